using System.Numerics;

namespace Platform.Physics;

using Platform.Core;

/// <summary>
/// A solid or trigger volume on a scene object. Rays find enabled colliders on active objects;
/// a trigger takes no part in collisions but reports what enters and leaves it (see
/// <see cref="ITriggerListener"/>). <see cref="center"/> is in the object's local space.
/// Colliders join the physics when enabled and leave it when disabled or destroyed.
/// </summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    public Vector3 center;

    internal int _id;
    internal bool _registered;
    internal WorldShape _shape;
    internal int _shapeFrame = -1;

    /// <summary>The nearest active rigid body on this object or above it, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
            {
                var b = t.sceneObject.GetComponent<Rigidbody>();
                if (b != null) return b.isActiveAndEnabled ? b : null;
            }
            return null;
        }
    }

    /// <summary>Whether the ray enters this collider within the distance (even if it is disabled).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var shape = WorldNow();
        if (!shape.Raycast(ray.origin, ray.direction, maxDistance, out float t, out var n)) return false;
        hit = new RaycastHit { collider = this, distance = t, point = ray.GetPoint(t), normal = n };
        return true;
    }

    /// <summary>The point of the collider nearest to a world point (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        var shape = WorldNow();
        if (!shape.valid) return transform.position;
        shape.Surface(point, out var surface, out _, out bool inside);
        return inside ? point : surface;
    }

    /// <summary>The world centre of the shape.</summary>
    public Vector3 worldCenter => WorldNow().center;

    internal abstract WorldShape ComputeShape(Matrix4x4 localToWorld);

    internal WorldShape WorldNow() => ComputeShape(transform.localToWorldMatrix);

    /// <summary>The shape, computed once per physics step.</summary>
    internal ref readonly WorldShape ShapeFor(int step)
    {
        if (_shapeFrame != step)
        {
            _shape = ComputeShape(transform.localToWorldMatrix);
            _shapeFrame = step;
        }
        return ref _shape;
    }

    protected override void OnEnable() => Engine.Current?.GetSystem<PhysicsWorld>().Add(this);
    protected override void OnDisable() => Engine.Current?.GetSystem<PhysicsWorld>().Remove(this);
}

/// <summary>A box of <see cref="size"/> around <see cref="Collider.center"/>, scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    internal override WorldShape ComputeShape(Matrix4x4 m) => WorldShape.Box(m, center, size);
}

/// <summary>A ball; under uneven scale it stays round and takes the largest scale.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    internal override WorldShape ComputeShape(Matrix4x4 m) => WorldShape.Sphere(m, center, radius);
}

public enum CapsuleDirection
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>
/// A cylinder with round ends along one local axis. <see cref="height"/> is the whole length,
/// ends included; a capsule shorter than its width is a ball.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    public CapsuleDirection direction = CapsuleDirection.Y;

    internal override WorldShape ComputeShape(Matrix4x4 m) => WorldShape.Capsule(m, center, radius, height, (int)direction);
}
