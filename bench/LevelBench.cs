using System.Diagnostics;
using Nature.TestSupport;
using Vorn.MiniGames;

namespace Nature.Bench;

using Platform.Actions;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Scenes;

/// <summary>
/// The game from its start scene, headless: the services start, the flow comes up and plays the
/// first test level; once its mini-game runs and the scene is warm, the time and the bytes
/// allocated per frame of a level in play. (The analytics heartbeat once a minute writes a
/// record; a run of 600 frames between heartbeats shows the level itself makes no garbage.)
/// Usage: nature-bench level [frames]
/// With level ids after the frames ("nature-bench level 0 ride-on-ella ..."), each level instead
/// comes up on its own in the level scene and the autoplayer plays it to its end: the median and
/// worst frame and the bytes allocated per frame while its game runs.
/// </summary>
public static class LevelBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0]) : 3000;
        Log.minimumLevel = LogLevel.Warning;
        if (args.Length > 1) return PlayLevels(args[1..]);
        using var host = new HeadlessHost();
        host.LoadScene(host.engine.scenes.startScene ?? "start");
        if (!host.StepUntil(() => Scenes.FindFirst<MiniGame>() is { } g && g.IsRunning(), 1200))
        {
            Console.Error.WriteLine("no mini-game came up");
            return 1;
        }
        // The warm-up lets the transition and the fader go and the ads load.
        var f = FrameMeasure.Run(frames, () => host.Step(), warmupFrames: 600);
        Console.WriteLine($"level '{Scenes.FindFirst<NatureLevel>()?.GetTaskId()}' in play: {f.millisecondsPerFrame:0.000} ms per frame, {f.bytesPerFrame:0.0} bytes per frame");
        return 0;
    }

    /// <summary>Each level played to its end by the autoplayer; frames of its running game are timed one by one.</summary>
    static int PlayLevels(string[] levels)
    {
        foreach (var level in levels)
        {
            using var host = new HeadlessHost();
            LevelSceneManager._p_id = level;
            LevelSceneManager._p_progress = 0;
            host.LoadScene("level");
            var player = new Autoplayer(host.engine);
            var times = new List<double>();
            long bytes = 0;
            int warm = 0, allocating = 0;
            var watch = new Stopwatch();
            for (int frame = 0; frame < 60 * 120; frame++)
            {
                player.BeforeFrame(HeadlessHost.DefaultDelta);
                bool running = Running();
                long before = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                host.Step();
                watch.Stop();
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                if (!running || !Running())
                {
                    if (times.Count > 0) break;
                    continue;
                }
                // The first second of play lets pools fill and code tier up.
                if (++warm <= 60) continue;
                times.Add(watch.Elapsed.TotalMilliseconds);
                bytes += allocated;
                if (allocated > 0) allocating++;
            }
            if (times.Count == 0)
            {
                Console.Error.WriteLine($"level '{level}': its game never ran");
                return 1;
            }
            times.Sort();
            Console.WriteLine($"level '{level}' played: {times.Count} frames, median {times[times.Count / 2]:0.000} ms, worst {times[^1]:0.000} ms, {(double)bytes / times.Count:0.0} bytes per frame ({allocating} frames allocated anything)");
        }
        return 0;
    }

    static bool Running() => Scenes.FindFirst<MiniGame>() is { } g && g.IsRunning();
}
