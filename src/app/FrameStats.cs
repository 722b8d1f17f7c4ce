using System.Diagnostics;
using System.Globalization;

namespace Nature.App;

using Platform.Raylib;
using Platform.Scenes;

/// <summary>
/// What --stats records: every frame's time, logic, draw passes, allocations and memory, written
/// as one CSV row per frame when a file is given, and summed up in a line at the end. Rows are
/// formatted into a buffer of their own, so recording adds no garbage to the frames it measures.
/// </summary>
public sealed class FrameStats : IDisposable
{
    readonly StreamWriter? _file;
    readonly char[] _row = new char[1024];
    readonly List<double> _logic = new(1 << 14);
    long _allocated;
    int _passColumns = -1;
    long _frames;
    long _last;
    TimeSpan _pausedBefore, _jitBefore;

    /// <summary>Whether a level's game is playing (the `playing` column); the app gives it.</summary>
    public Func<bool>? playing;

    public FrameStats(string? path)
    {
        StartingFrames();
        if (path == null) return;
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        _file = new StreamWriter(full, append: false) { AutoFlush = false };
    }

    /// <summary>
    /// Where the collector's pauses and the compiling time of the first frame are counted from
    /// (what the start-up before it took is not the frame's).
    /// </summary>
    public void StartingFrames()
    {
        _pausedBefore = GC.GetTotalPauseDuration();
        _jitBefore = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
    }

    /// <summary>After a window frame: the host's figures of that frame.</summary>
    public void AfterWindowFrame(FrameTimings t)
    {
        if (_passColumns < 0) Header(t.passNames);
        var passes = t.passMs;
        Record(t.frameMs, t.logicMs, t.drawMs, passes[..Math.Min(passes.Length, _passColumns)], t.presentMs, t.allocatedBytes);
    }

    /// <summary>Before a headless frame.</summary>
    public void BeforeHeadlessFrame()
    {
        if (_passColumns < 0) Header(Array.Empty<string>());
        if (_frames == 0) StartingFrames();
        _last = Stopwatch.GetTimestamp();
        _allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
    }

    long _allocatedBefore;

    /// <summary>After a headless frame (time and garbage since <see cref="BeforeHeadlessFrame"/>).</summary>
    public void AfterHeadlessFrame()
    {
        double ms = (Stopwatch.GetTimestamp() - _last) * 1000.0 / Stopwatch.Frequency;
        Record(ms, ms, 0, ReadOnlySpan<double>.Empty, 0, GC.GetAllocatedBytesForCurrentThread() - _allocatedBefore);
    }

    void Header(IReadOnlyList<string> passes)
    {
        _passColumns = passes.Count;
        if (_file == null) return;
        _file.Write("frame,unix_ms,scene,frame_ms,logic_ms,draw_ms");
        foreach (var p in passes) _file.Write("," + p + "_ms");
        _file.WriteLine(",copy_ms,allocated_bytes,managed_bytes,resident_bytes,gc_pause_ms,jit_ms,playing");
    }

    void Record(double frameMs, double logicMs, double drawMs, ReadOnlySpan<double> passes, double presentMs, long allocated)
    {
        _frames++;
        _logic.Add(logicMs);
        _allocated += allocated;
        if (_file == null) return;
        var row = _row.AsSpan();
        int n = 0;
        Put(row, ref n, _frames);
        Put(row, ref n, DateTime.UtcNow.Subtract(DateTime.UnixEpoch).TotalMilliseconds, "0.000");
        var scene = Scenes.activeSceneName ?? "";
        scene.AsSpan().CopyTo(row[n..]);
        n += scene.Length;
        row[n++] = ',';
        Put(row, ref n, frameMs, "0.000");
        Put(row, ref n, logicMs, "0.000");
        Put(row, ref n, drawMs, "0.000");
        for (int i = 0; i < passes.Length; i++) Put(row, ref n, passes[i], "0.000");
        for (int i = passes.Length; i < _passColumns; i++) row[n++] = ',';
        Put(row, ref n, presentMs, "0.000");
        Put(row, ref n, allocated);
        Put(row, ref n, GC.GetTotalMemory(false));
        Put(row, ref n, ProcessMemory.Resident());
        // The collector's pauses in this frame (whichever thread set them off) and the time this
        // thread spent compiling code it ran for the first time: what a slow frame waited for.
        var paused = GC.GetTotalPauseDuration();
        var jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        Put(row, ref n, (paused - _pausedBefore).TotalMilliseconds, "0.000");
        Put(row, ref n, (jit - _jitBefore).TotalMilliseconds, "0.000");
        _pausedBefore = paused;
        _jitBefore = jit;
        Put(row, ref n, playing?.Invoke() == true ? 1 : 0);
        row[n - 1] = '\n';
        _file.Write(row[..n]);
    }

    static void Put(Span<char> row, ref int n, double value, string format)
    {
        value.TryFormat(row[n..], out int w, format, CultureInfo.InvariantCulture);
        n += w;
        row[n++] = ',';
    }

    static void Put(Span<char> row, ref int n, long value)
    {
        value.TryFormat(row[n..], out int w, default, CultureInfo.InvariantCulture);
        n += w;
        row[n++] = ',';
    }

    /// <summary>One line for the end of the run: frames, logic median and worst, garbage and memory.</summary>
    public string Summary()
    {
        if (_frames == 0) return "stats: no frames";
        var sorted = _logic.ToArray();
        Array.Sort(sorted);
        return string.Create(CultureInfo.InvariantCulture,
            $"stats: {_frames} frames, logic median {sorted[sorted.Length / 2]:0.000} ms, worst {sorted[^1]:0.000} ms, {(double)_allocated / _frames:0.0} bytes allocated per frame, peak memory {ProcessMemory.PeakResident() / 1048576.0:0} MiB");
    }

    public void Dispose() => _file?.Dispose();
}
