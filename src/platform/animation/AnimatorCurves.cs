using System.Numerics;

namespace Platform.Animation;

using Platform.Core;
using Platform.Tweens;

/// <summary>
/// One animated property of an animator state: keys over the state's time, written to the
/// object at <see cref="path"/> below the animator ("" is the animator's own object; "Arm/Hand"
/// goes down by child names).
/// </summary>
public abstract class AnimatorCurve
{
    public string path = "";
    public KeyInterpolation interpolation = KeyInterpolation.Linear;

    /// <summary>The time of the last key.</summary>
    public abstract float endTime { get; }

    /// <summary>Finds what the curve writes to under the animator's object, or null.</summary>
    internal abstract object? Resolve(SceneObject animatorObject);

    internal abstract void Apply(object target, float time);

    internal abstract void SortKeys();

    internal SceneObject? ResolveObject(SceneObject root)
    {
        if (string.IsNullOrEmpty(path)) return root;
        return root.transform.Find(path)?.sceneObject;
    }
}

/// <summary>A vector property of the transform, keyed as [x, y, z].</summary>
public abstract class TransformVectorCurve : AnimatorCurve
{
    public List<Vector3Key> keys = new();
    public override float endTime => Keyframes.LastTime(keys);
    internal override object? Resolve(SceneObject root) => ResolveObject(root)?.transform;
    internal override void Apply(object target, float time) => Write((Transform)target, Keyframes.Sample(keys, time, interpolation));
    internal override void SortKeys() => Keyframes.SortByTime(keys);
    protected abstract void Write(Transform t, Vector3 value);
}

/// <summary>The local position.</summary>
public sealed class PositionCurve : TransformVectorCurve
{
    protected override void Write(Transform t, Vector3 value) => t.localPosition = value;
}

/// <summary>The local rotation, keyed as Euler angles in degrees (interpolated as numbers, so 0 to 360 is a full turn).</summary>
public sealed class RotationCurve : TransformVectorCurve
{
    protected override void Write(Transform t, Vector3 value) => t.localEulerAngles = value;
}

/// <summary>The local scale.</summary>
public sealed class ScaleCurve : TransformVectorCurve
{
    protected override void Write(Transform t, Vector3 value) => t.localScale = value;
}

/// <summary>The object's own active flag, switched at each key.</summary>
public sealed class ActiveCurve : AnimatorCurve
{
    public List<BoolKey> keys = new();
    public override float endTime => Keyframes.LastTime(keys);
    internal override object? Resolve(SceneObject root) => ResolveObject(root);
    internal override void Apply(object target, float time) => ((SceneObject)target).SetActive(Keyframes.Sample(keys, time));
    internal override void SortKeys() => Keyframes.SortByTime(keys);
}

/// <summary>The colour of the first component on the object whose colour is known (<see cref="ColorTargets"/>).</summary>
public sealed class ColorCurve : AnimatorCurve
{
    public List<ColorKey> keys = new();
    public override float endTime => Keyframes.LastTime(keys);
    internal override object? Resolve(SceneObject root) => ResolveObject(root) is { } o ? ColorTargets.FindOn(o) : null;
    internal override void Apply(object target, float time) => ColorTargets.TrySetColor(target, Keyframes.Sample(keys, time, interpolation));
    internal override void SortKeys() => Keyframes.SortByTime(keys);
}
