
namespace Vorn.MiniGames;

using Platform.Core;
using Platform.Timeline;
using Platform.UI;

/// <summary>
/// Shows how far a timeline has come as the fill of an image: a ride's way along the river, a
/// sneak's way past the watchers. Once the timeline has run to its end the bar stays full.
/// </summary>
public class TimelineProgress : Component
{
    public TimelinePlayer? timeline;
    public Image? fill;

    bool _played;

    protected override void OnEnable()
    {
        if (fill != null) fill.fillAmount = 0f;
    }

    protected override void OnUpdate()
    {
        if (timeline == null || fill == null) return;
        float shown;
        if (timeline.state != TimelinePlayState.Stopped)
        {
            _played = true;
            shown = timeline.duration > 0 ? (float)(timeline.time / timeline.duration) : 1f;
        }
        else shown = _played ? 1f : 0f;
        if (fill.fillAmount != shown) fill.fillAmount = shown;
    }
}
