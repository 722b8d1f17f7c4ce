using System.Collections;

namespace Vorn.UI;

using Platform.Core;
using Platform.Timeline;

/// <summary>Plays a timeline for each phase; the show and hide end when their timeline stops playing.</summary>
public class OaTimeline : ObjectAnimationHandler
{
    public TimelinePlayer? showTimeline;
    public TimelinePlayer? activeTimeline;
    public TimelinePlayer? hideTimeline;

    public override void Clear() { }

    public override IEnumerator Show() => PlayToEnd(showTimeline);

    /// <summary>A looping active timeline keeps this running until the phase is stopped.</summary>
    public override IEnumerator Active() => PlayToEnd(activeTimeline);

    public override IEnumerator Hide()
    {
        if (EngineObject.Alive(activeTimeline)) activeTimeline!.Stop();
        return PlayToEnd(hideTimeline);
    }

    static IEnumerator PlayToEnd(TimelinePlayer? player)
    {
        if (!EngineObject.Alive(player)) yield break;
        player!.Play();
        while (EngineObject.Alive(player) && player.state == TimelinePlayState.Playing) yield return Wait.EndOfFrame;
    }
}
