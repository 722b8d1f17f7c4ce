using System.Numerics;

namespace Nature.Demo;

using Platform.Core;

/// <summary>Turns its object around an axis at a steady speed, with a gentle bob.</summary>
public class Spinner : Component
{
    public Vector3 degreesPerSecond = new(0, 45, 0);
    public float bobHeight = 0f;
    public float bobSpeed = 1f;

    Vector3 _home;

    protected override void OnStart() => _home = transform.localPosition;

    protected override void OnUpdate()
    {
        transform.Rotate(degreesPerSecond * Clock.deltaTime);
        if (bobHeight != 0)
            transform.localPosition = _home + new Vector3(0, MathF.Sin(Clock.time * bobSpeed * MathF.Tau) * bobHeight, 0);
    }
}
