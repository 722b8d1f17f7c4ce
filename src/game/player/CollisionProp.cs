using Platform.Core;
using Platform.Diagnostics;
using Platform.Physics;
using Platform.Timeline;

/// <summary>Plays a timeline every time something meets its trigger; each contact starts it over.</summary>
public class CollisionProp : Component, ITriggerListener
{
    public TimelinePlayer? onTrigger;

    protected override void OnStart()
    {
        if (onTrigger == null) onTrigger = GetComponent<TimelinePlayer>();
    }

    public void OnTriggerEnter(Collider other)
    {
        Log.Info("************* Trigger " + other.sceneObject);
        if (onTrigger == null) return;
        if (onTrigger.isPlaying) onTrigger.Stop();
        onTrigger.Play();
    }
}
