/*
 * Places collider shapes in world space and answers what the physics asks of them: containment,
 * nearest surface point, ray entry and overlap. Box, Sphere and Capsule build a shape from a
 * matrix, whose first three rows are the scaled axes, and the queries then read only the stored
 * world values. Raycast and Overlap turn down a shape that is not valid; Contains and Surface do
 * not check, so their callers must. A sphere is kept as a capsule whose two ends coincide, which
 * lets the round kinds share the segment math in Geometry.
 */
using System.Numerics;

namespace Platform.Physics;

using Platform.Core;

internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>
/// A collider as it sits in the world this moment: an oriented box, a sphere, or a capsule
/// (a segment with a radius). Scale is folded in: boxes take the scale along their own axes,
/// spheres and capsules stay round and take the largest scale across them.
/// </summary>
internal struct WorldShape
{
    public ShapeKind kind;
    /// <summary>
    /// False when scale or radius has collapsed to almost nothing, and in a default struct. Box and
    /// Capsule then return early, leaving the later fields at zero.
    /// </summary>
    public bool valid;
    public Vector3 center;
    // Box: unit axes and half extents along them.
    public Vector3 axisX, axisY, axisZ;
    public Vector3 half;
    // Sphere and capsule: radius; capsule: the segment's ends.
    public float radius;
    public Vector3 p0, p1;
    /// <summary>A sphere around the whole shape, for quick rejection.</summary>
    public float boundingRadius;

    public static WorldShape Box(Matrix4x4 m, Vector3 localCenter, Vector3 size)
    {
        var s = new WorldShape { kind = ShapeKind.Box };
        s.center = Vector3.Transform(localCenter, m);
        var ux = new Vector3(m.M11, m.M12, m.M13);
        var uy = new Vector3(m.M21, m.M22, m.M23);
        var uz = new Vector3(m.M31, m.M32, m.M33);
        float lx = ux.Length(), ly = uy.Length(), lz = uz.Length();
        // Tested before the divisions below, since an axis of no length has no direction. A zero
        // size does not count here: such a box stays valid but flat.
        s.valid = lx > 1e-9f && ly > 1e-9f && lz > 1e-9f;
        if (!s.valid) return s;
        s.axisX = ux / lx; s.axisY = uy / ly; s.axisZ = uz / lz;
        // A size of 2 on an axis scaled by 3 gives a half extent of 3. The sign of the size is
        // ignored.
        s.half = new Vector3(MathF.Abs(size.X) * lx, MathF.Abs(size.Y) * ly, MathF.Abs(size.Z) * lz) * 0.5f;
        s.boundingRadius = s.half.Length();
        return s;
    }

    public static WorldShape Sphere(Matrix4x4 m, Vector3 localCenter, float radius)
    {
        var s = new WorldShape { kind = ShapeKind.Sphere };
        s.center = Vector3.Transform(localCenter, m);
        float scale = MathF.Max(AxisLength(m, 0), MathF.Max(AxisLength(m, 1), AxisLength(m, 2)));
        s.radius = MathF.Abs(radius) * scale;
        s.valid = s.radius > 1e-9f;
        // A shape filled in by hand must set both ends as well, because Contains, Surface and
        // Overlap read them for spheres too.
        s.p0 = s.p1 = s.center;
        s.boundingRadius = s.radius;
        return s;
    }

    public static WorldShape Capsule(Matrix4x4 m, Vector3 localCenter, float radius, float height, int axis)
    {
        var s = new WorldShape { kind = ShapeKind.Capsule };
        s.center = Vector3.Transform(localCenter, m);
        int a = Math.Clamp(axis, 0, 2);
        float along = AxisLength(m, a);
        // The two axes other than a: for a = 1 these are 2 and 0.
        float across = MathF.Max(AxisLength(m, (a + 1) % 3), AxisLength(m, (a + 2) % 3));
        s.radius = MathF.Abs(radius) * across;
        s.valid = s.radius > 1e-9f && along > 1e-9f;
        if (!s.valid) return s;
        var dir = Axis(m, a) / along;
        // The height includes the round caps. Height 4 and radius 0.5 at scale 1 leave a half
        // segment of 1.5 and a bounding radius of 2. A height of at most twice the radius leaves
        // no segment, and the capsule acts as a sphere.
        float halfSegment = MathF.Max(0f, MathF.Abs(height) * along * 0.5f - s.radius);
        s.p0 = s.center - dir * halfSegment;
        s.p1 = s.center + dir * halfSegment;
        s.boundingRadius = halfSegment + s.radius;
        return s;
    }

