namespace Vorn.MiniGames;

using Platform.Core;
using Platform.Events;
using Platform.Physics;

/// <summary>
/// Something to shoot in the shooter. Fired upon, it switches its collider off and tells the
/// scene (a projectile can fly to it meanwhile); hit after its flight time, it tells the scene
/// again.
/// </summary>
public class ShooterTarget : Component
{
    /// <summary>Seconds between being fired upon and being hit (the projectile's flight).</summary>
    public float delay;
    /// <summary>Where a projectile ends its flight; the target itself when unset.</summary>
    public Transform? projectilePlaceholder;
    public EventList onFire = new();
    public EventList onShot = new();
    public EventList onEnable = new();

    protected override void OnCreate()
    {
        if (projectilePlaceholder == null) projectilePlaceholder = transform;
    }

    protected override void OnEnable() => onEnable.Invoke();

    /// <summary>Fired upon; <paramref name="source"/> is the shooter's camera (not used).</summary>
    public void OnFire(Transform? source)
    {
        onFire.Invoke();
        EnableTarget(false);
    }

    /// <summary>Hit.</summary>
    public void OnShot(Transform? source)
    {
        onShot.Invoke();
        EnableTarget(false);
    }

    public void EnableTarget(bool on)
    {
        if (GetComponent<Collider>() is { } c) c.enabled = on;
    }
}
