using System.Diagnostics.Tracing;
using Nature.Demo;

namespace Nature.Bench;

using Platform.Diagnostics;
using Platform.Hosting;

/// <summary>
/// What a warm scene allocates: the runtime's allocation samples (one per 100 KB or so) by type,
/// over many frames of one scene, to find the source of a steady-state figure above zero.
/// Usage: nature-bench allocs SCENE [frames]    (SCENE as in the game or the demos, or "level ID");
/// WARM_FRAMES=N sets the frames run before (600); ALLOC_FRAMES=N lists the first N frames
/// that allocate, with their bytes and the game time (the samples miss small allocations).
/// </summary>
public static class AllocBench
{
    sealed class Listener : EventListener
    {
        public readonly Dictionary<string, long> byType = new();
        public volatile bool on;

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!on || e.EventName != "GCAllocationTick_V4" || e.Payload == null) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            var name = i >= 0 ? e.Payload[i] as string ?? "?" : "?";
            lock (byType) byType[name] = byType.GetValueOrDefault(name) + 1;
        }
    }

    public static int Run(string[] args)
    {
        Log.minimumLevel = LogLevel.Error;
        var scene = args[0];
        int at = 1;
        string? level = null;
        if (scene == "level") { level = args[1]; at = 2; }
        int frames = args.Length > at ? int.Parse(args[at]) : 60000;
        using var listener = new Listener();
        using var host = DemoContent.Host();
        if (level != null)
        {
            LevelSceneManager._p_id = level;
            LevelSceneManager._p_progress = 0;
            host.LoadScene("level");
        }
        else host.LoadScene(scene);
        host.StepFrames(int.TryParse(Environment.GetEnvironmentVariable("WARM_FRAMES"), out int warm) ? warm : 600);
        int list = int.TryParse(Environment.GetEnvironmentVariable("ALLOC_FRAMES"), out int l) ? l : 0;
        var allocating = new List<(int frame, double time, long bytes)>(list);
        long before = GC.GetAllocatedBytesForCurrentThread();
        listener.on = true;
        if (list == 0) host.StepFrames(frames);
        else
        {
            for (int i = 0; i < frames; i++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                long b = GC.GetAllocatedBytesForCurrentThread() - b0;
                if (b > 0 && allocating.Count < list) allocating.Add((host.engine.clock.frameCount, host.engine.clock.timeAsDouble, b));
            }
        }
        listener.on = false;
        Console.WriteLine($"{(GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames:0.0} bytes per frame over {frames} frames; samples by type:");
        foreach (var (frame, time, bytes) in allocating) Console.WriteLine($"  frame {frame} at {time:0.000} s: {bytes} bytes");
        lock (listener.byType)
            foreach (var (type, n) in listener.byType.OrderByDescending(p => p.Value)) Console.WriteLine($"  {n,5}  {type}");
        return 0;
    }
}
