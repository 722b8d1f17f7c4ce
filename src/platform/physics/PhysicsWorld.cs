using System.Numerics;

namespace Platform.Physics;

using Platform.Core;

/// <summary>
/// The physics of one engine: the colliders, rigid bodies and joints that are enabled on
/// active objects, stepped in frame step 3 (bodies move, then trigger contacts enter and
/// leave), and the ray queries. Reach it through <see cref="Physics"/>.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    public Vector3 gravity = new(0f, -9.81f, 0f);
    /// <summary>Longest time one simulation substep covers.</summary>
    public float maxSubstep = 1f / 120f;
    /// <summary>
    /// Most simulated time per frame: after a long stall the bodies slow down for a moment
    /// instead of jumping through what they should land on.
    /// </summary>
    public float maxStepTime = 0.1f;

    readonly List<Collider> _colliders = new(256);
    readonly List<Rigidbody> _bodies = new(32);
    readonly List<BallJoint> _joints = new(16);
    int _nextId = 1;
    int _stamp;

    public IReadOnlyList<Collider> colliders => _colliders;
    public IReadOnlyList<Rigidbody> bodies => _bodies;

    internal void Add(Collider c)
    {
        if (c._registered) return;
        c._registered = true;
        if (c._id == 0) c._id = _nextId++;
        _colliders.Add(c);
        WakeBodiesNear(c);
    }

    internal void Remove(Collider c)
    {
        if (!c._registered) return;
        c._registered = false;
        _colliders.Remove(c);
        WakeBodiesNear(c);
    }

    internal void Add(Rigidbody b)
    {
        if (b._registered) return;
        b._registered = true;
        b.WakeUp();
        _bodies.Add(b);
    }

    internal void Remove(Rigidbody b)
    {
        if (!b._registered) return;
        b._registered = false;
        _bodies.Remove(b);
    }

    internal void Add(BallJoint j)
    {
        if (!_joints.Contains(j)) _joints.Add(j);
    }

    internal void Remove(BallJoint j) => _joints.Remove(j);

    void WakeBodiesNear(Collider c)
    {
        // Something appeared or vanished: anything resting may have to move again.
        for (int i = 0; i < _bodies.Count; i++) if (_bodies[i]._sleeping) _bodies[i].WakeUp();
    }

    protected internal override void PhysicsStep(float deltaTime)
    {
        if (deltaTime > 0f && _bodies.Count > 0) Simulate(deltaTime);
        UpdateTriggers();
    }

    protected internal override void SceneLoaded(string sceneName)
    {
        // Objects of the old scene were torn down with their colliders; forget their contacts.
        _touching.Clear();
    }

    // ---- rays ----

    /// <summary>The nearest collider the ray enters within the distance.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = true)
    {
        hit = default;
        int stamp = ++_stamp;
        bool found = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if ((!hitTriggers && c.isTrigger) || c._destroyRequested) continue;
            ref readonly var s = ref c.ShapeFor(stamp);
            if (!s.Raycast(ray.origin, ray.direction, maxDistance, out float t, out var n)) continue;
            if (found && t >= hit.distance) continue;
            hit = new RaycastHit { collider = c, distance = t, point = ray.GetPoint(t), normal = n };
            found = true;
        }
        return found;
    }

    /// <summary>
    /// Every collider the ray enters within the distance, nearest first (equal distances in the
    /// order the colliders joined the physics), added to <paramref name="results"/>.
    /// </summary>
    public int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, bool hitTriggers = true)
    {
        int stamp = ++_stamp;
        int start = results.Count;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if ((!hitTriggers && c.isTrigger) || c._destroyRequested) continue;
            ref readonly var s = ref c.ShapeFor(stamp);
            if (!s.Raycast(ray.origin, ray.direction, maxDistance, out float t, out var n)) continue;
            var hit = new RaycastHit { collider = c, distance = t, point = ray.GetPoint(t), normal = n };
            // Insertion keeps equal distances in joining order.
            int at = results.Count;
            while (at > start && results[at - 1].distance > t) at--;
            results.Insert(at, hit);
        }
        return results.Count - start;
    }

    /// <summary>Colliders whose shape overlaps a ball, in joining order.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, bool hitTriggers = true)
    {
        int stamp = ++_stamp;
        var probe = new WorldShape { kind = ShapeKind.Sphere, valid = radius > 0f, center = center, p0 = center, p1 = center, radius = radius, boundingRadius = radius };
        int n = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if ((!hitTriggers && c.isTrigger) || c._destroyRequested) continue;
            if (!WorldShape.Overlap(probe, c.ShapeFor(stamp))) continue;
            results.Add(c);
            n++;
        }
        return n;
    }
}
