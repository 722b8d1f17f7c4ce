/*
 * Checks that labels accept characters through a reusable buffer as well as through a plain
 * string, and that both routes show and lay out the same text. Each test builds labels on fresh
 * scene objects, writes to them, then reads back textSpan and textVersion. The last test lets a
 * component write from its per-frame update while the host steps, so it also covers allocation
 * over a long run.
 */
using System.Text;

namespace Platform.Tests.UI;

using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.UI;

public sealed class LabelTextTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share a host.
    /// Scene objects are created without being handed this host, yet stepping it runs their
    /// updates.
    /// </summary>
    readonly HeadlessHost _host = new(Path.GetTempPath(), Path.Combine(Path.GetTempPath(), "nature-label-tests"));

    public void Dispose() => _host.Dispose();

    sealed class Monospace : ITextMeasure
    {
        /// <summary>
        /// At size 20 an 'i' advances 5 and any other character 10, so a layout that merely counted
        /// characters would give wrong widths for "first" or "five".
        /// </summary>
        public float Advance(Rune character, float fontSize, bool bold) => fontSize * (character.Value == 'i' ? 0.25f : 0.5f);
        public float LineHeight(float fontSize, bool bold) => fontSize * 1.2f;
    }

    /// <summary>Writes the seconds and the frame into both kinds of label every frame.</summary>
    public sealed class EveryFrameReadOut : Component
    {
        public TextLabel? ui;
        public ScreenLabel? screen;

        protected override void OnUpdate()
        {
            ui?.SetText($"frame {Clock.frameCount} at {Clock.time:0.00} s");
            screen?.SetText($"{Clock.frameCount}");
        }
    }

    [Theory]
    [InlineData("hello world", 60f)]
    [InlineData("one two three four five", 95f)]
    [InlineData("first\nsecond line  ", 1000f)]
    [InlineData("élan, naïve · café", 70f)]
    [InlineData("", 100f)]
    public void Characters_set_into_the_buffer_lay_out_like_the_same_string(string text, float width)
    {
        var label = new SceneObject("label").AddComponent<TextLabel>();
        var measure = new Monospace();
        label.SetText(text.AsSpan());
        Assert.Equal(text, label.textSpan.ToString());
        var fromString = new List<TextLine>();
        var fromBuffer = new List<TextLine>();
        TextLayout.Layout(text, 20f, false, width, measure, fromString);
        TextLayout.Layout(label.textSpan, 20f, false, width, measure, fromBuffer);
        // Comparing the line lists checks start, length and width together, so the span route must
        // break at the same places as the string route.
        Assert.Equal(fromString, fromBuffer);
        // Written through the interpolated form it is the same text as a formatted string.
        int n = 42;
        float t = 3.25f;
        label.SetText($"{text} #{n} at {t:0.0} s");
        // The expected side uses the same format strings, so this compares two formatting routes
        // and not a fixed literal.
        Assert.Equal($"{text} #{n} at {t:0.0} s", label.textSpan.ToString());
    }

    [Fact]
    public void The_version_moves_exactly_when_the_shown_characters_change()
    {
        foreach (var kind in new[] { "ui", "screen" })
        {
            var o = new SceneObject(kind);
            IBufferedLabel label = kind == "ui" ? o.AddComponent<TextLabel>() : o.AddComponent<ScreenLabel>();
            // These local functions pick the concrete label type, so one sequence of steps runs
            // against both kinds.
            string Text() => label is TextLabel t ? t.textSpan.ToString() : ((ScreenLabel)label).textSpan.ToString();
            int Version() => label is TextLabel t ? t.textVersion : ((ScreenLabel)label).textVersion;
            bool Set(string s) => label is TextLabel t ? t.SetText(s.AsSpan()) : ((ScreenLabel)label).SetText(s.AsSpan());
            void Write(string s) { if (label is TextLabel t) t.text = s; else ((ScreenLabel)label).text = s; }

            int v = Version();
            Assert.False(Set(""));                       // the same as the empty text it has
            Assert.Equal(v, Version());
            Assert.True(Set("12 s"));
            // v follows the expected version: it is raised only where a write must count as a
            // change.
            Assert.Equal(++v, Version());
            Assert.False(Set("12 s"));
            Assert.Equal(v, Version());
            Assert.True(Set("13 s"));
            Assert.Equal(++v, Version());
            Assert.Equal("13 s", Text());

            // A string written to the field takes over; the same characters again are no change.
            Write(new string("13 s"));
            // The string is a new instance with equal characters, so a comparison by reference
            // would wrongly raise the version here.
            Assert.Equal(v, Version());
            Write("Hello");
            Assert.Equal("Hello", Text());
            Assert.Equal(++v, Version());
            // Clearing with the empty string clears, even after the buffer showed.
            Assert.True(Set("14 s"));
            Write("");
            Assert.Equal("", Text());
            // Two changes since v was last raised: "14 s", then the clearing.
            Assert.Equal(v + 2, Version());
            Assert.False(Set(""));
            // A longer text than the buffer's first size grows it.
            var longer = new string('x', 100) + " end";
            Assert.True(Set(longer));
            Assert.Equal(longer, Text());
        }
    }

    [Fact]
    public void A_label_written_every_frame_makes_no_garbage()
    {
        var host = _host;
        var o = new SceneObject("read-out");
        var readOut = o.AddComponent<EveryFrameReadOut>();
        readOut.ui = o.AddComponent<TextLabel>();
        readOut.screen = o.AddComponent<ScreenLabel>();
        // The warm-up keeps first-use allocations, such as growing buffers, out of the measured
        // frames.
        host.StepFrames(120);
        int version = readOut.ui.textVersion;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(600);
        // The counter covers this thread only, and it is read before the assertions so that their
        // own allocations stay out.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // One step per frame proves that the updates really ran and that the zero is not the
        // result of idle labels.
        Assert.Equal(version + 600, readOut.ui.textVersion);
        Assert.Equal($"{host.engine.clock.frameCount}", readOut.screen.textSpan.ToString());
    }
}
