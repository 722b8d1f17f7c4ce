using System.Numerics;

namespace Platform.Core;

using Platform.Diagnostics;

/// <summary>
/// What the host reports about the pointers each frame. Screen points are in pixels of the
/// logical screen with the origin at the bottom-left corner and y growing upwards.
/// <para>
/// Every finger has a pointer id; the mouse is pointer 0. <see cref="GetTouch"/> lists this
/// frame's fingers (those on the glass and those that went up since the last frame) in the
/// order they went down.
/// </para>
/// <para>
/// <see cref="pointerDown"/>, <see cref="pointerHeld"/>, <see cref="pointerUp"/> and
/// <see cref="pointerPosition"/> are the primary pointer: the finger that went down while no
/// other finger was primary. It stays primary until it goes up; fingers that come down while it
/// is held never take over, even after it lifts. While no finger is primary, only the mouse
/// (pointer 0) moves the primary position, so the pointer follows a mouse with no button held.
/// With the mouse alone the primary pointer is simply the mouse.
/// </para>
/// <para>
/// What the host reports between two frames is kept in the order it happened. A frame takes at
/// most one change (down or up) per finger and per primary pointer; a further change waits, in
/// order, for the next frame. So a press and a release that fell between the same two frames
/// (a quick tap) are a down in one frame and an up in the next, never lost and never seen as
/// "up before down".
/// </para>
/// <para>
/// A keyboard, where there is one, adds this frame's typed characters (<see cref="typed"/>, in
/// the order they were typed, a key held down repeating as the system repeats it) and the
/// <see cref="Key"/>s pressed this frame (<see cref="GetKeyDown"/>, repeats included).
/// </para>
/// </summary>
public sealed class InputState
{
    /// <summary>The most fingers followed at once; a further finger is ignored until one lifts.</summary>
    public const int MaxPointers = 10;
    /// <summary>The mouse's pointer id.</summary>
    public const int MousePointer = 0;
    const int NoPointer = -1;
    /// <summary>The most characters one frame takes; more typed between two frames are dropped.</summary>
    public const int MaxTypedPerFrame = 64;
    static readonly int KeyCount = Enum.GetValues<Key>().Length;

    public bool pointerDown { get; private set; }
    public bool pointerHeld { get; private set; }
    public bool pointerUp { get; private set; }
    public Vector2 pointerPosition { get; private set; }
    /// <summary>The id of the finger behind the primary pointer this frame; the mouse's while no finger is.</summary>
    public int pointerId { get; private set; }
    public bool backPressed { get; private set; }
    public int screenWidth { get; private set; } = 540;
    public int screenHeight { get; private set; } = 960;

    /// <summary>How many fingers this frame has (on the glass, or lifted since the last frame).</summary>
    public int touchCount => _touchCount;

    // Raw state of the primary pointer, written by the host between frames.
    bool _rawHeld;
    bool _downLatched, _upLatched, _backLatched;
    Vector2 _rawPosition;
    int _primaryId = NoPointer;
    int _lastPrimaryId = MousePointer;

    // Raw state of every finger on the glass or lifted since the last frame.
    struct Finger
    {
        public int id;
        public bool inUse, held, downLatched, upLatched;
        public Vector2 position, reportedPosition;
        public long order;
    }

    readonly Finger[] _fingers = new Finger[MaxPointers];
    readonly Touch[] _touches = new Touch[MaxPointers];
    readonly long[] _touchOrder = new long[MaxPointers];
    int _touchCount;
    long _nextOrder;
    bool _warnedFull;

    // Typed characters and key presses, latched by the host between frames.
    readonly char[] _typedLatched = new char[MaxTypedPerFrame];
    readonly char[] _typed = new char[MaxTypedPerFrame];
    int _typedLatchedCount, _typedCount;
    readonly bool[] _keysLatched = new bool[KeyCount];
    readonly bool[] _keys = new bool[KeyCount];
    bool _warnedTyping;

    public void SetScreenSize(int width, int height)
    {
        screenWidth = Math.Max(1, width);
        screenHeight = Math.Max(1, height);
    }

    // ---- written by the host ----
    public void PointerMove(Vector2 p) => PointerMove(MousePointer, p);
    public void PointerDown(Vector2 p) => PointerDown(MousePointer, p);
    public void PointerUp(Vector2 p) => PointerUp(MousePointer, p);

    /// <summary>A finger moved (the mouse, pointer 0, also while no button is held).</summary>
    public void PointerMove(int id, Vector2 p) => Enqueue(PointerChange.Move, id, p);

    /// <summary>A finger touched the screen; again while it is held, it only moves.</summary>
    public void PointerDown(int id, Vector2 p) => Enqueue(PointerChange.Down, id, p);

    /// <summary>A finger left the screen.</summary>
    public void PointerUp(int id, Vector2 p) => Enqueue(PointerChange.Up, id, p);

    enum PointerChange : byte { Move, Down, Up }

    struct PointerEvent
    {
        public PointerChange change;
        public int id;
        public Vector2 position;
    }

