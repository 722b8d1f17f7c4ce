/*
 * Animates a Transform in three ways: turning through Euler angles, shaking its position and
 * moving it along a spline path. Each tween type keeps its own static pool. Rent pops an instance,
 * or creates one when the pool is empty, and sets its target and settings; Recycle drops the
 * object references and pushes it back, so a tween must not be used after that. The shake and path
 * tweens compute an absolute position from the eased progress, without accumulating steps between
 * frames.
 */
using System.Numerics;

namespace Platform.Tweens;

using Platform.Core;
using Platform.Paths;

/// <summary>Turns a transform through Euler angles; from its current angles it goes the shortest way on each axis.</summary>
internal sealed class EulerTween : ValueTweenCore<Vector3>
{
    static readonly Stack<EulerTween> _pool = new();

    Transform? _t;
    bool _local;

    public static EulerTween Rent(Transform t, bool local)
    {
        var e = _pool.Count > 0 ? _pool.Pop() : new EulerTween();
        e._t = t;
        e._local = local;
        return e;
    }

    protected override Vector3 Read() => _local ? _t!.localEulerAngles : _t!.eulerAngles;

    protected override void Write(Vector3 value)
    {
        if (_local) _t!.localEulerAngles = value;
        else _t!.eulerAngles = value;
    }

    protected override void OnBegin()
    {
        if (hasFrom) return;
        // Runs only when hasFrom is false; otherwise both ends stay as given, so a turn of more
        // than 180 degrees is kept.
        to = new Vector3(Near(from.X, to.X), Near(from.Y, to.Y), Near(from.Z, to.Z));
    }

    /// <summary>
    /// Returns an angle equivalent to the target but at most 180 degrees from the start. From 350
    /// to 10, d is -340, becomes 20, and the result is 370, so the turn crosses 360 instead of
    /// going back.
    /// </summary>
    static float Near(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return from + d;
    }

    protected override void Recycle()
    {
        _t = null;
        _pool.Push(this);
    }
}

/// <summary>
/// Shakes a transform's world position around where it was when the shake began, with an
/// intensity per axis that fades to nothing; it ends exactly where it started.
/// </summary>
internal sealed class ShakeTween : TweenCore
{
    static readonly Stack<ShakeTween> _pool = new();

    Transform? _t;
    Vector3 _origin, _strength;
    float _vibrato;
    uint _seed;

    internal override string ValueTypeName => "shake";

    public static ShakeTween Rent(Transform t, Vector3 strength, float vibrato, uint seed)
    {
        var s = _pool.Count > 0 ? _pool.Pop() : new ShakeTween();
        s._t = t;
        s._strength = strength;
        s._vibrato = Math.Max(0.1f, vibrato);
        s._seed = seed;
        return s;
    }

    /// <summary>
    /// The origin is read here, not in Rent, so movement between renting and beginning is
    /// respected.
    /// </summary>
    protected override void Begin() => _origin = _t!.position;

    internal override void ApplyProgress(float eased)
    {
        // Jumps between random offsets, vibrato times a second, blended so the motion stays smooth.
        float beats = eased * Math.Max(duration, 1e-3f) * _vibrato;
        // With duration 1, vibrato 10 and eased 0.25, beats is 2.5: halfway between offsets 2 and
        // 3, at a fade of 0.75.
        int k = (int)beats;
        float f = beats - k;
        var a = Offset(k);
        var b = Offset(k + 1);
        var off = Vector3.Lerp(a, b, f * f * (3f - 2f * f));
        float fade = 1f - MathUtil.Clamp01(eased);
        _t!.position = _origin + off * _strength * fade;
    }

    Vector3 Offset(int k)
    {
        // A zero first offset makes the shake leave its origin without a jump.
        if (k == 0) return Vector3.Zero;
        return new Vector3(Noise(k, 1), Noise(k, 2), Noise(k, 3));
    }

    /// <summary>
    /// Hashes beat, seed and axis, so a beat's offset is the same in every frame that blends it and
    /// needs no storage.
    /// </summary>
    float Noise(int k, uint axis)
    {
        uint h = (uint)k * 0x9E3779B1u ^ _seed * 0x85EBCA77u ^ axis * 0xC2B2AE3Du;
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0x800000 - 1f; // -1..1
    }

    protected override void Recycle()
    {
        _t = null;
        _pool.Push(this);
    }
}

/// <summary>Moves a transform along a spline path between two fractions of its length.</summary>
internal sealed class PathTween : TweenCore
{
    static readonly Stack<PathTween> _pool = new();

    Transform? _t;
    SplinePath? _path;
    float _from, _to;
    bool _orient;

    internal override string ValueTypeName => "path";

    public static PathTween Rent(Transform t, SplinePath path, float from, float to, bool orient)
    {
        var p = _pool.Count > 0 ? _pool.Pop() : new PathTween();
        p._t = t;
        p._path = path;
        p._from = from;
        p._to = to;
        p._orient = orient;
        return p;
    }

    protected override void Begin() { }

    internal override void ApplyProgress(float eased)
    {
        // The path can be destroyed while the tween runs; it then finishes, leaving the transform
        // where it is.
        if (!EngineObject.Alive(_path)) { Finish(); return; }
        float f = _from + (_to - _from) * eased;
        _t!.position = _path!.Evaluate(f);
        if (_orient)
        {
            var d = _path.EvaluateDirection(f);
            // Travelling backwards, the transform faces its motion.
            if (_to < _from) d = -d;
            // A near-zero direction gives no heading, so the rotation is kept.
            if (d.LengthSquared() > 1e-10f) _t.rotation = MathUtil.LookRotation(d, Vector3.UnitY);
        }
    }

    protected override void Recycle()
    {
        _t = null;
        _path = null;
        _pool.Push(this);
    }
}
