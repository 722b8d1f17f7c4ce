using System.Diagnostics;

namespace Nature.Bench;

using Platform.Actions;

/// <summary>Time and garbage of a run of frames, measured the same way by every benchmark.</summary>
internal readonly record struct FrameFigures(int frames, double milliseconds, long allocated, int gen0Collections)
{
    public double millisecondsPerFrame => milliseconds / frames;
    public double framesPerSecond => frames / (milliseconds / 1000.0);
    public double bytesPerFrame => (double)allocated / frames;

    public void Print()
    {
        Console.WriteLine($"frames: {frames}, {millisecondsPerFrame:0.000} ms per frame, {framesPerSecond:0} frames per second");
        Console.WriteLine($"allocated: {bytesPerFrame:0.0} bytes per frame, gen0 collections: {gen0Collections}");
    }
}

internal static class FrameMeasure
{
    /// <summary>
    /// Runs <paramref name="warmupFrames"/> frames to let pools fill and code tier up, collects,
    /// then times <paramref name="frames"/> frames and counts the bytes they allocate.
    /// <paramref name="afterEach"/> runs after every measured frame (for extra per-frame figures).
    /// </summary>
    public static FrameFigures Run(int frames, Action frame, int warmupFrames = 300, Action? afterEach = null)
    {
        for (int i = 0; i < warmupFrames; i++) frame();
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            frame();
            afterEach?.Invoke();
        }
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return new FrameFigures(frames, sw.Elapsed.TotalMilliseconds, allocated, GC.CollectionCount(0) - gcBefore);
    }
}
