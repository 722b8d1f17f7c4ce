
namespace Vorn.MiniGames;

using Platform.Core;
using Platform.Events;
using Platform.Physics;

/// <summary>
/// Something along a ride that the rider picks up by steering into it (a water lily on the
/// river): when the rider's own collider enters this trigger volume, it is picked once.
/// </summary>
public class RidePickup : Component, ITriggerListener
{
    /// <summary>The transform whose collider picks this up.</summary>
    public Transform? rider;
    /// <summary>Switched off when picked (the part that shows).</summary>
    public SceneObject? shown;
    public EventList onPicked = new();

    bool _picked;

    public bool IsPicked() => _picked;

    public void OnTriggerEnter(Collider other)
    {
        if (_picked || rider == null || other.transform != rider) return;
        _picked = true;
        if (shown != null) shown.SetActive(false);
        onPicked.Invoke();
    }
}
