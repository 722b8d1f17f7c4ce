using System.Numerics;

namespace Nature.TestSupport;

using Platform.Core;
using Platform.Scenes;
using Platform.UI;

/// <summary>
/// The autoplayer's finger and patience, shared by the autoplayer and its strategies: taps,
/// holds, moves and releases of the pointer, a wait until something has been on screen long
/// enough, the journal, the planned wrong answers, and the screen geometry of objects.
/// </summary>
public sealed class AutoplayContext
{
    readonly Autoplayer _player;
    readonly InputState _input;
    object? _waitingFor;
    int _waitingTag;
    float _waited;
    bool _releaseNext;
    Vector2 _at;

    internal AutoplayContext(Autoplayer player, InputState input)
    {
        _player = player;
        _input = input;
    }

    /// <summary>Real seconds of the frame being decided.</summary>
    public float delta { get; private set; }
    /// <summary>Seconds since the last tap.</summary>
    public float sinceTap { get; private set; }
    /// <summary>The finger is on the screen.</summary>
    public bool isHeld { get; private set; }

    public float thinkSeconds => _player.thinkSeconds;
    public float reactSeconds => _player.reactSeconds;
    public float swipeSpeed => _player.swipeSpeed;

    /// <summary>The level scene's manager, when a level is on screen.</summary>
    public NatureLevelSceneManager? levelManager { get; internal set; }

    public Vector2 screenCenter => new(_input.screenWidth / 2f, _input.screenHeight / 2f);

    /// <summary>The id of the level on screen, or "".</summary>
    public string levelId => _player.lookups.First<NatureLevel>()?.GetTaskId() ?? "";

    /// <summary>The player's mind about reward offers: take (true), decline (false) or decide each time (null).</summary>
    public bool? takeRewards => _player.takeRewards;

    /// <summary>One of <paramref name="options"/> free choices (0 to options - 1), drawn from the player's seeded sequence.</summary>
    public int Choose(int options) => _player.Choose(options);

    /// <summary>True, once, when a wrong answer is planned at this step of this level.</summary>
    public bool TakeWrongPick(string level, int step) => _player.TakeWrongPick(level, step);

    /// <summary>Starts a frame: counts the time; true when this frame only lifts the finger of last frame's tap.</summary>
    internal bool BeginFrame(float frameDelta)
    {
        delta = frameDelta;
        sinceTap += frameDelta;
        if (!_releaseNext) return false;
        _releaseNext = false;
        isHeld = false;
        _input.PointerUp(_at);
        return true;
    }

    /// <summary>True once the same thing (and tag) has been on screen for <paramref name="seconds"/>.</summary>
    public bool Waited(object subject, int tag, float seconds)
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

    /// <summary>Touches a point and lifts the finger next frame; <paramref name="what"/>, when given, goes into the journal.</summary>
    /// <summary>Writes a line in the journal without touching the screen.</summary>
    public void Note(string what) => _player.journal.Add(what);

    public void Tap(Vector2 p, string? what)
    {
        if (what != null) _player.journal.Add(what);
        _at = p;
        _input.PointerMove(p);
        _input.PointerDown(p);
        isHeld = true;
        _releaseNext = true;
        sinceTap = 0;
    }

    /// <summary>Types text on the keyboard for the next frame.</summary>
    public void Type(string text) => _input.TypeText(text);

    /// <summary>Presses a key of the keyboard for the next frame; <paramref name="what"/>, when given, goes into the journal.</summary>
    public void PressKey(Key key, string? what)
    {
        if (what != null) _player.journal.Add(what);
        _input.PressKey(key);
    }

    /// <summary>Puts the finger down and keeps it there.</summary>
    public void Hold(Vector2 p, string what)
    {
        _player.journal.Add(what);
        _at = p;
        _input.PointerMove(p);
        _input.PointerDown(p);
        isHeld = true;
    }

    /// <summary>Moves the finger (held or not).</summary>
    public void Move(Vector2 p)
    {
        _at = p;
        _input.PointerMove(p);
    }

    /// <summary>Lifts a held finger where it is.</summary>
    public void Release()
    {
        if (!isHeld) return;
        isHeld = false;
        _input.PointerUp(_at);
    }

    /// <summary>The first active object of that name in a subtree.</summary>
    public static SceneObject? Find(SceneObject root, string name)
    {
        if (root.name == name && root.activeInHierarchy) return root;
        foreach (var child in root.transform.children)
            if (Find(child.sceneObject, name) is { } found) return found;
        return null;
    }

    /// <summary>The screen point at the middle of a UI object.</summary>
    public static Vector2 Center(SceneObject o)
    {
        if (o.transform is not RectTransform rt) return Vector2.Zero;
        return rt.LocalPointToScreenPoint(rt.rect.center);
    }

    /// <summary>The width of a UI object on screen.</summary>
    public static float Width(SceneObject o)
    {
        if (o.transform is not RectTransform rt) return 0;
        var r = rt.rect;
        return Vector2.Distance(rt.LocalPointToScreenPoint(new Vector2(r.xMin, r.center.Y)), rt.LocalPointToScreenPoint(new Vector2(r.xMax, r.center.Y)));
    }
}
