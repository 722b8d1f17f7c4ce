using System.Numerics;
using Vorn.MiniGames;
using Vorn.UI;

namespace Nature.TestSupport;

using Platform.Core;
using Platform.Scenes;
using Platform.Services;
using Platform.UI;

/// <summary>
/// Plays the game the way a person would, through the pointer only: it looks at what the screen
/// shows (the running mini-game's question and its right answer, the options panel, the place
/// to touch, a failure view, an ad), waits a moment as a player does, and taps, holds or swipes.
/// Call <see cref="BeforeFrame"/> before every engine frame; it writes the pointer for that frame.
/// It can be told to pick a wrong answer at a given question, and to give up instead of retrying.
/// </summary>
public sealed class Autoplayer
{
    /// <summary>Seconds a player looks at new options before picking one.</summary>
    public float thinkSeconds = 0.6f;
    /// <summary>Seconds between seeing a failure view or a closable ad and tapping it.</summary>
    public float reactSeconds = 0.5f;
    /// <summary>Finger speed of a swipe, in screen pixels per second.</summary>
    public float swipeSpeed = 800f;
    /// <summary>Give up a lost level instead of trying again.</summary>
    public bool giveUp;
    /// <summary>What the player did, one line per decision.</summary>
    public readonly List<string> journal = new();

    readonly InputState _input;
    readonly List<(string level, int step)> _wrongPicks = new();
    object? _handledGame;
    int _handledStep = -1;
    object? _waitingFor;
    int _waitingTag;
    float _waited, _sinceTap, _swipePhase;
    bool _held, _releaseNext;
    Vector2 _at;

    public Autoplayer(Engine engine) => _input = engine.input;

    /// <summary>Plans a wrong answer at question <paramref name="step"/> (from 0) of a level, once.</summary>
    public Autoplayer PickWrong(string levelId, int step)
    {
        _wrongPicks.Add((levelId, step));
        return this;
    }

    public int wrongPicksLeft => _wrongPicks.Count;

    /// <summary>
    /// True once the story is over: the flow has run through its last chapter, or it rests on the
    /// last chapter's final step, a scene that stays (the end screen), with nothing covering it.
    /// </summary>
    public static bool StoryComplete()
    {
        var flow = Scenes.FindFirst<GameFlowOstrel>();
        if (flow == null || flow.GetChapters().Count == 0) return false;
        int chapters = flow.GetChapters().Count;
        if (flow.GetChapterIndex() >= chapters) return true;
        if (flow.GetChapterIndex() != chapters - 1 || flow.InTransition()) return false;
        var list = flow.GetActiveChapter()?.actionList;
        return list != null && list.count > 0 && list[list.count - 1] is LoadSceneTask last && last.isRunning
               && Scenes.FindFirst<SceneTaskManager>() != null;
    }

    /// <summary>Decides this frame's touch; <paramref name="delta"/> is the frame's real time.</summary>
    public void BeforeFrame(float delta)
    {
        _sinceTap += delta;
        if (_releaseNext)
        {
            _releaseNext = false;
            _held = false;
            _input.PointerUp(_at);
            return;
        }
        if (FullScreenAds.current is { } ad)
        {
            Release();
            if (ad.canClose && Waited(ad, 0, delta, reactSeconds))
            {
                var b = ad.closeButton;
                Tap(new Vector2(b.x + b.width / 2, b.y + b.height / 2), "close the ad");
            }
            return;
        }
        var manager = Scenes.FindFirst<NatureLevelSceneManager>();
        if (manager != null && FailureView(manager) is { } view)
        {
            Release();
            if (manager.IsInputAllowed() && Waited(view, 0, delta, reactSeconds))
            {
                var button = Find(view.sceneObject, giveUp ? NatureLevelSceneManager.GIVE_UP : "Retry");
                if (button != null) Tap(Center(button), giveUp ? "give up" : "try again");
            }
            return;
        }
        var flow = Scenes.FindFirst<GameFlowBase>();
        bool open = manager != null && manager.IsInputAllowed() && (flow == null || !flow.InTransition());
        var game = open ? RunningGame() : null;
        switch (game)
        {
            case ChoicesMG choices: PlayChoices(choices, manager!, delta); break;
            case GenericMG generic: PlayGeneric(generic, delta); break;
            default: Release(); _handledGame = null; break;
        }
    }

    static MiniGame? RunningGame()
    {
        var game = Scenes.FindFirst<MiniGame>();
        return game != null && game.IsRunning() ? game : null;
    }

    static AnimatedDisplayObject? FailureView(NatureLevelSceneManager m)
    {
        if (EngineObject.Alive(m.viewLevelFailed) && m.viewLevelFailed!.GetState() == AoState.Active) return m.viewLevelFailed;
        if (EngineObject.Alive(m.viewLevelFailedBottom) && m.viewLevelFailedBottom!.GetState() == AoState.Active) return m.viewLevelFailedBottom;
        return null;
    }

