using Platform.Actions;
using Platform.Core;
using Platform.Timeline;

/// <summary>
/// Takes a timeline's <see cref="ActionListMarker"/>s on its object and plays the object's
/// action list at each, so a cut-scene can set steps going at a point of its own. Other markers
/// are left to their own receivers.
/// </summary>
public class TimelineActionListReceiver : Component, INotificationReceiver
{
    public void OnNotify(TimelinePlayer origin, INotification notification, object? context)
    {
        if (notification is not ActionListMarker) return;
        GetComponent<ActionListPlayer>()?.Play();
    }
}
