using System.Diagnostics;
using System.Numerics;
using Vorn.MiniGames;

namespace Nature.Bench;

using Platform.Actions;
using Platform.Diagnostics;
using Platform.Scenes;

/// <summary>
/// Named levels, each opened on its own in the level scene (as "nature --level ID" does),
/// headless. Once its mini-game runs and the scene is warm, two runs of frames are measured:
/// the level left alone, and a finger held down and circling over the middle of the screen (it
/// drags whatever it took there). Each run reports the median and the worst frame time and the
/// bytes allocated per frame. "id@x,y" puts the finger down at that screen point instead of the
/// middle (on an item to drag).
/// Usage: nature-bench levels [frames] level-id[@x,y]...
/// </summary>
public static class LevelPlayBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1200;
        var levels = args.SkipWhile(a => int.TryParse(a, out _)).ToArray();
        if (levels.Length == 0)
        {
            Console.Error.WriteLine("usage: nature-bench levels [frames] level-id...");
            return 2;
        }
        Log.minimumLevel = LogLevel.Warning;
        foreach (var arg in levels)
        {
            var parts = arg.Split('@');
            string level = parts[0];
            var center = new Vector2(270, 480);
            if (parts.Length > 1 && parts[1].Split(',') is [var x, var y]) center = new Vector2(float.Parse(x, System.Globalization.CultureInfo.InvariantCulture), float.Parse(y, System.Globalization.CultureInfo.InvariantCulture));
            using var host = LevelHost.Open(level);
            if (!host.StepUntil(() => Scenes.FindFirst<MiniGame>() is { } g && g.IsRunning(), 1200))
            {
                Console.Error.WriteLine($"{level}: no mini-game came up");
                return 1;
            }
            // The warm-up lets the fader and the intro cut-scene go.
            for (int i = 0; i < 300; i++) host.Step();
            Print(level, "idle", Measure(frames, () => host.Step()));
            host.PointerMove(center.X, center.Y);
            host.PointerDown(center.X, center.Y);
            int f = 0;
            Print(level, "finger circling", Measure(frames, () =>
            {
                float a = f++ * 0.05f;
                host.PointerMove(center.X + (MathF.Cos(a) - 1) * 100, center.Y + MathF.Sin(a) * 140);
                host.Step();
            }));
            host.PointerUp(center.X, center.Y);
            host.Step();
        }
        return 0;
    }

    static (double median, double worst, double bytes) Measure(int frames, Action frame)
    {
        for (int i = 0; i < 120; i++) frame();
        var times = new double[frames];
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            frame();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        return (times[frames / 2], times[^1], (double)allocated / frames);
    }

    static void Print(string level, string run, (double median, double worst, double bytes) m)
        => Console.WriteLine($"{level} ({run}): median {m.median:0.000} ms, worst {m.worst:0.000} ms per frame, {m.bytes:0.0} bytes per frame");
}
