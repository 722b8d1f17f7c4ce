namespace Platform.UI;

using Platform.Rendering;

public enum VerticalAlign
{
    Top = 0,
    Middle = 1,
    Bottom = 2,
}

/// <summary>
/// Text drawn in its rectangle with the UI font (DejaVu Sans when the system has it, the
/// backend's built-in font otherwise). Lines wrap at spaces to the rectangle's width unless
/// <see cref="wrap"/> is off; a newline always breaks. Labels let the pointer through unless
/// <see cref="Graphic.raycastTarget"/> is switched on.
/// </summary>
public class TextLabel : Graphic
{
    public string text = "";
    /// <summary>Height of a line of text, in canvas units.</summary>
    public float fontSize = 32f;
    public TextAlign alignment = TextAlign.Center;
    public VerticalAlign verticalAlignment = VerticalAlign.Middle;
    public bool wrap = true;
    /// <summary>Distance between lines as a multiple of the usual one.</summary>
    public float lineSpacing = 1f;
    public bool bold;

    public TextLabel() => raycastTarget = false;
}
