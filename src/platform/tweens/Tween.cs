namespace Platform.Tweens;

using Platform.Core;

/// <summary>
/// A handle to a running tween. Tweens are pooled: a handle to a tween that has ended reports
/// not running and ignores every call, even after its tween object has been reused. Options
/// set right after starting (ease, delay, loops, time, callback) take effect before the tween's
/// first step, which is the animation step of the frame it was started in (or the next frame
/// when started later than that step). Yield a handle from a routine to wait until it ends.
/// </summary>
public readonly struct Tween : IWaitable, IEquatable<Tween>
{
    readonly TweenCore? _core;
    readonly int _version;

    internal Tween(TweenCore core)
    {
        _core = core;
        _version = core.version;
    }

    /// <summary>No tween: never running.</summary>
    public static Tween none => default;

    TweenCore? Live => _core != null && _core.version == _version && !_core.finished ? _core : null;

    /// <summary>True until it completes or is killed (also while it waits out its delay).</summary>
    public bool isRunning => Live != null;
    public bool isDone => Live == null;

    /// <summary>Whether it has begun changing its target (its delay is over).</summary>
    public bool hasStarted => Live?.started ?? false;

    public object? target => Live?.target;
    public TweenKind? kind => Live?.kind;
    public float duration => Live?.duration ?? 0f;

    /// <summary>Seconds played since the delay ended, over all cycles.</summary>
    public float elapsed => Live is { } c ? (float)Math.Max(0, c.time - c.delay) : 0f;

    public Tween SetEase(Ease ease)
    {
        if (Live is { } c) c.ease = ease;
        return this;
    }

    /// <summary>An ease with an overshoot (used by the back curves).</summary>
    public Tween SetEase(Ease ease, float overshoot)
    {
        if (Live is { } c) { c.ease = ease; c.overshoot = overshoot; }
        return this;
    }

    /// <summary>Seconds to wait before the tween begins; its start value is read when it begins.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { } c && !c.started) c.delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>
    /// Plays <paramref name="cycles"/> cycles in all (1 plays once), or endlessly for -1. In
    /// ping-pong each way counts as one cycle, so 2 goes there and back.
    /// </summary>
    public Tween SetLoops(int cycles, LoopType type = LoopType.Restart)
    {
        if (Live is { } c) { c.loops = cycles < 0 ? -1 : Math.Max(1, cycles); c.loopType = type; }
        return this;
    }

    /// <summary>Advance with real time, ignoring the time scale (pauses, slow motion).</summary>
    public Tween SetRealTime(bool realTime = true)
    {
        if (Live is { } c) c.realTime = realTime;
        return this;
    }

    /// <summary>Start from this value instead of the target's value when the tween begins.</summary>
    public Tween From<T>(T value) where T : struct
    {
        if (Live is { } c)
        {
            if (c is not ValueTweenCore<T> v)
                throw new ArgumentException($"this tween animates a {c.ValueTypeName}, not a {typeof(T).Name}");
            v.from = value;
            v.hasFrom = true;
            if (c.started) v.ApplyProgress(c.lastEased);
        }
        return this;
    }

    /// <summary>Called once when the tween plays to its end (never for endless loops, not when killed).</summary>
    public Tween OnComplete(Action callback)
    {
        if (Live is { } c) c.onComplete += callback;
        return this;
    }

    /// <summary>Called after every step that changed the target.</summary>
    public Tween OnUpdate(Action callback)
    {
        if (Live is { } c) c.onUpdate += callback;
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its
    /// end value and calls its completion callback.</summary>
    public void Kill(bool complete = false) => Live?.Kill(complete);

    public bool Equals(Tween other) => _core == other._core && _version == other._version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(_core, _version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
    public override string ToString() => Live is { } c ? $"tween {c.kind?.name ?? c.ValueTypeName} on {c.target ?? "(no target)"}" : "tween (ended)";
}
