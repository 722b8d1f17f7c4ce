using System.Numerics;
using Vorn.UI;

namespace Nature.TestSupport;

using Platform.Core;
using Platform.Scenes;

/// <summary>
/// How the autoplayer gets through the story's screens between levels, as a player would: on the
/// naming screen it types the friend's name (on the screen's keys, or on the keyboard for the
/// friends in <see cref="Autoplayer.keyboardNames"/>) and presses Done; on a chapter title it
/// presses start once it shows; on a map it waits for the walk, or presses continue; on the end
/// screen it answers the rating question.
/// </summary>
internal sealed class FlowScreens
{
    readonly Autoplayer _player;
    readonly AutoplayContext _context;

    public FlowScreens(Autoplayer player, AutoplayContext context)
    {
        _player = player;
        _context = context;
    }

    /// <summary>True when a screen of the flow is up and this frame's touch was decided for it.</summary>
    public bool Play()
    {
        if (_player.lookups.First<GiveNameSceneManager>() is { } naming) return Naming(naming);
        if (_player.lookups.First<ChaptersSceneManager>() is { } title) return TapWhenShown(title.rootStart, "Start Button", "start the chapter");
        if (_player.lookups.First<MapSceneManager>() is { } map)
            return TapWhenShown(map.rootContinue?.sceneObject, "Continue Button", "continue on the map");
        if (_player.lookups.First<EndScreenManager>() is { } end)
        {
            if (end.uiRate is { } rate && rate.GetState() == AoState.Active)
                return TapWhenShown(rate.sceneObject, _player.likeTheStory ? "Like" : "Dislike", _player.likeTheStory ? "like the story" : "dislike the story");
            return true;
        }
        return false;
    }

    bool Open()
    {
        var flow = _player.lookups.First<GameFlowBase>();
        var manager = _player.lookups.First<SceneManagerBase>();
        return (flow == null || !flow.InTransition()) && (manager == null || manager.IsInputAllowed());
    }

    bool TapWhenShown(SceneObject? panel, string button, string what)
    {
        _context.Release();
        if (panel == null || !panel.activeInHierarchy || !Open()) return true;
        var target = AutoplayContext.Find(panel, button);
        if (target != null && _context.Waited(panel, 0, _player.reactSeconds)) _context.Tap(AutoplayContext.Center(target), what);
        return true;
    }

    bool Naming(GiveNameSceneManager naming)
    {
        _context.Release();
        if (naming._done || naming._txtEntry == null || !Open()) return true;
        var name = _player.NameOf(naming._namedId);
        var entry = naming._currentEntry ?? "";
        bool keyboard = _player.keyboardNames.Contains(naming._namedId);
        // One key at a time, each after a short look, the way a person types on a phone.
        if (!_context.Waited(naming, entry.Length + (entry == name ? 100 : 0), _player.typeSeconds)) return true;
        if (entry == name)
        {
            if (keyboard) _context.PressKey(Key.Enter, $"name the {naming._namedId} {name} (Enter)");
            else if (naming.buttonDone != null) _context.Tap(AutoplayContext.Center(naming.buttonDone.sceneObject), $"name the {naming._namedId} {name}");
            return true;
        }
        if (!name.StartsWith(entry, StringComparison.Ordinal))
        {
            if (keyboard) _context.PressKey(Key.Backspace, null);
            else if (SceneObject.Find("Clear") is { } clear) _context.Tap(AutoplayContext.Center(clear), null);
            return true;
        }
        var letter = name[entry.Length].ToString();
        if (keyboard) _context.Type(letter.ToLowerInvariant());
        else if (SceneObject.Find(letter) is { } key) _context.Tap(AutoplayContext.Center(key), null);
        return true;
    }
}
