using Platform.Timeline;

/// <summary>
/// Whoever carries the player's chosen character model (the first-person player) and can point
/// a timeline's tracks at it; <see cref="TimelineBindPlayer"/> hands it the timelines that are
/// to animate the player.
/// </summary>
public interface ITimelineModelOwner
{
    void PatchTimelineModel(TimelinePlayer timeline);
}
