using System.Text;

namespace Platform.UI;

/// <summary>What a font tells the layout: how far a character moves the pen and how tall a line is.</summary>
public interface ITextMeasure
{
    float Advance(Rune character, float fontSize, bool bold);
    float LineHeight(float fontSize, bool bold);
}

/// <summary>One laid-out line: a range of the text (without the break) and its width.</summary>
public struct TextLine
{
    public int start;
    public int length;
    public float width;
}

/// <summary>Breaks text into lines that fit a width.</summary>
public static class TextLayout
{
    /// <summary>
    /// Fills <paramref name="lines"/> with the lines of <paramref name="text"/>. Newlines always
    /// break; with a finite <paramref name="maxWidth"/> a line also breaks after the last space
    /// that keeps it inside, or inside a word that alone is too long. Spaces at a wrapped break
    /// belong to no line.
    /// </summary>
    public static void Layout(string text, float fontSize, bool bold, float maxWidth, ITextMeasure measure, List<TextLine> lines)
        => Layout(text.AsSpan(), fontSize, bold, maxWidth, measure, lines);

    /// <summary>The same for text in a buffer (a label's <see cref="TextLabel.textSpan"/>).</summary>
    public static void Layout(ReadOnlySpan<char> text, float fontSize, bool bold, float maxWidth, ITextMeasure measure, List<TextLine> lines)
    {
        lines.Clear();
        int lineStart = 0;
        float width = 0;
        int breakAt = -1;          // index of the space where the line can end
        float widthAtBreak = 0;    // width of the line up to that space
        int i = 0;
        while (i < text.Length)
        {
            if (Rune.DecodeFromUtf16(text[i..], out var rune, out int used) != System.Buffers.OperationStatus.Done)
                rune = Rune.ReplacementChar;
            char c = text[i];
            if (c == '\n')
            {
                Add(lines, lineStart, i - lineStart, width);
                i += used;
                lineStart = i;
                width = 0;
                breakAt = -1;
                continue;
            }
            if (c == '\r') { i += used; continue; }
            float adv = measure.Advance(rune, fontSize, bold);
            if (c == ' ')
            {
                // The line may end before this space.
                if (i > lineStart) { breakAt = i; widthAtBreak = width; }
                width += adv;
                i += used;
                continue;
            }
            if (width + adv > maxWidth && i > lineStart)
            {
                if (breakAt >= 0)
                {
                    Add(lines, lineStart, breakAt - lineStart, widthAtBreak);
                    i = SkipSpaces(text, breakAt);
                }
                else Add(lines, lineStart, i - lineStart, width);
                lineStart = i;
                width = 0;
                breakAt = -1;
                continue;
            }
            width += adv;
            i += used;
        }
        Add(lines, lineStart, text.Length - lineStart, width);
        // Trailing spaces do not count for alignment.
        for (int k = 0; k < lines.Count; k++)
        {
            var l = lines[k];
            while (l.length > 0 && text[l.start + l.length - 1] == ' ')
            {
                l.length--;
                l.width -= measure.Advance(new Rune(' '), fontSize, bold);
            }
            lines[k] = l;
        }
    }

    static int SkipSpaces(ReadOnlySpan<char> text, int i)
    {
        while (i < text.Length && text[i] == ' ') i++;
        return i;
    }

    static void Add(List<TextLine> lines, int start, int length, float width)
        => lines.Add(new TextLine { start = start, length = length, width = width });
}
