/*
 * Checks where TextLayout breaks text into lines, using a measure with fixed character widths so
 * that each expected break can be counted by hand.
 */
using System.Text;

namespace Platform.Tests.UI;

using Platform.UI;

public class TextLayoutTests
{
    /// <summary>Every character is as wide as the font size times a fixed fraction.</summary>
    sealed class Monospace : ITextMeasure
    {
        public float Advance(Rune character, float fontSize, bool bold) => fontSize * (bold ? 0.6f : 0.5f);
        public float LineHeight(float fontSize, bool bold) => fontSize * 1.2f;
    }

    /// <summary>
    /// A width that fits exactly does not break: 11 characters need 110. At 95, "three four" needs
    /// 100 and splits. Spaces at a break or at the end belong to no line, and a word wider than the
    /// line is cut, here after 4 characters at 40.
    /// </summary>
    [Theory]
    // Characters are 10 wide at size 20.
    [InlineData("hello world", 1000f, "hello world")]
    [InlineData("hello world", 60f, "hello|world")]
    [InlineData("hello world", 110f, "hello world")]
    [InlineData("one two three four", 95f, "one two|three|four")]
    [InlineData("a  b", 25f, "a|b")]
    [InlineData("elephants", 40f, "elep|hant|s")]
    [InlineData("first\nsecond line", 1000f, "first|second line")]
    [InlineData("x\n\ny", 1000f, "x||y")]
    [InlineData("", 100f, "")]
    [InlineData("trail   ", 1000f, "trail")]
    public void Lines_break_at_spaces_inside_the_width_and_always_at_newlines(string text, float width, string expected)
    {
        var lines = new List<TextLine>();
        TextLayout.Layout(text, 20f, false, width, new Monospace(), lines);
        Assert.Equal(expected, string.Join("|", lines.Select(l => text.Substring(l.start, l.length))));
        foreach (var l in lines)
        {
            Assert.Equal(l.length * 10f, l.width, 3);
            // A single character may exceed the width, since it cannot be split further.
            Assert.True(l.width <= width || l.length == 1);
        }
    }
}
