/*
 * Solves rays, nearest points and overlaps for spheres, capsules and oriented boxes in one shared
 * space. It keeps no state, so the methods can be called in any order. The capsule ray leans on
 * RaySphere for its round ends and on ClosestOnSegment for its inside test and normal.
 * ClosestOnSegmentToBox minimises DistanceToBox, while BoxesOverlap tries candidate axes through
 * Separated and Projected. Ray directions and box axes must have unit length.
 */
using System.Numerics;

namespace Platform.Physics;

/// <summary>Small closed-form pieces of 3D geometry the physics is built from.</summary>
internal static class Geometry
{
    /// <summary>
    /// Clamps the projection of p to the ends: for a = (0,0,0), b = (4,0,0) and p = (6,1,0), t =
    /// 24/16 = 1.5 is held to 1 and the answer is b. A segment of almost no length counts as the
    /// point a, which avoids dividing by zero.
    /// </summary>
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Entry of a ray into a sphere; false when the ray starts inside or misses.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        var oc = o - c;
        float cc = oc.LengthSquared() - r * r;
        if (cc < 0f) return false;
        // Solves t² + 2bt + cc = 0, which holds only for a unit d. Starting 3 units in front of a
        // ball of radius 1: b = -3, cc = 8, h = 1, so t = 3 - 1 = 2.
        float b = Vector3.Dot(oc, d);
        float h = b * b - cc;
        if (h < 0f) return false;
        t = -b - MathF.Sqrt(h);
        if (t < 0f) return false;
        normal = Vector3.Normalize(o + d * t - c);
        return true;
    }

    /// <summary>Entry of a ray into a capsule: the nearest of its side and its two end spheres.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 p0, Vector3 p1, float r, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        // Without this exit a ray starting midway in a long capsule could report the inner side of
        // an end sphere.
        if (Vector3.DistanceSquared(o, ClosestOnSegment(o, p0, p1)) < r * r) return false;
        float best = float.PositiveInfinity;
        var ba = p1 - p0;
        float baba = ba.LengthSquared();
        if (baba > 1e-12f)
        {
            var oa = o - p0;
            float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(d, oa), oaoa = oa.LengthSquared();
            float a = baba - bard * bard;
            // Zero when the ray runs along the axis; such a ray can only enter through an end
            // sphere.
            if (a > 1e-9f)
            {
                float b = baba * rdoa - baoa * bard;
                float c = baba * oaoa - baoa * baoa - r * r * baba;
                float h = b * b - a * c;
                if (h >= 0f)
                {
                    float ts = (-b - MathF.Sqrt(h)) / a;
                    // The hit's place along the axis, 0 at p0 and baba at p1. Outside that range
                    // the endless cylinder was hit beyond the capsule, and the end spheres decide.
                    float y = baoa + ts * bard;
                    if (ts >= 0f && y > 0f && y < baba) best = ts;
                }
            }
        }
        if (RaySphere(o, d, p0, r, out var t0, out _) && t0 < best) best = t0;
        if (RaySphere(o, d, p1, r, out var t1, out _) && t1 < best) best = t1;
        if (float.IsPositiveInfinity(best)) return false;
        t = best;
        var p = o + d * t;
        normal = Vector3.Normalize(p - ClosestOnSegment(p, p0, p1));
        return true;
    }

    /// <summary>The closest points between segments a0-a1 and b0-b1.</summary>
    public static void ClosestBetweenSegments(Vector3 a0, Vector3 a1, Vector3 b0, Vector3 b1, out Vector3 ca, out Vector3 cb)
    {
        var d1 = a1 - a0; var d2 = b1 - b0; var r = a0 - b0;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a < 1e-12f && e < 1e-12f) { ca = a0; cb = b0; return; }
        if (a < 1e-12f) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e < 1e-12f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Parallel segments have no single nearest pair, so s starts at 0 and t follows
                // from it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is held at an end of b, the earlier s no longer fits and is solved again
                // for that end point.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        ca = a0 + d1 * s;
        cb = b0 + d2 * t;
    }

    /// <summary>
    /// The point of a segment nearest to a box. Distance to a convex shape is convex along a
    /// line, so a ternary search finds it.
    /// </summary>
    public static Vector3 ClosestOnSegmentToBox(Vector3 a, Vector3 b, in WorldShape box)
    {
        if (Vector3.DistanceSquared(a, b) < 1e-12f) return a;
        float lo = 0f, hi = 1f;
        // Each round keeps two thirds of the range, so 32 rounds leave about two millionths of the
        // segment.
        for (int i = 0; i < 32; i++)
        {
            float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
            if (DistanceToBox(Vector3.Lerp(a, b, m1), box) <= DistanceToBox(Vector3.Lerp(a, b, m2), box)) hi = m2;
            else lo = m1;
        }
        return Vector3.Lerp(a, b, (lo + hi) * 0.5f);
    }

    /// <summary>Distance from a point to a box, negative inside (depth to the nearest face).</summary>
    public static float DistanceToBox(Vector3 p, in WorldShape box)
    {
        var d = p - box.center;
        float qx = MathF.Abs(Vector3.Dot(d, box.axisX)) - box.half.X;
        float qy = MathF.Abs(Vector3.Dot(d, box.axisY)) - box.half.Y;
        float qz = MathF.Abs(Vector3.Dot(d, box.axisZ)) - box.half.Z;
        // With half sizes of 1, a point 3 out along X has q = (2,-1,-1) and distance 2; a point
        // 0.5 out has q = (-0.5,-1,-1) and gives -0.5.
        var outside = new Vector3(MathF.Max(qx, 0f), MathF.Max(qy, 0f), MathF.Max(qz, 0f)).Length();
        return outside + MathF.Min(MathF.Max(qx, MathF.Max(qy, qz)), 0f);
    }

    /// <summary>Separating-axis test of two oriented boxes.</summary>
    public static bool BoxesOverlap(in WorldShape a, in WorldShape b)
    {
        var t = b.center - a.center;
        for (int i = 0; i < 3; i++)
        {
            if (Separated(a.BoxAxis(i), a, b, t)) return false;
            if (Separated(b.BoxAxis(i), a, b, t)) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a.BoxAxis(i), b.BoxAxis(j));
                // Parallel edges give a cross product near zero that cannot be normalised; the
                // face axes already cover that case.
                if (axis.LengthSquared() < 1e-10f) continue;
                if (Separated(Vector3.Normalize(axis), a, b, t)) return false;
            }
        return true;
    }

    /// <summary>
    /// The strict comparison makes boxes that just touch count as overlapping.
    /// </summary>
    static bool Separated(Vector3 axis, in WorldShape a, in WorldShape b, Vector3 t)
    {
        float ra = Projected(axis, a), rb = Projected(axis, b);
        return MathF.Abs(Vector3.Dot(t, axis)) > ra + rb;
    }

    /// <summary>
    /// Half the box's extent along the axis: a cube of half size 0.5 turned 45 degrees about Z
    /// reaches 0.707 along X.
    /// </summary>
    static float Projected(Vector3 axis, in WorldShape box)
        => box.half.X * MathF.Abs(Vector3.Dot(axis, box.axisX)) + box.half.Y * MathF.Abs(Vector3.Dot(axis, box.axisY)) + box.half.Z * MathF.Abs(Vector3.Dot(axis, box.axisZ));
}