    static Vector3 Axis(Matrix4x4 m, int i) => i switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13),
        1 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };

    static float AxisLength(Matrix4x4 m, int i) => Axis(m, i).Length();

    public readonly Vector3 BoxAxis(int i) => i == 0 ? axisX : i == 1 ? axisY : axisZ;
    public readonly float BoxHalf(int i) => i == 0 ? half.X : i == 1 ? half.Y : half.Z;

    // ---- queries ----

    /// <summary>Whether a world point lies inside the shape.</summary>
    public readonly bool Contains(Vector3 p)
    {
        switch (kind)
        {
            case ShapeKind.Box:
                var d = p - center;
                // Projecting onto the unit axes gives box coordinates; a point exactly on a face
                // counts as inside.
                return MathF.Abs(Vector3.Dot(d, axisX)) <= half.X && MathF.Abs(Vector3.Dot(d, axisY)) <= half.Y && MathF.Abs(Vector3.Dot(d, axisZ)) <= half.Z;
            default:
                return Vector3.DistanceSquared(p, Geometry.ClosestOnSegment(p, p0, p1)) <= radius * radius;
        }
    }

    /// <summary>
    /// The nearest surface point to <paramref name="p"/> and the outward normal there. For a
    /// point inside, the surface point is where it would leave by the shortest way.
    /// </summary>
    public readonly void Surface(Vector3 p, out Vector3 point, out Vector3 normal, out bool inside)
    {
        if (kind == ShapeKind.Box)
        {
            var d = p - center;
            float x = Vector3.Dot(d, axisX), y = Vector3.Dot(d, axisY), z = Vector3.Dot(d, axisZ);
            inside = MathF.Abs(x) <= half.X && MathF.Abs(y) <= half.Y && MathF.Abs(z) <= half.Z;
            if (!inside)
            {
                // Clamping the box coordinates to the half extents gives the nearest point on the
                // box.
                point = center + axisX * Math.Clamp(x, -half.X, half.X) + axisY * Math.Clamp(y, -half.Y, half.Y) + axisZ * Math.Clamp(z, -half.Z, half.Z);
                var n = p - point;
                float len = n.Length();
                // A point just outside a face can be too close to give a direction, so the box's
                // own Y axis is used.
                normal = len > 1e-9f ? n / len : axisY;
                return;
            }
            // Leave through the nearest face.
            float dx = half.X - MathF.Abs(x), dy = half.Y - MathF.Abs(y), dz = half.Z - MathF.Abs(z);
            // Ties go to X, then Y. With half extents of 1, the box point (0.9, 0.2, 0) is 0.1
            // from the +X face and leaves there.
            if (dx <= dy && dx <= dz) { normal = axisX * (x < 0 ? -1f : 1f); point = p + normal * dx; }
            else if (dy <= dz) { normal = axisY * (y < 0 ? -1f : 1f); point = p + normal * dy; }
            else { normal = axisZ * (z < 0 ? -1f : 1f); point = p + normal * dz; }
            return;
        }
        var c = Geometry.ClosestOnSegment(p, p0, p1);
        var off = p - c;
        float dist = off.Length();
        inside = dist < radius;
        // A point on the centre line has no outward direction, so world up is used instead of
        // dividing by almost zero.
        normal = dist > 1e-9f ? off / dist : Vector3.UnitY;
        point = c + normal * radius;
    }

    /// <summary>First entry of a ray into the shape; a ray starting inside does not hit it.</summary>
    public readonly bool Raycast(Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        if (!valid) return false;
        // Quick rejection against the bounding sphere.
        var oc = o - center;
        float b = Vector3.Dot(oc, d);
        float c = oc.LengthSquared() - boundingRadius * boundingRadius;
        // The origin is outside the bounding sphere and the ray is not heading towards it.
        if (c > 0f && b > 0f) return false;
        // The ray's line misses the sphere; this form needs d of length 1. With radius 1 at the
        // origin, a ray from (0, 2, -5) along +Z has b = -5 and c = 28, and 25 - 28 is negative.
        if (b * b - c < 0f) return false;

        bool hit = kind switch
        {
            ShapeKind.Box => RayBox(o, d, out t, out normal),
            ShapeKind.Sphere => Geometry.RaySphere(o, d, center, radius, out t, out normal),
            _ => Geometry.RayCapsule(o, d, p0, p1, radius, out t, out normal),
        };
        return hit && t >= 0f && t <= maxDistance;
    }

    /// <summary>
    /// Cuts the ray by the pair of faces on each axis and keeps the stretch from tNear to tFar that
    /// lies between all of them. For half extents of 1, a ray from (-5, 0, 0) along +X gets 4 and 6
    /// on X, so it enters at 4 with normal -X.
    /// </summary>
    readonly bool RayBox(Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        var rel = o - center;
        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        int nearAxis = -1; float nearSign = 1f;
        for (int i = 0; i < 3; i++)
        {
            var axis = BoxAxis(i);
            float h = BoxHalf(i);
            float oi = Vector3.Dot(rel, axis), di = Vector3.Dot(d, axis);
            // A ray parallel to these faces is between them for its whole length or not at all,
            // and dividing by di would be meaningless.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -h || oi > h) return false;
                continue;
            }
            float t1 = (-h - oi) / di, t2 = (h - oi) / di;
            float sign = -1f;
            // Moving against the axis, the ray enters through the positive face, so the distances
            // swap and the normal flips.
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tNear) { tNear = t1; nearAxis = i; nearSign = sign; }
            if (t2 < tFar) tFar = t2;
            if (tNear > tFar) return false;
        }
        // Inside (tNear < 0) does not count as a hit.
        if (nearAxis < 0 || tNear < 0f) return false;
        t = tNear;
        normal = BoxAxis(nearAxis) * nearSign;
        return true;
    }

    /// <summary>Whether two shapes overlap (touching counts).</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (!a.valid || !b.valid) return false;
        float r = a.boundingRadius + b.boundingRadius;
        // Cheap test first: shapes whose bounding spheres are apart cannot touch.
        if (Vector3.DistanceSquared(a.center, b.center) > r * r) return false;
        if (a.kind != ShapeKind.Box && b.kind != ShapeKind.Box)
        {
            // Two round shapes touch when their centre segments come within the sum of the radii.
            Geometry.ClosestBetweenSegments(a.p0, a.p1, b.p0, b.p1, out var ca, out var cb);
            float rr = a.radius + b.radius;
            return Vector3.DistanceSquared(ca, cb) <= rr * rr;
        }
        if (a.kind == ShapeKind.Box && b.kind == ShapeKind.Box) return Geometry.BoxesOverlap(a, b);
        var box = a.kind == ShapeKind.Box ? a : b;
        var round = a.kind == ShapeKind.Box ? b : a;
        // The point of the round shape's segment nearest to the box decides the mixed case.
        var q = Geometry.ClosestOnSegmentToBox(round.p0, round.p1, box);
        box.Surface(q, out var sp, out _, out bool inside);
        // The inside test is needed because Surface measures to the nearest face: a ball of radius
        // 1 in the middle of a box with half extents of 5 is 5 away from it, yet overlaps.
        return inside || Vector3.DistanceSquared(q, sp) <= round.radius * round.radius;
    }
}