    /// <summary>The most pointer events waiting at once; moves of one finger in a row count as one.</summary>
    const int MaxQueued = 64;
    readonly PointerEvent[] _queue = new PointerEvent[MaxQueued];
    int _queued;
    bool _warnedQueue;

    void Enqueue(PointerChange change, int id, Vector2 p)
    {
        CheckId(id);
        // A finger moving several times before the next frame only needs its last place.
        if (change == PointerChange.Move && _queued > 0 && _queue[_queued - 1].change == PointerChange.Move && _queue[_queued - 1].id == id)
        {
            _queue[_queued - 1].position = p;
            return;
        }
        if (_queued == MaxQueued)
        {
            // Far more than a frame ever holds: the oldest goes in at once, still in order.
            if (!_warnedQueue) Log.Warning($"more than {MaxQueued} pointer events between two frames; the oldest are taken early");
            _warnedQueue = true;
            Apply(_queue[0]);
            Array.Copy(_queue, 1, _queue, 0, --_queued);
        }
        _queue[_queued++] = new PointerEvent { change = change, id = id, position = p };
    }

    /// <summary>Takes the waiting events in order until one would be a second change this frame.</summary>
    void TakeQueuedEvents()
    {
        int taken = 0;
        while (taken < _queued && !IsSecondChange(_queue[taken])) Apply(_queue[taken++]);
        if (taken == 0) return;
        _queued -= taken;
        if (_queued > 0) Array.Copy(_queue, taken, _queue, 0, _queued);
    }

    /// <summary>Whether the event belongs to the next frame: its finger already changed in this one, or it would make the primary pointer change twice.</summary>
    bool IsSecondChange(in PointerEvent e)
    {
        int i = Find(e.id);
        // Whatever a finger does after it went down or up waits, so the frame shows where the change happened.
        if (i >= 0 && (_fingers[i].downLatched || _fingers[i].upLatched)) return true;
        // A finger that would become the primary pointer right after the primary one lifted.
        return e.change == PointerChange.Down && (i < 0 || !_fingers[i].held) && _primaryId == NoPointer && (_downLatched || _upLatched);
    }

    void Apply(in PointerEvent e)
    {
        switch (e.change)
        {
            case PointerChange.Move: ApplyMove(e.id, e.position); break;
            case PointerChange.Down: ApplyDown(e.id, e.position); break;
            default: ApplyUp(e.id, e.position); break;
        }
    }

    void ApplyMove(int id, Vector2 p)
    {
        int i = Find(id);
        if (i >= 0 && _fingers[i].held) _fingers[i].position = p;
        if (id == _primaryId || (_primaryId == NoPointer && id == MousePointer)) _rawPosition = p;
    }

    void ApplyDown(int id, Vector2 p)
    {
        int i = Find(id);
        if (i < 0) i = Allocate(id);
        if (i < 0)
        {
            if (!_warnedFull) Log.Warning($"more than {MaxPointers} fingers at once; pointer {id} is ignored");
            _warnedFull = true;
            return;
        }
        ref var f = ref _fingers[i];
        f.position = p;
        if (!f.held)
        {
            f.downLatched = true;
            f.order = ++_nextOrder;
        }
        f.held = true;

        if (_primaryId == NoPointer) _primaryId = _lastPrimaryId = id;
        if (_primaryId != id) return;
        _rawPosition = p;
        if (!_rawHeld) _downLatched = true;
        _rawHeld = true;
    }

    void ApplyUp(int id, Vector2 p)
    {
        int i = Find(id);
        if (i >= 0 && _fingers[i].held)
        {
            ref var f = ref _fingers[i];
            f.position = p;
            f.upLatched = true;
            f.held = false;
        }

        if (id == _primaryId) _primaryId = NoPointer;
        else if (_primaryId != NoPointer || id != MousePointer) return;
        _rawPosition = p;
        if (_rawHeld) _upLatched = true;
        _rawHeld = false;
    }

    public void PressBack() => _backLatched = true;

    /// <summary>A character was typed; control characters (below a blank) are not text and are ignored.</summary>
    public void TypeCharacter(char c)
    {
        if (char.IsControl(c)) return;
        if (_typedLatchedCount >= MaxTypedPerFrame)
        {
            if (!_warnedTyping) Log.Warning($"more than {MaxTypedPerFrame} characters typed in one frame; the rest are dropped");
            _warnedTyping = true;
            return;
        }
        _typedLatched[_typedLatchedCount++] = c;
    }

