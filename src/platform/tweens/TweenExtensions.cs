using System.Numerics;

namespace Platform.Tweens;

using Platform.Core;
using Platform.Paths;
using Platform.Rendering;

/// <summary>Tweens of transforms and renderers. Each returns a handle to set options on.</summary>
public static class TweenExtensions
{
    static TweenSystem System => Engine.Require().GetSystem<TweenSystem>();

    public static Tween TweenPosition(this Transform t, Vector3 to, float duration)
        => Tweens.To(t, TweenKind.Position, static x => x.position, static (x, v) => x.position = v, to, duration);

    public static Tween TweenLocalPosition(this Transform t, Vector3 to, float duration)
        => Tweens.To(t, TweenKind.Position, static x => x.localPosition, static (x, v) => x.localPosition = v, to, duration);

    /// <summary>Turns to a world rotation the short way round.</summary>
    public static Tween TweenRotation(this Transform t, Quaternion to, float duration)
        => Tweens.To(t, TweenKind.Rotation, static x => x.rotation, static (x, v) => x.rotation = v, to, duration);

    public static Tween TweenLocalRotation(this Transform t, Quaternion to, float duration)
        => Tweens.To(t, TweenKind.Rotation, static x => x.localRotation, static (x, v) => x.localRotation = v, to, duration);

    /// <summary>Turns to world Euler angles (degrees). From the current angles each axis goes the
    /// short way; with <see cref="Tween.From{T}"/> the angles are interpolated as given, so a
    /// from of 0 and a to of 720 spins twice.</summary>
    public static Tween TweenEulerAngles(this Transform t, Vector3 to, float duration)
        => Euler(t, to, duration, local: false);

    public static Tween TweenLocalEulerAngles(this Transform t, Vector3 to, float duration)
        => Euler(t, to, duration, local: true);

    static Tween Euler(Transform t, Vector3 to, float duration, bool local)
    {
        var core = EulerTween.Rent(t, local);
        core.InitValues(to);
        return System.Add(core, t, TweenKind.Rotation, duration);
    }

    public static Tween TweenLocalScale(this Transform t, Vector3 to, float duration)
        => Tweens.To(t, TweenKind.Scale, static x => x.localScale, static (x, v) => x.localScale = v, to, duration);

    public static Tween TweenLocalScale(this Transform t, float uniform, float duration)
        => t.TweenLocalScale(new Vector3(uniform), duration);

    /// <summary>
    /// Shakes the world position around where it is when the shake begins, by up to
    /// <paramref name="strength"/> on each axis, fading out over <paramref name="duration"/> and
    /// ending where it began. <paramref name="vibrato"/> is how many new directions a second.
    /// </summary>
    public static Tween TweenShakePosition(this Transform t, Vector3 strength, float duration, float vibrato = 10f)
    {
        var sys = System;
        var core = ShakeTween.Rent(t, strength, vibrato, sys.NextShakeSeed());
        return sys.Add(core, t, TweenKind.Position, duration);
    }

    /// <summary>
    /// Moves along <paramref name="path"/> from one fraction of its length to another (0 its
    /// first waypoint, 1 its last). With <paramref name="faceDirection"/> the object also turns
    /// to look along the path.
    /// </summary>
    public static Tween TweenPath(this Transform t, SplinePath path, float fromFraction, float toFraction, float duration, bool faceDirection = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        var core = PathTween.Rent(t, path, fromFraction, toFraction, faceDirection);
        return System.Add(core, t, TweenKind.Position, duration);
    }

    public static Tween TweenColor(this MeshRenderer r, Color to, float duration) => Tweens.Color(r, to, duration);
    public static Tween TweenAlpha(this MeshRenderer r, float to, float duration) => Tweens.Alpha(r, to, duration);

    /// <summary>Ends the tweens on this transform (of one kind, or all).</summary>
    public static int KillTweens(this Transform t, TweenKind? kind = null, bool complete = false) => Tweens.Kill(t, kind, complete);
}
