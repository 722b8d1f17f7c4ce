using System.Numerics;

namespace Platform.IK;

using Platform.Core;
using Platform.Diagnostics;

/// <summary>
/// Runs the IK solvers after the animation step of each frame, so animators and tweens pose
/// the body first and the solvers bend it from there.
/// </summary>
public sealed class IKSystem : EngineSystem
{
    readonly List<IKSolver> _solvers = new(8);

    public override int order => 1000;

    internal void Add(IKSolver s)
    {
        if (!_solvers.Contains(s)) _solvers.Add(s);
    }

    internal void Remove(IKSolver s) => _solvers.Remove(s);

    protected internal override void AnimationStep()
    {
        for (int i = 0; i < _solvers.Count; i++)
        {
            var s = _solvers[i];
            try { s.SolveNow(); }
            catch (Exception e) { Log.Exception(e, $"{s.displayName} solve"); }
        }
    }
}

/// <summary>
/// The common part of the IK solvers: a target, a position weight (0 leaves the pose as
/// animated, 1 reaches fully) and the bones it turns. A solver never builds on its own last
/// answer: each frame it starts from the pose the bones have before it (what an animation
/// set, or what they had before the solver first turned them), so weights blend and never
/// creep. Disabling the solver gives the bones back that pose.
/// </summary>
public abstract class IKSolver : Component
{
    public Transform? target;
    public float positionWeight = 1f;

    Transform?[] _bones = Array.Empty<Transform?>();
    Quaternion[] _base = Array.Empty<Quaternion>();
    Quaternion[] _written = Array.Empty<Quaternion>();
    bool _haveWritten;

    /// <summary>The bones the solver turns, parent first; may contain nulls while unset.</summary>
    protected abstract void ResolveBones(Transform?[] bones);
    protected abstract void Solve(float weight);

    internal void SolveNow()
    {
        if (!isActiveAndEnabled) return;
        int count = BoneCount();
        if (_bones.Length != count)
        {
            _bones = new Transform?[count];
            _base = new Quaternion[count];
            _written = new Quaternion[count];
            _haveWritten = false;
        }
        ResolveBones(_bones);
        RestoreBase();
        for (int i = 0; i < _bones.Length; i++) if (_bones[i] != null) _base[i] = _bones[i]!.localRotation;
        float w = Math.Clamp(positionWeight, 0f, 1f);
        bool ready = target != null && target.isAlive && AllBones();
        if (ready) Solve(w);
        for (int i = 0; i < _bones.Length; i++) if (_bones[i] != null) _written[i] = _bones[i]!.localRotation;
        _haveWritten = true;
    }

    protected abstract int BoneCount();

    bool AllBones()
    {
        for (int i = 0; i < _bones.Length; i++) if (_bones[i] == null || !_bones[i]!.isAlive) return false;
        return true;
    }

    /// <summary>Bones nobody turned since the solver last did get their pose from before it.</summary>
    void RestoreBase()
    {
        if (!_haveWritten) return;
        for (int i = 0; i < _bones.Length; i++)
        {
            var b = _bones[i];
            if (b != null && b.localRotation == _written[i]) b.localRotation = _base[i];
        }
    }

    protected override void OnEnable() => Engine.Current?.GetSystem<IKSystem>().Add(this);

    protected override void OnDisable()
    {
        Engine.Current?.GetSystem<IKSystem>().Remove(this);
        RestoreBase();
        _haveWritten = false;
    }

    /// <summary>The shortest rotation turning direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < 1e-9f || lt < 1e-9f) return Quaternion.Identity;
        var u = from / lf; var v = to / lt;
        float d = Vector3.Dot(u, v);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, u);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, u);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(u, v);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }
}
