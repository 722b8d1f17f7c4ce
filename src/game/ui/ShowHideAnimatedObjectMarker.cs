using Platform.Timeline;

/// <summary>A timeline marker that shows (or hides) the animated view on its track's bound object.</summary>
public class ShowHideAnimatedObjectMarker : TimelineMarker
{
    public const string Identifier = "ShowHideAnimatedObject";

    /// <summary>The visibility asked for.</summary>
    public bool show;

    public override string id => Identifier;
}
