
namespace Nature.Demo;

using Platform.Core;
using Platform.Timeline;

/// <summary>Plays a timeline from its start each time this is enabled (a view that shows again replays it).</summary>
public class PlayTimelineOnEnable : Component
{
    public TimelinePlayer? player;

    protected override void OnEnable()
    {
        if (EngineObject.Alive(player) && player!.isActiveAndEnabled) player.Play();
    }
}
