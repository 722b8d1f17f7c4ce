using Platform.Timeline;

/// <summary>A timeline marker that starts the action list of the object that receives it (see <see cref="TimelineActionListReceiver"/>).</summary>
public class ActionListMarker : TimelineMarker
{
}
