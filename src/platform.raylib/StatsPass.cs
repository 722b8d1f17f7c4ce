/*
 * Draw runs each frame: it reads the F3 toggle, hands each newly numbered frame's timings to Add,
 * and paints the stored lines if visible. Add keeps running sums and, when a window of samples
 * ends, lets Format turn them into text before zeroing them. The text therefore stays the same
 * between windows, while sampling goes on even when hidden.
 */
using System.Numerics;

namespace Platform.Raylib;

using Platform.Core;

using Raylib_cs;
using Color = Raylib_cs.Color;

/// <summary>
/// A small read-out in the top-left corner: frame time, the engine's logic, each draw pass,
/// the bytes allocated per frame and the memory in use, averaged over half a second. F3 shows
/// and hides it. It formats into a buffer of its own, so it adds no garbage to the frames it
/// measures.
/// </summary>
public sealed class StatsPass : IDrawPass
{
    /// <summary>
    /// Counted in samples, not time: 30 frames are half a second only at 60 fps.
    /// </summary>
    const int Window = 30;
    internal const float FontSize = 15f;
    const float LineHeight = 18f;
    const int Lines = 5;

    readonly Line[] _lines = new Line[Lines];
    double _frame, _logic, _draw, _present, _frameWorst;
    long _allocated;
    double[] _pass = Array.Empty<double>();
    int _samples;
    long _lastFrame = -1;

    public StatsPass(bool visible)
    {
        this.visible = visible;
        for (int i = 0; i < Lines; i++) _lines[i] = new Line(new char[256]);
    }

    public bool visible { get; set; }
    public int order => DrawOrder.Overlays + 100;

    public void Draw(DrawContext ctx)
    {
        // Read before the visibility check, or F3 could not bring a hidden read-out back.
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) visible = !visible;
        var t = ctx.host.timings;
        // A frame number already counted is skipped, so drawing twice in one frame does not weight
        // it double.
        if (t.frame != _lastFrame && t.frame > 0)
        {
            _lastFrame = t.frame;
            Add(t);
        }
        if (!visible) return;
        float width = 0;
        for (int i = 0; i < Lines; i++) width = MathF.Max(width, ctx.text.Measure(_lines[i].text, FontSize).X);
        Raylib.DrawRectangle(4, 4, (int)width + 12, (int)(Lines * LineHeight) + 8, new Color(0, 0, 0, 170));
        for (int i = 0; i < Lines; i++)
            ctx.text.Draw(_lines[i].text, new Vector2(10, 8 + i * LineHeight), FontSize, Platform.Rendering.Color.white);
    }

    void Add(FrameTimings t)
    {
        var passes = t.passMs;
        if (_pass.Length != passes.Length) _pass = new double[passes.Length];
        _frame += t.frameMs;
        _frameWorst = Math.Max(_frameWorst, t.frameMs);
        _logic += t.logicMs;
        _draw += t.drawMs;
        _present += t.presentMs;
        _allocated += t.allocatedBytes;
        for (int i = 0; i < passes.Length; i++) _pass[i] += passes[i];
        // The first time it is shown the lines are still empty, so one sample is enough to fill
        // them; later updates wait for the full window.
        if (++_samples < Window && !(visible && _lines[0].length == 0)) return;
        // Sums gathered while hidden are dropped at the window's end, so showing it again first
        // paints the older text.
        if (visible) Format(t);
        _frame = _logic = _draw = _present = _frameWorst = 0;
        _allocated = 0;
        Array.Clear(_pass);
        _samples = 0;
    }

    void Format(FrameTimings t)
    {
        double n = _samples;
        var w = _lines[0].Clear();
        // Frames per second come from the summed time: 30 samples totalling 500 ms give 1000 * 30
        // / 500 = 60. A zero sum prints 0 instead of dividing by it.
        w.Text("frame ").Ms(_frame / n).Text(" (worst ").Ms(_frameWorst).Text(", ").Number(_frame > 0 ? 1000.0 * n / _frame : 0, "0").Text(" fps)");
        w = _lines[1].Clear();
        w.Text("logic ").Ms(_logic / n).Text(", draw ").Ms(_draw / n).Text(", copy ").Ms(_present / n);
        w = _lines[2].Clear();
        var names = t.passNames;
        for (int i = 0; i < _pass.Length && i < names.Count; i++)
        {
            if (i > 0) w.Text("  ");
            w.Text(names[i]).Text(" ").Number(_pass[i] / n, "0.00");
        }
        w = _lines[3].Clear();
        // The collection count is the running total since the process started, not this window's.
        w.Text("allocated ").Number(_allocated / n, "0").Text(" B per frame, ").Number(GC.CollectionCount(0), "0").Text(" collections");
        w = _lines[4].Clear();
        w.Text("memory ").Number(GC.GetTotalMemory(false) / 1048576.0, "0.0").Text(" MiB managed, ")
            .Number(ProcessMemory.Resident() / 1048576.0, "0").Text(" MiB resident (peak ").Number(ProcessMemory.PeakResident() / 1048576.0, "0").Text(")");
    }

    /// <summary>Writes text and numbers into a fixed buffer (cut off when it is full).</summary>
    sealed class Line(char[] buffer)
    {
        readonly char[] _buffer = buffer;
        public int length;

        /// <summary>
        /// A view into the buffer, not a copy: the next Clear and writes change what it shows.
        /// </summary>
        public ReadOnlySpan<char> text => _buffer.AsSpan(0, length);

        public Line Clear()
        {
            length = 0;
            return this;
        }

        public Line Text(string s)
        {
            int n = Math.Min(s.Length, _buffer.Length - length);
            s.AsSpan(0, n).CopyTo(_buffer.AsSpan(length));
            length += n;
            return this;
        }

        public Line Number(double value, string format)
        {
            // A number that does not fit is left out whole, whereas Text keeps the part that fits.
            if (value.TryFormat(_buffer.AsSpan(length), out int written, format, System.Globalization.CultureInfo.InvariantCulture)) length += written;
            return this;
        }

        public Line Ms(double value) => Number(value, "0.00").Text(" ms");
    }
}
