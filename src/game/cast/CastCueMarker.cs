
namespace Nature.Cast;

using Platform.Timeline;

/// <summary>A timeline marker that makes the character on its track hop, cheer or droop.</summary>
public class CastCueMarker : TimelineMarker
{
    public enum Cue
    {
        Hop = 0,
        Cheer = 1,
        Droop = 2,
    }

    public Cue cue = Cue.Hop;
}
