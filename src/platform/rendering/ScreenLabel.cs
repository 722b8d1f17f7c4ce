using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Rendering;

using Platform.Core;

public enum TextAlign
{
    Left = 0,
    Center = 1,
    Right = 2,
}

/// <summary>
/// A line of text placed on the screen by a normalized anchor (0,0 bottom-left, 1,1 top-right)
/// plus an offset in logical pixels. The text is a string (<see cref="text"/>) or characters
/// set into a buffer of the label's own (<see cref="SetText(ReadOnlySpan{char})"/>), which
/// make no garbage; <see cref="textSpan"/> is what shows either way.
/// </summary>
public class ScreenLabel : Component, IBufferedLabel
{
    /// <summary>
    /// The text as a string. While characters set with SetText show, this holds a string the
    /// buffer left here (the first text set that way), not the current one: read
    /// <see cref="textSpan"/> or <see cref="GetText"/>. Writing a string here shows it again.
    /// </summary>
    public string text = "";
    public float fontSize = 32f;
    public Color color = Color.white;
    public Vector2 anchor = new(0.5f, 0.5f);
    public Vector2 offset;
    public TextAlign alignment = TextAlign.Center;

    LabelTextState _state;

    public LabelText textBuffer => _state.buffer;

    /// <summary>The text that shows: the buffer's characters while the text field holds what they left there, else the field.</summary>
    public ReadOnlySpan<char> textSpan => _state.Shown(text);

    /// <summary>Counts the changes of the shown characters (by either way of setting them); the same number means the same text.</summary>
    public int textVersion => _state.Version(text);

    /// <summary>The text that shows, as a string (made when asked: for checks and tools, not for every frame).</summary>
    public string GetText() => _state.GetText(text);

    /// <summary>Shows these characters (copied into the label's buffer); true when the text changed.</summary>
    public bool SetText(ReadOnlySpan<char> chars) => _state.Set(ref text, chars);

    /// <summary>Shows an interpolated text written straight into the label's buffer: <c>label.SetText($"{n} s")</c>.</summary>
    public bool SetText([InterpolatedStringHandlerArgument("")] ref LabelTextBuilder chars) => SetText(chars.written);
}
