namespace Nature.Flow;

using Platform.Core;
using Platform.UI;

/// <summary>
/// The line under the title on the cover that hides a change of scene: where the story goes
/// next. A level names its own line (its cover line); any other step shows the default line.
/// </summary>
public class TransitionCover : Component
{
    public TextLabel? line;
    /// <summary>Shown before a step that names no line of its own.</summary>
    public string defaultLine = "a moment…";

    /// <summary>Puts the line for the next step on the cover; null or empty shows the default.</summary>
    public void ShowLine(string? text)
    {
        if (line != null) line.text = string.IsNullOrWhiteSpace(text) ? defaultLine : text;
    }
}
