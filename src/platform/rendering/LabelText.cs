using System.Runtime.CompilerServices;

namespace Platform.Rendering;

/// <summary>A label whose text can be set as characters into a buffer of its own.</summary>
public interface IBufferedLabel
{
    /// <summary>The label's buffer (made on first use).</summary>
    LabelText textBuffer { get; }
}

/// <summary>
/// The text of a label when it is set as characters instead of a string: a buffer the label
/// owns, so a read-out that changes every frame (a counter, a clock) makes no garbage. The label
/// shows these characters until its <c>text</c> field is given a string again.
/// </summary>
public sealed class LabelText
{
    char[] _chars = new char[32];
    int _length;
    // Where an interpolated text is written before it is compared with the shown one.
    char[] _scratch = new char[32];
    // What the label's text field holds while the buffer shows: a string of the label's own
    // (made once), so any string written to the field afterwards takes over again.
    string? _marker;

    /// <summary>The characters held.</summary>
    public ReadOnlySpan<char> chars => _chars.AsSpan(0, _length);

    /// <summary>Whether the label's text field still holds what the buffer left there (so the buffer shows).</summary>
    public bool Shows(string? text) => _marker != null && ReferenceEquals(text, _marker);

    /// <summary>
    /// Takes the characters; returns the string the label's text field is to hold from now on.
    /// The first text a label gets this way is made into that string once; after that the field
    /// keeps it (stale, but real words) and the buffer alone has the current text.
    /// </summary>
    public string Take(ReadOnlySpan<char> value)
    {
        if (_chars.Length < value.Length) _chars = new char[Math.Max(value.Length, _chars.Length * 2)];
        value.CopyTo(_chars);
        _length = value.Length;
        // An empty string is shared by everyone: the marker must be the label's own.
        return _marker ??= value.IsEmpty ? new string('\u200B', 1) : new string(value);
    }

    internal char[] Scratch(int atLeast)
    {
        if (_scratch.Length < atLeast) _scratch = new char[Math.Max(atLeast, _scratch.Length * 2)];
        return _scratch;
    }

    internal char[] GrowScratch(int used, int atLeast)
    {
        var bigger = new char[Math.Max(atLeast, _scratch.Length * 2)];
        _scratch.AsSpan(0, used).CopyTo(bigger);
        return _scratch = bigger;
    }
}

/// <summary>
/// Writes an interpolated text (<c>label.SetText($"{n} s")</c>) into the label's own buffer
/// instead of a new string. Numbers are formatted as string interpolation would format them.
/// </summary>
[InterpolatedStringHandler]
public ref struct LabelTextBuilder
{
    readonly LabelText _buffer;
    char[] _chars;
    int _length;

    public LabelTextBuilder(int literalLength, int formattedCount, IBufferedLabel label)
    {
        _buffer = label.textBuffer;
        _chars = _buffer.Scratch(literalLength + formattedCount * 8);
        _length = 0;
    }

    /// <summary>The characters written so far.</summary>
    public readonly ReadOnlySpan<char> written => _chars.AsSpan(0, _length);

    public void AppendLiteral(string value) => Append(value);

    public void AppendFormatted(string? value) => Append(value);

    public void AppendFormatted(ReadOnlySpan<char> value) => Append(value);

    // Numbers the read-outs use, without going through a generic (which could box them).
    public void AppendFormatted(int value) => Format(value, null);
    public void AppendFormatted(int value, string? format) => Format(value, format);
    public void AppendFormatted(long value) => Format(value, null);
    public void AppendFormatted(long value, string? format) => Format(value, format);
    public void AppendFormatted(float value) => Format(value, null);
    public void AppendFormatted(float value, string? format) => Format(value, format);
    public void AppendFormatted(double value) => Format(value, null);
    public void AppendFormatted(double value, string? format) => Format(value, format);

    public void AppendFormatted<T>(T value) => AppendFormatted(value, null);

    public void AppendFormatted<T>(T value, string? format)
    {
        if (value is ISpanFormattable)
        {
            int n;
            while (!((ISpanFormattable)value).TryFormat(_chars.AsSpan(_length), out n, format, null))
                _chars = _buffer.GrowScratch(_length, _chars.Length * 2);
            _length += n;
            return;
        }
        // Anything else is formatted as a string (this one allocates).
        Append(value is IFormattable f ? f.ToString(format, null) : value?.ToString());
    }

    void Format<T>(T value, string? format) where T : ISpanFormattable
    {
        int n;
        while (!value.TryFormat(_chars.AsSpan(_length), out n, format, null))
            _chars = _buffer.GrowScratch(_length, _chars.Length * 2);
        _length += n;
    }

    void Append(ReadOnlySpan<char> value)
    {
        if (_length + value.Length > _chars.Length) _chars = _buffer.GrowScratch(_length, _length + value.Length);
        value.CopyTo(_chars.AsSpan(_length));
        _length += value.Length;
    }
}

/// <summary>
/// What a label keeps to show characters set without a string (its buffer, made on first use)
/// and to count the changes of what it shows; the label's <c>text</c> field is handed in.
/// </summary>
internal struct LabelTextState
{
    LabelText? _buffer;
    TextVersion _version;

    public LabelText buffer => _buffer ??= new LabelText();

    /// <summary>The buffer's characters while the text field holds what they left there, else the field.</summary>
    public readonly ReadOnlySpan<char> Shown(string text) => _buffer != null && _buffer.Shows(text) ? _buffer.chars : text.AsSpan();

    public int Version(string text) => _version.Of(Shown(text), text, _buffer);

    public readonly string GetText(string text) => _buffer != null && _buffer.Shows(text) ? Shown(text).ToString() : text;

    /// <summary>Copies the characters into the buffer and points the text field at them; true when the text changed.</summary>
    public bool Set(ref string text, ReadOnlySpan<char> chars)
    {
        if (Shown(text).SequenceEqual(chars)) return false;
        _ = Version(text); // note the text before this change
        text = buffer.Take(chars);
        _version.Bump(text);
        return true;
    }
}

/// <summary>
/// Counts the changes of a label's shown characters, whether they came through its buffer or
/// through a string written to its text field (which it sees when it is next asked).
/// </summary>
internal struct TextVersion
{
    int _count;
    string? _seenText;
    bool _seenBuffered;

    public int Of(ReadOnlySpan<char> shown, string text, LabelText? buffer)
    {
        if (!ReferenceEquals(text, _seenText))
        {
            // The field was written: compare with what showed before it.
            var before = _seenBuffered && buffer != null ? buffer.chars : _seenText.AsSpan();
            if (!before.SequenceEqual(shown)) _count++;
            _seenText = text;
            _seenBuffered = buffer != null && buffer.Shows(text);
        }
        return _count;
    }

    /// <summary>The buffer took new characters and the field now holds <paramref name="text"/>.</summary>
    public void Bump(string text)
    {
        _count++;
        _seenText = text;
        _seenBuffered = true;
    }
}