    void PlayChoices(ChoicesMG game, SceneManagerBase manager, float delta)
    {
        Release();
        var panel = game.buttonGroup;
        if (panel == null || panel.GetState() != AoState.Active || manager.IsInputBlocked()) return;
        int step = game.GetCurrentStep();
        if (ReferenceEquals(_handledGame, game) && _handledStep == step) return;
        if (!Waited(game, step, delta, thinkSeconds)) return;

        var right = game.GetCorrectOption();
        var pick = right;
        string level = Scenes.FindFirst<NatureLevel>()?.GetTaskId() ?? "";
        int planned = _wrongPicks.FindIndex(w => w.level == level && w.step == step);
        if (planned >= 0)
        {
            _wrongPicks.RemoveAt(planned);
            pick = WrongOption(game, right);
        }
        var button = game.GetButton(pick);
        if (button == null || !button.sceneObject.activeInHierarchy) return;
        _handledGame = game;
        _handledStep = step;
        Tap(Center(button.sceneObject), $"{level} question {step}: pick {pick}{(pick == right ? "" : " (wrong on purpose)")}");
    }

    static ChoiceStep.OptionChoice WrongOption(ChoicesMG game, ChoiceStep.OptionChoice right)
    {
        foreach (var o in new[] { ChoiceStep.OptionChoice.A, ChoiceStep.OptionChoice.B, ChoiceStep.OptionChoice.C })
            if (o != right && game.GetButton(o) is { } b && b.sceneObject.activeInHierarchy) return o;
        return right;
    }

    void PlayGeneric(GenericMG game, float delta)
    {
        if (game.IsCompleted()) { Release(); return; }
        var area = game.requiredArea != null ? Center(game.requiredArea.sceneObject) : new Vector2(_input.screenWidth / 2f, _input.screenHeight / 2f);
        if (!Waited(game, 0, delta, reactSeconds)) return;
        switch (game.mechanic)
        {
            case GenericMG.GenericMechanic.Press:
                if (!_held) Hold(area, "hold");
                else Move(area);
                break;
            case GenericMG.GenericMechanic.Swipe:
                {
                    // Back and forth across the middle of the area.
                    float reach = game.requiredArea != null ? Width(game.requiredArea.sceneObject) * 0.3f : 120f;
                    _swipePhase += delta * swipeSpeed / Math.Max(1f, reach * 2f);
                    var p = area + new Vector2(MathF.Sin(_swipePhase * MathF.PI) * reach, 0);
                    if (!_held) Hold(p, "swipe");
                    else Move(p);
                    break;
                }
            default:
                // A steady rhythm, a little slower than the game's own pause between taps.
                float every = Math.Max(0.15f, game.actionCooldown + 0.08f);
                if (_sinceTap >= every) Tap(area, null);
                break;
        }
    }

    /// <summary>True once the same thing (and tag) has been on screen for <paramref name="seconds"/>.</summary>
    bool Waited(object subject, int tag, float delta, float seconds)
    {
        if (!ReferenceEquals(_waitingFor, subject) || _waitingTag != tag)
        {
            _waitingFor = subject;
            _waitingTag = tag;
            _waited = 0;
        }
        _waited += delta;
        return _waited >= seconds;
    }

    void Tap(Vector2 p, string? what)
    {
        if (what != null) journal.Add(what);
        _at = p;
        _input.PointerMove(p);
        _input.PointerDown(p);
        _held = true;
        _releaseNext = true;
        _sinceTap = 0;
    }

    void Hold(Vector2 p, string what)
    {
        journal.Add(what);
        _at = p;
        _input.PointerMove(p);
        _input.PointerDown(p);
        _held = true;
    }

    void Move(Vector2 p)
    {
        _at = p;
        _input.PointerMove(p);
    }

    void Release()
    {
        if (!_held) return;
        _held = false;
        _input.PointerUp(_at);
    }

    static SceneObject? Find(SceneObject root, string name)
    {
        if (root.name == name && root.activeInHierarchy) return root;
        foreach (var child in root.transform.children)
            if (Find(child.sceneObject, name) is { } found) return found;
        return null;
    }

    static Vector2 Center(SceneObject o)
    {
        if (o.transform is not RectTransform rt) return Vector2.Zero;
        return rt.LocalPointToScreenPoint(rt.rect.center);
    }

    static float Width(SceneObject o)
    {
        if (o.transform is not RectTransform rt) return 0;
        var r = rt.rect;
        return Vector2.Distance(rt.LocalPointToScreenPoint(new Vector2(r.xMin, r.center.Y)), rt.LocalPointToScreenPoint(new Vector2(r.xMax, r.center.Y)));
    }
}
