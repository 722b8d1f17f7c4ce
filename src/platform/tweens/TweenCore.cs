using System.Numerics;

namespace Platform.Tweens;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Rendering;

/// <summary>The pooled state of one tween; user code holds <see cref="Tween"/> handles instead.</summary>
internal abstract class TweenCore
{
    internal int version;
    internal bool finished, started, inList;
    internal object? target;
    internal EngineObject? life;    // the tween ends when this is destroyed
    internal TweenKind? kind;
    internal float duration, delay, overshoot = Easing.DefaultOvershoot, lastEased;
    internal Ease ease;
    internal int loops = 1;
    internal LoopType loopType;
    internal bool realTime;
    internal double time;           // seconds since the tween was started, delay included
    internal Action? onComplete, onUpdate;
    internal TweenSystem? system;

    internal abstract string ValueTypeName { get; }

    /// <summary>Reads the start value (when none was given) as the tween begins.</summary>
    protected abstract void Begin();

    /// <summary>Writes the value for an eased progress (0 start, 1 end; back and elastic curves go beyond).</summary>
    internal abstract void ApplyProgress(float eased);

    /// <summary>Drops references so the pooled object keeps nothing alive; returns it to its pool.</summary>
    protected abstract void Recycle();

    internal void Init(object? target, TweenKind? kind, float duration)
    {
        this.target = target;
        life = target as EngineObject;
        this.kind = kind;
        this.duration = Math.Max(0f, duration);
        delay = 0f;
        ease = Ease.Linear;
        overshoot = Easing.DefaultOvershoot;
        loops = 1;
        loopType = LoopType.Restart;
        realTime = false;
        time = 0;
        lastEased = 0f;
        started = finished = false;
        onComplete = onUpdate = null;
    }

    /// <summary>One step of <paramref name="dt"/> seconds; false once the tween has ended.</summary>
    internal bool Advance(float dt)
    {
        if (finished) return false;
        if (life != null && !life.isAlive) { Finish(); return false; }
        time += dt;
        if (!started)
        {
            if (time + 1e-7 < delay) return true;
            started = true;
            system!.ReplaceOthers(this);
            Begin();
        }
        double t = Math.Max(0.0, time - delay);
        bool done;
        float progress;
        if (duration <= 0f)
        {
            done = true;
            progress = EndProgress();
        }
        else
        {
            double cycles = t / duration;
            if (loops >= 0 && cycles + 1e-6 >= loops)
            {
                done = true;
                progress = EndProgress();
            }
            else
            {
                done = false;
                long cycle = (long)Math.Floor(cycles);
                float local = (float)(cycles - cycle);
                bool back = loopType == LoopType.PingPong && (cycle & 1) == 1;
                progress = back ? 1f - local : local;
            }
        }
        Apply(progress);
        if (finished) return false; // killed from inside its own update callback
        if (done) { Complete(); return false; }
        return true;
    }

    /// <summary>Where the last cycle ends: back at the start after an even number of ping-pongs.</summary>
    float EndProgress() => loopType == LoopType.PingPong && loops > 0 && loops % 2 == 0 ? 0f : 1f;

    void Apply(float progress)
    {
        lastEased = Easing.Evaluate(ease, progress, overshoot);
        if (life != null && !life.isAlive) return;
        ApplyProgress(lastEased);
        if (onUpdate != null)
        {
            try { onUpdate(); }
            catch (Exception e) { Log.Exception(e, "tween update callback"); }
        }
    }

    internal void Kill(bool complete)
    {
        if (finished) return;
        if (complete)
        {
            if (!started) { started = true; Begin(); }
            Apply(loops < 0 ? 1f : EndProgress());
            Complete();
        }
        else Finish();
    }

    void Complete()
    {
        var cb = onComplete;
        Finish();
        if (cb == null) return;
        try { cb(); }
        catch (Exception e) { Log.Exception(e, "tween completion callback"); }
    }

    /// <summary>Ends the tween: handles stop seeing it at once; the system recycles it at its next pass.</summary>
    internal void Finish()
    {
        if (finished) return;
        finished = true;
        version++;
        onComplete = onUpdate = null;
    }

    internal void Release()
    {
        target = null;
        life = null;
        kind = null;
        system = null;
        Recycle();
    }
}

