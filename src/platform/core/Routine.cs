using System.Collections;

namespace Platform.Core;

using Platform.Diagnostics;

/// <summary>
/// A running routine. Yield it from another routine to wait until it ends.
/// </summary>
public sealed class Routine : IWaitable
{
    internal enum WaitKind { None, NextFrame, EndOfFrame, Scaled, Real, Condition, Handle, Waitable }

    public Component owner { get; }
    public string? name { get; }
    public bool isRunning { get; internal set; } = true;
    public bool isDone => !isRunning;
    /// <summary>Its run is over and the scheduler has let go of it: a handle holding it starts the
    /// next routine on it instead of making one.</summary>
    public bool isFree => !isRunning && !_scheduled;

    internal readonly Stack<IEnumerator> _stack = new(2);
    internal WaitKind _wait;
    internal double _until;
    internal ConditionWait? _condition;
    internal IWaitable? _waitable;
    internal int _readyFrame;   // the first frame in which a next-frame wait may resume
    internal bool _scheduled;   // in the scheduler's list (a stopped one stays there until the frame's clean-up)

    internal Routine(Component owner, IEnumerator body, string? name)
    {
        this.owner = owner;
        this.name = name;
        _stack.Push(body);
    }

    /// <summary>Makes an ended routine run a new body, as if just made.</summary>
    internal void Restart(IEnumerator body)
    {
        _stack.Clear();
        _stack.Push(body);
        _wait = WaitKind.None;
        _until = 0;
        _condition = null;
        _waitable = null;
        _readyFrame = 0;
        isRunning = true;
    }

    public override string ToString() => $"routine {name ?? "(unnamed)"} on {owner.displayName}";
}

/// <summary>Runs every routine once per frame, in the order they were started.</summary>
internal sealed class RoutineScheduler(Engine engine)
{
    readonly List<Routine> _routines = new();
    int _endOfFrameWaiting;

    public int count => _routines.Count;

    public Routine Start(Component owner, IEnumerator body, string? name) => Start(owner, body, name, null);

    /// <summary>
    /// Starts a routine; <paramref name="reuse"/>, a handle of the same owner whose run is over
    /// and that no one else keeps, is run again instead of making a new one.
    /// </summary>
    public Routine Start(Component owner, IEnumerator body, string? name, Routine? reuse)
    {
        ArgumentNullException.ThrowIfNull(body);
        Routine r;
        if (reuse != null && reuse.owner == owner && reuse.name == name && !reuse.isRunning && !reuse._scheduled)
        {
            r = reuse;
            r.Restart(body);
        }
        else r = new Routine(owner, body, name);
        if (!owner.isAlive || owner._owner == null || !owner._owner.activeInHierarchy)
        {
            Log.Warning($"cannot start {r}: its object is inactive or destroyed");
            r.isRunning = false;
            return r;
        }
        _routines.Add(r);
        r._scheduled = true;
        owner._routines++;
        Advance(r);
        return r;
    }

    public void Stop(Routine r) => r.isRunning = false;

