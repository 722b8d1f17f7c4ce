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

    /// <summary>
    /// The world if there is one: a collider or body makes it as it comes on, so without one
    /// there is nothing to hit, and a query does not make it (a tap in a scene without colliders
    /// costs nothing).
    /// </summary>
    static PhysicsWorld? Existing => Engine.Require().FindSystem<PhysicsWorld>();

    public static Vector3 gravity
    {
        get => World.gravity;
        set => World.gravity = value;
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = true)
    {
        if (Existing is { } world) return world.Raycast(ray, out hit, maxDistance, hitTriggers);
        hit = default;
        return false;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, bool hitTriggers = true)
        => Raycast(ray, out _, maxDistance, hitTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = true)
        => Raycast(new Ray(origin, direction), out hit, maxDistance, hitTriggers);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, bool hitTriggers = true)
    {
        if (Existing is not { } world) return Array.Empty<RaycastHit>();
        var list = new List<RaycastHit>();
        world.RaycastAll(ray, list, maxDistance, hitTriggers);
        return list.ToArray();
    }

    /// <summary>Every hit along the ray, nearest first, into a list the caller keeps (no garbage).</summary>
    public static int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, bool hitTriggers = true)
    {
        results.Clear();
        return Existing is { } world ? world.RaycastAll(ray, results, maxDistance, hitTriggers) : 0;
    }

    public static Collider[] OverlapSphere(Vector3 center, float radius, bool hitTriggers = true)
    {
        if (Existing is not { } world) return Array.Empty<Collider>();
        var list = new List<Collider>();
        world.OverlapSphere(center, radius, list, hitTriggers);
        return list.ToArray();
    }
}
