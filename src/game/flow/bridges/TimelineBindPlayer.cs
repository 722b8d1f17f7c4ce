using Platform.Core;
using Platform.Scenes;
using Platform.Timeline;

/// <summary>
/// Makes the timeline on its object animate the player's chosen character model: when the
/// object comes up, the first-person player (<see cref="FpPlayerController"/>, or another
/// <see cref="ITimelineModelOwner"/> such as a stand-in model) re-points the timeline's tracks at
/// its model. Without a player the timeline keeps its own bindings.
/// </summary>
public class TimelineBindPlayer : Component
{
    protected override void OnCreate()
    {
        ITimelineModelOwner? owner = Scenes.FindFirst<FpPlayerController>();
        owner ??= Scenes.FindFirst<ITimelineModelOwner>();
        var timeline = GetComponent<TimelinePlayer>();
        if (owner != null && timeline != null) owner.PatchTimelineModel(timeline);
    }
}
