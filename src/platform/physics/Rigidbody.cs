using System.Numerics;

namespace Platform.Physics;

using Platform.Core;

public enum ForceMode
{
    /// <summary>A push over time (newtons): the change depends on the mass and the step.</summary>
    Force = 0,
    /// <summary>A push over time that ignores the mass.</summary>
    Acceleration = 1,
    /// <summary>A kick (newton-seconds), divided by the mass.</summary>
    Impulse = 2,
    /// <summary>A kick that changes the velocity directly.</summary>
    VelocityChange = 3,
}

/// <summary>
/// Hands its object to the physics: each frame's physics step moves it by its velocity,
/// turns it by its angular velocity (radians per second, about world axes), pulls it down by
/// gravity and lets it collide with the solid colliders around it. Its colliders are those on
/// its object and below, up to another rigid body. A kinematic body is not moved by the
/// physics; scripts move it and dynamic bodies bump into it.
/// </summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;
    public bool useGravity = true;
    public bool isKinematic;
    /// <summary>Share of the velocity lost per second to the air.</summary>
    public float drag;
    public float angularDrag = 0.05f;
    /// <summary>How much of its speed a body keeps when it bounces off something (0..1).</summary>
    public float bounciness = 0.2f;
    /// <summary>Surface friction against whatever it touches.</summary>
    public float friction = 0.6f;

    internal Vector3 _velocity, _angularVelocity;
    internal Vector3 _force, _torque;
    internal bool _registered;
    internal bool _sleeping;
    internal float _stillTime;
    internal int _stepIndex = -1;

    public Vector3 velocity
    {
        get => _velocity;
        set { _velocity = value; WakeUp(); }
    }

    public Vector3 angularVelocity
    {
        get => _angularVelocity;
        set { _angularVelocity = value; WakeUp(); }
    }

    /// <summary>True while the body has come to rest and is skipped until something moves it.</summary>
    public bool isSleeping => _sleeping;

    public void WakeUp()
    {
        _sleeping = false;
        _stillTime = 0f;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        float m = MathF.Max(mass, 1e-4f);
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _force += force * m; break;
            case ForceMode.Impulse: _velocity += force / m; break;
            case ForceMode.VelocityChange: _velocity += force; break;
        }
        WakeUp();
    }

    /// <summary>A turning push about a world axis (continuous, mass-independent).</summary>
    public void AddTorque(Vector3 torque)
    {
        _torque += torque;
        WakeUp();
    }

    protected override void OnEnable() => Engine.Current?.GetSystem<PhysicsWorld>().Add(this);
    protected override void OnDisable() => Engine.Current?.GetSystem<PhysicsWorld>().Remove(this);
}

/// <summary>
/// Holds this object's rigid body to <see cref="connectedBody"/> at this object's origin, free
/// to turn: the shoulder of a rag doll. Without a connected body it pins the body in place.
/// </summary>
public sealed class BallJoint : Component
{
    public Rigidbody? connectedBody;

    internal Vector3 _anchorOnSelf, _anchorOnOther;
    internal bool _anchored;
    internal Rigidbody? _anchoredTo;

    /// <summary>
    /// Takes the joint's place from where the two bodies are now. The physics does this by
    /// itself the first time, and again whenever <see cref="connectedBody"/> changes.
    /// </summary>
    public void Anchor()
    {
        _anchorOnSelf = Vector3.Zero;
        var world = transform.position;
        _anchorOnOther = connectedBody != null && connectedBody.isAlive ? connectedBody.transform.InverseTransformPoint(world) : world;
        _anchoredTo = connectedBody;
        _anchored = true;
    }

    internal void AnchorIfMoved()
    {
        if (!_anchored || !ReferenceEquals(_anchoredTo, connectedBody)) Anchor();
    }

    protected override void OnEnable() => Engine.Current?.GetSystem<PhysicsWorld>().Add(this);

    protected override void OnDisable() => Engine.Current?.GetSystem<PhysicsWorld>().Remove(this);
}
