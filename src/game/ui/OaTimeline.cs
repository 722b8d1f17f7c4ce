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

    // The player of each phase, taken as the phase is asked for.
    readonly TimelinePlayer?[] _players = new TimelinePlayer?[3];

    public override void Clear() { }

    public override IEnumerator Show() => PlayToEnd(AnimationPhase.Show, showTimeline);

    /// <summary>A looping active timeline keeps this running until the phase is stopped.</summary>
    public override IEnumerator Active() => PlayToEnd(AnimationPhase.Active, activeTimeline);

    public override IEnumerator Hide()
    {
        if (EngineObject.Alive(activeTimeline)) activeTimeline!.Stop();
        return PlayToEnd(AnimationPhase.Hide, hideTimeline);
    }

    IEnumerator PlayToEnd(AnimationPhase phase, TimelinePlayer? player)
    {
        _players[(int)phase] = player;
        return Run(phase);
    }

    protected override object? Step(AnimationPhase phase, int step)
    {
        var player = _players[(int)phase];
        if (!EngineObject.Alive(player)) return PhaseEnd;
        if (step == 0) player!.Play();
        return EngineObject.Alive(player) && player!.state == TimelinePlayState.Playing ? Wait.EndOfFrame : PhaseEnd;
    }
}
