using System.Numerics;

namespace Platform.Physics;

using Platform.Core;

/// <summary>
/// Ray and overlap queries against the running scenes' colliders, and the world's gravity.
/// Rays start outside what they hit: a collider around the ray's origin is not reported.
/// Triggers are hit unless <c>hitTriggers</c> is false.
/// </summary>
public static class Physics
{
    static PhysicsWorld World => Engine.Require().GetSystem<PhysicsWorld>();

    public static Vector3 gravity
    {
        get => World.gravity;
        set => World.gravity = value;
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = true)
        => World.Raycast(ray, out hit, maxDistance, hitTriggers);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, bool hitTriggers = true)
        => World.Raycast(ray, out _, maxDistance, hitTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = true)
        => World.Raycast(new Ray(origin, direction), out hit, maxDistance, hitTriggers);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, bool hitTriggers = true)
    {
        var list = new List<RaycastHit>();
        World.RaycastAll(ray, list, maxDistance, hitTriggers);
        return list.ToArray();
    }

    /// <summary>Every hit along the ray, nearest first, into a list the caller keeps (no garbage).</summary>
    public static int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, bool hitTriggers = true)
    {
        results.Clear();
        return World.RaycastAll(ray, results, maxDistance, hitTriggers);
    }

    public static Collider[] OverlapSphere(Vector3 center, float radius, bool hitTriggers = true)
    {
        var list = new List<Collider>();
        World.OverlapSphere(center, radius, list, hitTriggers);
        return list.ToArray();
    }
}
