namespace Platform.Tweens;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Rendering;

/// <summary>
/// Starting and stopping tweens. Every tween is one of two shapes:
/// <list type="bullet">
/// <item>a property of a target, read and written by two accessors, with a <see cref="TweenKind"/>
/// (a new tween of that kind on that target replaces the running one; destroying the target
/// ends it) — <see cref="To{TTarget, T}"/>, which the typed helpers build on;</item>
/// <item>any value through a getter and setter, with an optional target and kind — <see cref="To{T}(Func{T}, Action{T}, T, float, object?, TweenKind?)"/>.</item>
/// </list>
/// Tweens are not routines: stopping routines leaves them running, and they keep running while
/// their object is inactive; destroying the target ends them (without their callback).
/// </summary>
public static class Tweens
{
    static TweenSystem System => Engine.Require().GetSystem<TweenSystem>();

    /// <summary>
    /// Tweens a property of <paramref name="target"/> to <paramref name="to"/>. Pass static
    /// lambdas as accessors (they then cost nothing per call), e.g.
    /// <c>Tweens.To(group, TweenKind.Alpha, static g =&gt; g.alpha, static (g, v) =&gt; g.alpha = v, 0f, 0.3f)</c>.
    /// Values: float, double, Vector2, Vector3, Vector4, Quaternion (turns the short way), Color.
    /// </summary>
    public static Tween To<TTarget, T>(TTarget target, TweenKind? kind, Func<TTarget, T> getter, Action<TTarget, T> setter, T to, float duration)
        where TTarget : class where T : struct
    {
        ArgumentNullException.ThrowIfNull(target);
        CheckValue<T>();
        var core = AccessorTween<TTarget, T>.Rent(target, getter, setter);
        core.InitValues(to);
        return System.Add(core, target, kind, duration);
    }

    /// <summary>
    /// Tweens any value through a getter and setter. With a <paramref name="target"/> the tween
    /// ends when that target is destroyed; with a target and a <paramref name="kind"/> it also
    /// replaces (and is replaced by) tweens of that kind on that target.
    /// </summary>
    public static Tween To<T>(Func<T> getter, Action<T> setter, T to, float duration, object? target = null, TweenKind? kind = null) where T : struct
    {
        CheckValue<T>();
        var core = DelegateTween<T>.Rent(getter, setter);
        core.InitValues(to);
        return System.Add(core, target, kind, duration);
    }

    /// <summary>Tweens a number from one value to another, handing each value to <paramref name="setter"/>.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> setter, object? target = null, TweenKind? kind = null)
    {
        var core = DelegateTween<float>.Rent(null, setter);
        core.InitValues(to);
        core.from = from;
        core.hasFrom = true;
        return System.Add(core, target, kind, duration);
    }

    /// <summary>Tweens the colour of anything whose colour is registered with <see cref="ColorTargets"/>
    /// (mesh renderers, and what the UI registers). An unknown kind of target logs an error.</summary>
    public static Tween Color(object target, Color to, float duration)
    {
        if (!ColorTargets.TryGet(target, out var access))
        {
            Log.Error($"cannot tween the colour of {target}: {target.GetType().Name} has no registered colour");
            return Tween.none;
        }
        return To(target, TweenKind.Color, access.get, access.set, to, duration);
    }

    /// <summary>Tweens only the alpha of a registered colour, leaving red, green and blue alone.</summary>
    public static Tween Alpha(object target, float to, float duration)
    {
        if (!ColorTargets.TryGet(target, out var access))
        {
            Log.Error($"cannot tween the alpha of {target}: {target.GetType().Name} has no registered colour");
            return Tween.none;
        }
        return To(target, TweenKind.Alpha, access.getAlpha, access.setAlpha, to, duration);
    }

    /// <summary>Ends the tweens on a target (of one kind, or all); returns how many were running.</summary>
    public static int Kill(object target, TweenKind? kind = null, bool complete = false)
        => Engine.Current?.FindSystem<TweenSystem>()?.Kill(target, kind, complete) ?? 0;

    /// <summary>Whether a tween (of that kind, or any) is running on the target.</summary>
    public static bool IsTweening(object target, TweenKind? kind = null)
        => Engine.Current?.FindSystem<TweenSystem>()?.IsTweening(target, kind) ?? false;

    public static int runningCount => Engine.Current?.FindSystem<TweenSystem>()?.runningCount ?? 0;

    static void CheckValue<T>() where T : struct
    {
        if (!TweenMath<T>.supported) throw new NotSupportedException($"tweens cannot animate a {typeof(T).Name}");
    }
}
