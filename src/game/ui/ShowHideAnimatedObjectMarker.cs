using Vorn.UI;

/// <summary>A timeline marker that shows (or hides) the animated view it reaches.</summary>
public class ShowHideAnimatedObjectMarker
{
    public const string Identifier = "ShowHideAnimatedObject";

    /// <summary>The visibility asked for.</summary>
    public bool show;
}