    /// <summary>Characters were typed, in order.</summary>
    public void TypeText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var c in text) TypeCharacter(c);
    }

    /// <summary>A key went down (or repeated while held).</summary>
    public void PressKey(Key key)
    {
        if ((uint)key >= (uint)KeyCount) throw new ArgumentOutOfRangeException(nameof(key), key, "not a key");
        _keysLatched[(int)key] = true;
    }

    // ---- read during the frame ----
    /// <summary>The characters typed since the last frame, in order.</summary>
    public ReadOnlySpan<char> typed => new(_typed, 0, _typedCount);

    /// <summary>Whether the key went down (or repeated) since the last frame.</summary>
    public bool GetKeyDown(Key key) => (uint)key < (uint)KeyCount && _keys[(int)key];

    /// <summary>This frame's finger at <paramref name="index"/> (0 to <see cref="touchCount"/> - 1), earliest down first.</summary>
    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touchCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {_touchCount} touches this frame");
        return _touches[index];
    }

    /// <summary>This frame's finger with the pointer id, if it has one.</summary>
    public bool TryGetTouch(int id, out Touch touch)
    {
        for (int i = 0; i < _touchCount; i++)
        {
            if (_touches[i].id != id) continue;
            touch = _touches[i];
            return true;
        }
        touch = default;
        return false;
    }

    /// <summary>Takes this frame's back key for whoever handled it (an ad closing), so the game under it does not see it.</summary>
    public void ConsumeBack() => backPressed = false;

    /// <summary>
    /// Takes all of this frame's input for whoever covers the game (a full-screen ad): the game
    /// under it sees no pointer, finger, typing, key or back key this frame.
    /// </summary>
    public void ConsumeAll()
    {
        pointerDown = pointerUp = pointerHeld = false;
        backPressed = false;
        _touchCount = 0;
        _typedCount = 0;
        Array.Clear(_keys);
    }

    /// <summary>Takes the latched host input into this frame's state.</summary>
    internal void BeginFrame()
    {
        TakeQueuedEvents();
        pointerDown = _downLatched;
        pointerUp = _upLatched;
        // Only when more events came than the queue holds can one frame see both changes.
        pointerHeld = _rawHeld || (_downLatched && _upLatched);
        pointerPosition = _rawPosition;
        pointerId = _rawHeld || _downLatched || _upLatched ? _lastPrimaryId : MousePointer;
        backPressed = _backLatched;
        _downLatched = _upLatched = _backLatched = false;

        Array.Copy(_typedLatched, _typed, _typedLatchedCount);
        _typedCount = _typedLatchedCount;
        _typedLatchedCount = 0;
        for (int k = 0; k < _keys.Length; k++)
        {
            _keys[k] = _keysLatched[k];
            _keysLatched[k] = false;
        }

        _touchCount = 0;
        for (int i = 0; i < _fingers.Length; i++)
        {
            ref var f = ref _fingers[i];
            if (!f.inUse) continue;
            var delta = f.downLatched ? Vector2.Zero : f.position - f.reportedPosition;
            var phase = !f.held ? TouchPhase.Ended
                : f.downLatched ? TouchPhase.Began
                : delta != Vector2.Zero ? TouchPhase.Moved
                : TouchPhase.Stationary;
            AddTouch(new Touch(f.id, f.position, delta, phase, f.downLatched, f.held || (f.downLatched && f.upLatched), f.upLatched), f.order);
            f.reportedPosition = f.position;
            f.downLatched = f.upLatched = false;
            // A lifted finger is in this frame's list once; its slot is free for the next finger.
            if (!f.held) f.inUse = false;
        }
    }

    void AddTouch(in Touch touch, long order)
    {
        int at = _touchCount++;
        while (at > 0 && _touchOrder[at - 1] > order)
        {
            _touches[at] = _touches[at - 1];
            _touchOrder[at] = _touchOrder[at - 1];
            at--;
        }
        _touches[at] = touch;
        _touchOrder[at] = order;
    }

    int Find(int id)
    {
        for (int i = 0; i < _fingers.Length; i++)
            if (_fingers[i].inUse && _fingers[i].id == id) return i;
        return -1;
    }

    int Allocate(int id)
    {
        for (int i = 0; i < _fingers.Length; i++)
        {
            if (_fingers[i].inUse) continue;
            _fingers[i] = new Finger { id = id, inUse = true };
            return i;
        }
        return -1;
    }

    static void CheckId(int id)
    {
        if (id < 0) throw new ArgumentOutOfRangeException(nameof(id), id, "pointer ids start at 0");
    }
}

/// <summary>Static access to this frame's pointers and keys.</summary>
public static class Input
{
    static InputState I => Engine.Require().input;

    public static bool pointerDown => I.pointerDown;
    public static bool pointerHeld => I.pointerHeld;
    public static bool pointerUp => I.pointerUp;
    public static Vector2 pointerPosition => I.pointerPosition;
    public static int pointerId => I.pointerId;
    public static bool backPressed => I.backPressed;
    /// <summary>The characters typed since the last frame, in order (empty without a keyboard).</summary>
    public static ReadOnlySpan<char> typed => I.typed;
    public static bool GetKeyDown(Key key) => I.GetKeyDown(key);
    public static int touchCount => I.touchCount;
    public static Touch GetTouch(int index) => I.GetTouch(index);
    public static bool TryGetTouch(int id, out Touch touch) => I.TryGetTouch(id, out touch);
}

public static class Screen
{
    public static int width => Engine.Require().input.screenWidth;
    public static int height => Engine.Require().input.screenHeight;
}
