using System.Numerics;
using Platform.Core;

/// <summary>A prop that tumbles when released or hit: it leaves its parent and falls with the given speed and spin.</summary>
public class ObjectPhysicsHandler : Component
{
    public Vector3 releaseVelocity;
    public Vector3 hitVelocity;
    public Vector3 hitAngularVelocity;

    public void Release() => Release(releaseVelocity);

    public void Release(Vector3 velocity) => Release(velocity, Vector3.Zero);

    public void Hit() => Release(hitVelocity, hitAngularVelocity);

    public void Release(Vector3 velocity, Vector3 angular)
    {
        var body = Falling.Let(sceneObject);
        body.velocity = velocity;
        body.angularVelocity = angular;
    }
}
