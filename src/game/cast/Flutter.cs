using System.Numerics;

namespace Nature.Cast;

using Platform.Core;

/// <summary>
/// A butterfly's flight: loops around a point on a figure-of-eight with a little bobbing, and
/// beats its two wings (the first two children) up and down.
/// </summary>
public class Flutter : Component
{
    public Vector3 center = new(0, 1.6f, 0);
    public Vector3 size = new(0.9f, 0.35f, 0.5f);
    public float lapSeconds = 7f;
    public float beatsPerSecond = 6f;
    public float wingAngle = 55f;

    protected override void OnUpdate()
    {
        float t = Clock.time / MathF.Max(lapSeconds, 0.1f) * MathF.Tau;
        var p = center + new Vector3(MathF.Sin(t) * size.X, MathF.Sin(t * 2f) * size.Y + MathF.Sin(t * 5f) * 0.05f, MathF.Sin(t * 2f) * MathF.Cos(t) * size.Z);
        var ahead = center + new Vector3(MathF.Sin(t + 0.1f) * size.X, p.Y - center.Y, MathF.Sin(t * 2f + 0.2f) * MathF.Cos(t + 0.1f) * size.Z);
        transform.position = p;
        var heading = ahead - p;
        heading.Y = 0;
        if (heading.LengthSquared() > 1e-6f) transform.rotation = MathUtil.LookRotation(heading, Vector3.UnitY);
        float flap = MathF.Sin(Clock.time * beatsPerSecond * MathF.Tau) * wingAngle;
        if (transform.childCount > 0) transform.GetChild(0).localEulerAngles = new Vector3(0, 0, flap);
        if (transform.childCount > 1) transform.GetChild(1).localEulerAngles = new Vector3(0, 0, -flap);
    }
}
