using System.Numerics;

namespace Platform.Raylib;

using Platform.Core;

/// <summary>
/// Turns the touch points a window reports every frame into the engine's fingers. The mouse is
/// pointer 0 and stays with the host's mouse path; touch points become pointers 1 and up, the
/// lowest free id for each new finger, and keep their id until they lift. A touch point that sits
/// where the held mouse is, is the mouse itself (the desktop reports the mouse as touch 0) and is
/// left out. A touch that lands on the bars is off the phone's screen; once on the screen, a
/// finger is kept on its edge. Call <see cref="Begin"/>, <see cref="Add"/> for every point, then
/// <see cref="Apply"/> once per frame.
/// </summary>
public sealed class TouchFingers
{
    /// <summary>The most touch points followed at once.</summary>
    public const int MaxTouches = 8;

    struct Tracked
    {
        public int rawId, pointerId;
        public Vector2 last;
        /// <summary>Already lifted for the engine (the app went to the background) while still on the glass.</summary>
        public bool spent;
    }

    readonly Tracked[] _tracked = new Tracked[MaxTouches];
    int _trackedCount;
    readonly int[] _seenIds = new int[MaxTouches];
    readonly Vector2[] _seenAt = new Vector2[MaxTouches];
    int _seenCount;
    bool _mouseHeld;
    Vector2 _mouse;

    /// <summary>Fingers on the screen for the engine now.</summary>
    public int count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _trackedCount; i++) if (!_tracked[i].spent) n++;
            return n;
        }
    }

    /// <summary>Starts this frame's list; the mouse state tells its echo apart from real fingers.</summary>
    public void Begin(bool mouseHeld, Vector2 mouseWindow)
    {
        _seenCount = 0;
        _mouseHeld = mouseHeld;
        _mouse = mouseWindow;
    }

    /// <summary>One touch point of this frame, in window pixels.</summary>
    public void Add(int rawId, Vector2 window)
    {
        if (_mouseHeld && window == _mouse) return;
        if (_seenCount == MaxTouches) return;
        for (int i = 0; i < _seenCount; i++) if (_seenIds[i] == rawId) return;
        _seenIds[_seenCount] = rawId;
        _seenAt[_seenCount] = window;
        _seenCount++;
    }

    /// <summary>Sends what changed since the last frame to the engine: lifts first, then moves and new fingers.</summary>
    public void Apply(InputState input, in Letterbox letterbox)
    {
        uint busy = 0;
        for (int i = _trackedCount - 1; i >= 0; i--)
        {
            ref var t = ref _tracked[i];
            if (IndexOfSeen(t.rawId) >= 0)
            {
                busy |= 1u << t.pointerId;
                continue;
            }
            if (!t.spent) input.PointerUp(t.pointerId, t.last);
            // An id lifted this frame waits a frame, so the engine sees the lift and a new press apart.
            busy |= 1u << t.pointerId;
            RemoveAt(i);
        }

        for (int k = 0; k < _seenCount; k++)
        {
            int i = IndexOfTracked(_seenIds[k]);
            if (i >= 0)
            {
                ref var t = ref _tracked[i];
                if (t.spent) continue;
                var p = letterbox.ClampToScreen(letterbox.WindowToLogical(_seenAt[k]));
                if (p == t.last) continue;
                t.last = p;
                input.PointerMove(t.pointerId, p);
                continue;
            }
            if (!letterbox.Contains(_seenAt[k]) || _trackedCount == MaxTouches) continue;
            int id = 1;
            while ((busy & (1u << id)) != 0) id++;
            busy |= 1u << id;
            var at = letterbox.ClampToScreen(letterbox.WindowToLogical(_seenAt[k]));
            _tracked[_trackedCount++] = new Tracked { rawId = _seenIds[k], pointerId = id, last = at };
            input.PointerDown(id, at);
        }
    }

    /// <summary>Lifts every finger for the engine; those still on the glass count again only after they lift.</summary>
    public void ReleaseAll(InputState input)
    {
        for (int i = 0; i < _trackedCount; i++)
        {
            ref var t = ref _tracked[i];
            if (t.spent) continue;
            t.spent = true;
            input.PointerUp(t.pointerId, t.last);
        }
    }

    int IndexOfSeen(int rawId)
    {
        for (int i = 0; i < _seenCount; i++) if (_seenIds[i] == rawId) return i;
        return -1;
    }

    int IndexOfTracked(int rawId)
    {
        for (int i = 0; i < _trackedCount; i++) if (_tracked[i].rawId == rawId) return i;
        return -1;
    }

    void RemoveAt(int i)
    {
        for (int j = i + 1; j < _trackedCount; j++) _tracked[j - 1] = _tracked[j];
        _trackedCount--;
    }
}
