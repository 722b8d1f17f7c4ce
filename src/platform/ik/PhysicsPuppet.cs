using System.Numerics;

namespace Platform.IK;

using Platform.Core;
using Platform.Physics;
using Platform.Rendering;

public enum PuppetState
{
    /// <summary>The body follows its animation and solvers.</summary>
    Alive = 0,
    /// <summary>The body's parts are handed to the physics and fall as a rag doll.</summary>
    Dead = 1,
}

/// <summary>
/// A character body that can go limp. Its parts are the listed transforms, or, when the list
/// is empty, every object below (and including) this one that has a collider. Switching to
/// <see cref="PuppetState.Dead"/> gives each part a moving rigid body (adding one, and a
/// collider fitted to its shape when it has none), keeps the speed the part had, ties it to
/// the nearest part above it with a ball joint, and switches off the IK solvers in the body.
/// Switching back to <see cref="PuppetState.Alive"/> makes the bodies kinematic again and
/// lets the solvers work; the parts stay where they fell.
/// </summary>
public sealed class PhysicsPuppet : Component
{
    public List<Transform> parts = new();
    /// <summary>Mass given to each part's body.</summary>
    public float partMass = 1f;
    /// <summary>Ties parts to their parent parts; off, they fall apart.</summary>
    public bool connectParts = true;

    PuppetState _state = PuppetState.Alive;

    readonly List<(Transform part, Vector3 last, Vector3 velocity)> _tracked = new();
    readonly List<IKSolver> _pausedSolvers = new();

    public PuppetState state
    {
        get => _state;
        set
        {
            if (value == _state) return;
            _state = value;
            if (value == PuppetState.Dead) GoLimp();
            else ComeAlive();
        }
    }

    public void Die() => state = PuppetState.Dead;

    /// <summary>The parts this puppet moves.</summary>
    public List<Transform> GetParts()
    {
        if (parts.Count > 0) return parts.Where(p => p != null && p.isAlive).ToList();
        var found = new List<Transform>();
        foreach (var c in GetComponentsInChildren<Collider>(includeInactive: false))
            if (!c.isTrigger && !found.Contains(c.transform)) found.Add(c.transform);
        return found;
    }

    protected override void OnUpdate()
    {
        if (_state != PuppetState.Alive) return;
        // Remember how fast each part moves, so it keeps that speed when it goes limp.
        float dt = Clock.deltaTime;
        if (_tracked.Count == 0) foreach (var p in GetParts()) _tracked.Add((p, p.position, Vector3.Zero));
        for (int i = 0; i < _tracked.Count; i++)
        {
            var (p, last, _) = _tracked[i];
            if (!p.isAlive) continue;
            var now = p.position;
            _tracked[i] = (p, now, dt > 0f ? (now - last) / dt : Vector3.Zero);
        }
    }

    void GoLimp()
    {
        var list = GetParts();
        _pausedSolvers.Clear();
        foreach (var s in GetComponentsInChildren<IKSolver>())
        {
            if (!s.enabled) continue;
            s.enabled = false;
            _pausedSolvers.Add(s);
        }
        var bodies = new Dictionary<Transform, Rigidbody>();
        foreach (var p in list)
        {
            if (p.sceneObject.GetComponent<Collider>() == null) FitCollider(p.sceneObject);
            var body = p.sceneObject.GetComponent<Rigidbody>() ?? p.sceneObject.AddComponent<Rigidbody>();
            body.isKinematic = false;
            body.mass = partMass;
            body.enabled = true;
            var v = Vector3.Zero;
            foreach (var (tp, _, tv) in _tracked) if (tp == p) v = tv;
            body.velocity = v;
            bodies[p] = body;
        }
        if (!connectParts) return;
        foreach (var p in list)
        {
            Rigidbody? above = null;
            for (var t = p.parent; t != null && above == null; t = t.parent)
            {
                if (bodies.TryGetValue(t, out var b)) above = b;
                if (t == transform) break;
            }
            if (above == null) continue;
            var joint = p.sceneObject.GetComponent<BallJoint>() ?? p.sceneObject.AddComponent<BallJoint>();
            joint.connectedBody = above;
            joint.Anchor();
            joint.enabled = true;
        }
    }

    void ComeAlive()
    {
        foreach (var p in GetParts())
        {
            var body = p.sceneObject.GetComponent<Rigidbody>();
            if (body != null) body.isKinematic = true;
            var joint = p.sceneObject.GetComponent<BallJoint>();
            if (joint != null) joint.enabled = false;
        }
        foreach (var s in _pausedSolvers) if (s.isAlive) s.enabled = true;
        _pausedSolvers.Clear();
        _tracked.Clear();
    }

    static void FitCollider(SceneObject o)
    {
        var shape = o.GetComponent<MeshRenderer>()?.shape;
        switch (shape)
        {
            case MeshShape.Sphere: o.AddComponent<SphereCollider>(); break;
            case MeshShape.Capsule: o.AddComponent<CapsuleCollider>(); break;
            case MeshShape.Cylinder: o.AddComponent<CapsuleCollider>().height = 1f; break;
            case null: o.AddComponent<SphereCollider>().radius = 0.1f; break;
            default: o.AddComponent<BoxCollider>(); break;
        }
    }
}