    public void StopByName(Component owner, string name)
    {
        foreach (var r in _routines)
            if (r.owner == owner && r.name == name) r.isRunning = false;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.owner == owner) r.isRunning = false;
    }

    public void StopAllOn(SceneObject o)
    {
        bool any = false;
        foreach (var c in o._components) any |= c._routines > 0;
        if (!any) return;
        foreach (var r in _routines)
            if (r.owner._owner == o) r.isRunning = false;
    }

    /// <summary>Frame step 5: resume routines waiting for the next frame, time or conditions.</summary>
    public void ResumeUpdate()
    {
        int frame = engine.clock.frameCount;
        var clock = engine.clock;
        bool paused = engine.app.isPaused;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.isRunning || (paused && !RunsWhilePaused(r))) continue;
            bool resume = r._wait switch
            {
                Routine.WaitKind.NextFrame => frame >= r._readyFrame,
                Routine.WaitKind.Scaled => clock.timeAsDouble + 1e-7 >= r._until && frame >= r._readyFrame,
                Routine.WaitKind.Real => clock.realtimeSinceStartup + 1e-7 >= r._until && frame >= r._readyFrame,
                Routine.WaitKind.Condition => frame >= r._readyFrame && SafeCondition(r),
                Routine.WaitKind.Handle or Routine.WaitKind.Waitable => frame >= r._readyFrame && r._waitable!.isDone,
                _ => false,
            };
            if (resume) Advance(r);
        }
        Compact();
    }

    /// <summary>Frame step 8: resume routines waiting for the end of the frame.</summary>
    public void ResumeEndOfFrame()
    {
        if (_endOfFrameWaiting == 0) return;
        _endOfFrameWaiting = 0;
        int frame = engine.clock.frameCount;
        bool paused = engine.app.isPaused;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.isRunning && r._wait == Routine.WaitKind.EndOfFrame)
            {
                if (r._readyFrame <= frame && (!paused || RunsWhilePaused(r))) Advance(r);
                else _endOfFrameWaiting++;
            }
        }
        Compact();
    }

    static bool RunsWhilePaused(Routine r) => r.owner._owner?.RunsWhilePausedInHierarchy() ?? false;

    bool SafeCondition(Routine r)
    {
        try { return r._condition!.ShouldResume(); }
        catch (Exception e)
        {
            Log.Exception(e, $"wait condition of {r}");
            r.isRunning = false;
            return false;
        }
    }

    /// <summary>Runs the routine until its next wait (or its end).</summary>
    void Advance(Routine r)
    {
        int frame = engine.clock.frameCount;
        while (r.isRunning)
        {
            var top = r._stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, r.ToString());
                r.isRunning = false;
                return;
            }
            if (!r.isRunning) return; // stopped from inside its own step
            if (!more)
            {
                r._stack.Pop();
                if (r._stack.Count == 0) { r.isRunning = false; return; }
                continue; // the outer routine resumes in the same frame
            }
            object? y = top.Current;
            switch (y)
            {
                case null:
                    Set(r, Routine.WaitKind.NextFrame, frame + 1);
                    return;
                case EndOfFrameWait:
                    // During the end-of-frame pass this means the end of the next frame.
                    Set(r, Routine.WaitKind.EndOfFrame, engine.inEndOfFrame ? frame + 1 : frame);
                    _endOfFrameWaiting++;
                    return;
                case SecondsWait s:
                    Set(r, s.realtime ? Routine.WaitKind.Real : Routine.WaitKind.Scaled, frame + 1);
                    r._until = (s.realtime ? engine.clock.realtimeSinceStartup : engine.clock.timeAsDouble) + s.seconds;
                    return;
                case ConditionWait c:
                    // A condition that already holds lets the routine carry on at once.
                    bool go;
                    try { go = c.ShouldResume(); }
                    catch (Exception e) { Log.Exception(e, $"wait condition of {r}"); r.isRunning = false; return; }
                    if (go) continue;
                    Set(r, Routine.WaitKind.Condition, frame + 1);
                    r._condition = c;
                    return;
                case IEnumerator nested:
                    r._stack.Push(nested);
                    continue;
                case IWaitable w:
                    if (w.isDone) continue;
                    Set(r, w is Routine ? Routine.WaitKind.Handle : Routine.WaitKind.Waitable, frame + 1);
                    r._waitable = w;
                    return;
                default:
                    Set(r, Routine.WaitKind.NextFrame, frame + 1);
                    return;
            }
        }
    }

    static void Set(Routine r, Routine.WaitKind kind, int readyFrame)
    {
        r._wait = kind;
        r._readyFrame = readyFrame;
        r._condition = null;
        r._waitable = null;
    }

    void Compact()
    {
        int w = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.isRunning) _routines[w++] = r;
            else
            {
                r.owner._routines--;
                r._scheduled = false;
            }
        }
        if (w < _routines.Count) _routines.RemoveRange(w, _routines.Count - w);
    }

    public void Clear()
    {
        foreach (var r in _routines) { r.isRunning = false; r.owner._routines--; r._scheduled = false; }
        _routines.Clear();
    }
}
