using System.Runtime.CompilerServices;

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
/// <see cref="Graphic.raycastTarget"/> is switched on. The text is a string (<see cref="text"/>)
/// or characters set into a buffer of the label's own (<see cref="SetText(ReadOnlySpan{char})"/>),
/// which make no garbage; <see cref="textSpan"/> is what shows either way.
/// </summary>
public class TextLabel : Graphic, IBufferedLabel
{
    /// <summary>
    /// The text as a string. While characters set with SetText show, this holds a string the
    /// buffer left here (the first text set that way), not the current one: read
    /// <see cref="textSpan"/> or <see cref="GetText"/>. Writing a string here shows it again.
    /// </summary>
    public string text = "";
    /// <summary>Height of a line of text, in canvas units.</summary>
    public float fontSize = 32f;
    public TextAlign alignment = TextAlign.Center;
    public VerticalAlign verticalAlignment = VerticalAlign.Middle;
    public bool wrap = true;
    /// <summary>Distance between lines as a multiple of the usual one.</summary>
    public float lineSpacing = 1f;
    public bool bold;

    LabelTextState _state;

    public TextLabel() => raycastTarget = false;

    public LabelText textBuffer => _state.buffer;

    /// <summary>The text that shows: the buffer's characters while the text field holds what they left there, else the field.</summary>
    public ReadOnlySpan<char> textSpan => _state.Shown(text);

    /// <summary>
    /// Counts the changes of the shown characters (by either way of setting them): a layout made
    /// for one number stays right for as long as the number stays the same.
    /// </summary>
    public int textVersion => _state.Version(text);

    /// <summary>The text that shows, as a string (made when asked: for checks and tools, not for every frame).</summary>
    public string GetText() => _state.GetText(text);

    /// <summary>Shows these characters (copied into the label's buffer); true when the text changed.</summary>
    public bool SetText(ReadOnlySpan<char> chars) => _state.Set(ref text, chars);

    /// <summary>Shows an interpolated text written straight into the label's buffer: <c>label.SetText($"{n} s")</c>.</summary>
    public bool SetText([InterpolatedStringHandlerArgument("")] ref LabelTextBuilder chars) => SetText(chars.written);
}
