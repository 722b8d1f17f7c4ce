
namespace Vorn.UI;

using Platform.Content;
using Platform.Timeline;

/// <summary>
/// A timeline track that decides when its bound object is visible: shown wherever one of its
/// clips covers the play head, hidden elsewhere, through the object's show/hide state machine
/// when it has one.
/// </summary>
public class ShowHideTrack : TimelineTrack<ShowHideClip>
{
    public const string ClipName = "Showing";

    protected override TrackMixer CreateMixer(TimelinePlayer player)
    {
        foreach (var clip in clips) clip.displayName = ClipName;
        return new ShowHideMixerBehaviour();
    }

    protected override void Check()
    {
        base.Check();
        foreach (var clip in clips)
            if (clip.easeIn != 0 || clip.easeOut != 0)
                throw new AssetFormatException(clip, $"track '{name}': a show/hide clip does not blend; easeIn and easeOut must be 0");
    }
}

/// <summary>One stretch of time in which a show/hide track's object is shown.</summary>
public class ShowHideClip : TimelineClip
{
    public ShowHideBehaviour showHide = new();

    protected override object? CreateBehaviour(TimelinePlayer player) => new ShowHideBehaviour();

    // The behaviour holds nothing: a replay keeps it.
    protected override bool ReplayBehaviour(object behaviour, TimelinePlayer player) => true;
}

/// <summary>The run-time side of a show/hide clip; it only marks the clip's time range.</summary>
public class ShowHideBehaviour
{
}
