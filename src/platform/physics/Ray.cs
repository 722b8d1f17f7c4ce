using System.Numerics;

namespace Platform.Physics;

using Platform.Core;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly struct Ray
{
    public readonly Vector3 origin;
    /// <summary>Always of length 1 (or zero for a ray built from a zero vector).</summary>
    public readonly Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        float len = direction.Length();
        this.direction = len > 0f ? direction / len : Vector3.Zero;
    }

    /// <summary>The point at that distance along the ray.</summary>
    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public override string ToString() => $"Ray(origin {origin}, direction {direction})";
}

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Collider collider;
    /// <summary>The world point on the collider's surface.</summary>
    public Vector3 point;
    /// <summary>The surface normal there, pointing out of the collider.</summary>
    public Vector3 normal;
    /// <summary>Distance from the ray's origin to <see cref="point"/>.</summary>
    public float distance;

    public readonly Transform transform => collider.transform;
    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;
}