/// <summary>A tween between two values of one type.</summary>
internal abstract class ValueTweenCore<T> : TweenCore where T : struct
{
    internal T from, to;
    internal bool hasFrom;

    internal override string ValueTypeName => typeof(T).Name;

    protected abstract T Read();
    protected abstract void Write(T value);

    protected override void Begin()
    {
        if (!hasFrom) from = Read();
        OnBegin();
    }

    /// <summary>Adjusts the values once they are known (shortest way round for angles).</summary>
    protected virtual void OnBegin() { }

    internal override void ApplyProgress(float eased) => Write(TweenMath<T>.Lerp(from, to, eased));

    internal void InitValues(T to)
    {
        this.to = to;
        from = default;
        hasFrom = false;
    }
}

/// <summary>Interpolation for the value types tweens know. Back and elastic curves extrapolate.</summary>
internal static class TweenMath<T> where T : struct
{
    public static readonly Func<T, T, float, T> Lerp = Make();

    static Func<T, T, float, T> Make()
    {
        object f;
        if (typeof(T) == typeof(float)) f = (Func<float, float, float, float>)(static (a, b, t) => a + (b - a) * t);
        else if (typeof(T) == typeof(double)) f = (Func<double, double, float, double>)(static (a, b, t) => a + (b - a) * t);
        else if (typeof(T) == typeof(Vector2)) f = (Func<Vector2, Vector2, float, Vector2>)(static (a, b, t) => a + (b - a) * t);
        else if (typeof(T) == typeof(Vector3)) f = (Func<Vector3, Vector3, float, Vector3>)(static (a, b, t) => a + (b - a) * t);
        else if (typeof(T) == typeof(Vector4)) f = (Func<Vector4, Vector4, float, Vector4>)(static (a, b, t) => a + (b - a) * t);
        else if (typeof(T) == typeof(Quaternion)) f = (Func<Quaternion, Quaternion, float, Quaternion>)(static (a, b, t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t)));
        else if (typeof(T) == typeof(Color)) f = (Func<Color, Color, float, Color>)(static (a, b, t) => Color.LerpUnclamped(a, b, t));
        else f = (Func<T, T, float, T>)(static (_, _, _) => throw new NotSupportedException($"tweens cannot animate a {typeof(T).Name}"));
        return (Func<T, T, float, T>)f;
    }

    public static bool supported => typeof(T) == typeof(float) || typeof(T) == typeof(double) || typeof(T) == typeof(Vector2)
        || typeof(T) == typeof(Vector3) || typeof(T) == typeof(Vector4) || typeof(T) == typeof(Quaternion) || typeof(T) == typeof(Color);
}

/// <summary>A tween that reads and writes a property of a target through two static accessors.</summary>
internal sealed class AccessorTween<TTarget, T> : ValueTweenCore<T> where TTarget : class where T : struct
{
    static readonly Stack<AccessorTween<TTarget, T>> _pool = new();

    TTarget? _obj;
    Func<TTarget, T>? _get;
    Action<TTarget, T>? _set;

    public static AccessorTween<TTarget, T> Rent(TTarget obj, Func<TTarget, T> get, Action<TTarget, T> set)
    {
        var t = _pool.Count > 0 ? _pool.Pop() : new AccessorTween<TTarget, T>();
        t._obj = obj;
        t._get = get;
        t._set = set;
        return t;
    }

    protected override T Read() => _get!(_obj!);
    protected override void Write(T value) => _set!(_obj!, value);

    protected override void Recycle()
    {
        _obj = null;
        _get = null;
        _set = null;
        _pool.Push(this);
    }
}

/// <summary>A tween over any value through a getter and a setter.</summary>
internal sealed class DelegateTween<T> : ValueTweenCore<T> where T : struct
{
    static readonly Stack<DelegateTween<T>> _pool = new();

    Func<T>? _get;
    Action<T>? _set;

    public static DelegateTween<T> Rent(Func<T>? get, Action<T> set)
    {
        var t = _pool.Count > 0 ? _pool.Pop() : new DelegateTween<T>();
        t._get = get;
        t._set = set;
        return t;
    }

    protected override T Read() => _get != null ? _get() : from;
    protected override void Write(T value) => _set!(value);

    protected override void Recycle()
    {
        _get = null;
        _set = null;
        _pool.Push(this);
    }
}
