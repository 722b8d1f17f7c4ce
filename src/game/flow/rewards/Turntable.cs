using System.Numerics;
using Platform.Core;

/// <summary>Turns its object slowly about its own up axis, like a display stand.</summary>
public class Turntable : Component
{
    /// <summary>Degrees per second.</summary>
    public float degreesPerSecond = 60f;

    protected override void OnUpdate()
        => transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * MathF.PI / 180f * Clock.deltaTime);
}
