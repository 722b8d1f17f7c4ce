namespace Platform.Physics;

/// <summary>
/// A component that wants to know when colliders meet trigger volumes. Both sides hear of it:
/// the components on the trigger's object are told about the collider that came in, and the
/// components on that collider's object are told about the trigger. A collider that belongs
/// to a rigid body further up also tells the body's object. Only enabled components on
/// active objects are told. Contacts are found in the physics step of each frame; a collider
/// that is disabled, deactivated or destroyed while inside leaves in the next step.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerExit(Collider other) { }
}
