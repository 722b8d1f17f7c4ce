/*
 * Run plays the story a given number of times; Play drives one playthrough on a new engine and
 * returns its samples, and Report reduces a list of samples to one printed line. In Play the
 * autoplayer acts first, outside the measurement, and then one engine frame is timed and its bytes
 * counted. Every sample goes into one list, and those with a game running both before and after
 * the frame also go into a second. Log level and service options are static and stay changed after
 * a run.
 */
using System.Diagnostics;
using Nature.TestSupport;
using Vorn.MiniGames;

namespace Nature.Bench;

using Platform.Actions;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Raylib;
using Platform.Scenes;
using Platform.Services;

/// <summary>
/// The whole story played headless by the autoplayer, from the start scene to the end of the
/// last chapter, timing every engine frame and counting the bytes it allocates. Frames in which
/// a level's game is running (no scene load, no level being made) are reported on their own:
/// they are what a player sees for most of the game. Usage: nature-bench story [runs]
/// </summary>
public static class StoryBench
{
    /// <summary>Figures of one playthrough: every frame, and the frames while a level's game plays.</summary>
    public readonly record struct Story(bool complete, int frames, List<(double ms, long bytes)> all, List<(double ms, long bytes)> playing, List<(double ms, int frame, string where)> worstPlaying);

    public static int Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0]) : 3;
        Log.minimumLevel = LogLevel.Warning;
        for (int run = 1; run <= runs; run++)
        {
            var story = Play(debug: Environment.GetEnvironmentVariable("STORY_BENCH_DEBUG") != null);
            Console.WriteLine($"run {run}: story {(story.complete ? "complete" : "NOT complete")} in {story.frames} frames ({story.frames / 60.0:0.0} s of game time)");
            Report("  every frame       ", story.all);
            Report("  while a game plays", story.playing);
            Console.WriteLine("  slowest frames while a game plays: " + string.Join(", ", story.worstPlaying.Select(w => $"{w.where} frame {w.frame} {w.ms:0.00} ms")));
        }
        return 0;
    }

    public static Story Play(bool debug = false)
    {
        // A new folder name for each playthrough keeps data saved by an earlier run from being
        // picked up.
        var root = Path.Combine(Path.GetTempPath(), "nature-story-bench-" + Guid.NewGuid().ToString("N"));
        ServiceOptions.current = new ServiceOptions { interstitialCloseSeconds = 0 };
        try
        {
            using var host = new HeadlessHost(dataDir: root);
            host.LoadScene(host.engine.scenes.startScene!);
            var player = new Autoplayer(host.engine);
            var all = new List<(double ms, long bytes)>();
            var playing = new List<(double ms, long bytes)>();
            var worst = new List<(double ms, int frame, string where)>();
            var watch = new Stopwatch();
            int frames = 0;
            long playerTicks = 0;
            // The cap is 72,000 frames, 20 minutes of game time at 60 frames a second, so a stuck
            // story still ends and is reported as not complete.
            while (!Autoplayer.StoryComplete() && frames < 60 * 60 * 20)
            {
                long playerStart = Stopwatch.GetTimestamp();
                player.BeforeFrame(HeadlessHost.DefaultDelta);
                playerTicks += Stopwatch.GetTimestamp() - playerStart;
                // Scene and running state are read before the frame because the frame itself can
                // change both.
                string sceneBefore = Scenes.activeSceneName;
                bool runningBefore = Running();
                // This counter covers the current thread only; what worker threads allocate is not
                // in the figures.
                long before = GC.GetAllocatedBytesForCurrentThread();
                int collections = GC.CollectionCount(0);
                var paused = GC.GetTotalPauseDuration();
                watch.Restart();
                host.engine.Frame(HeadlessHost.DefaultDelta);
                watch.Stop();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                var sample = (watch.Elapsed.TotalMilliseconds, bytes);
                all.Add(sample);
                // Printing comes after time and bytes are read, so its own strings are not charged
                // to the frame.
                if (debug && (sample.Item1 > 8 || (runningBefore && sample.Item1 > 2)))
                    Console.WriteLine($"    slow frame {frames}: {sample.Item1:0.0} ms, {bytes / 1024} KiB, {GC.CollectionCount(0) - collections} collections ({(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:0.0} ms of pauses), {sceneBefore} -> {Scenes.activeSceneName}");
                // A frame in which a game starts, ends or changes scene fails one of these tests
                // and counts only among all frames.
                if (runningBefore && Running() && sceneBefore == Scenes.activeSceneName)
                {
                    playing.Add(sample);
                    // The list stays sorted slowest first with at most five entries, so the last
                    // is the one to beat. With 9, 7, 6, 5, 4 ms held, a 6.5 ms frame is added,
                    // sorted into third place, and the 4 is dropped.
                    if (worst.Count < 5 || sample.Item1 > worst[^1].ms)
                    {
                        worst.Add((sample.Item1, frames, Scenes.FindFirst<NatureLevel>()?.GetTaskId() ?? Scenes.activeSceneName));
                        worst.Sort((a, b) => b.ms.CompareTo(a.ms));
                        if (worst.Count > 5) worst.RemoveAt(5);
                    }
                    if (bytes > 0 && debug)
                        Console.WriteLine($"    {Scenes.FindFirst<NatureLevel>()?.GetTaskId()} frame {frames}: {bytes} bytes");
                }
                frames++;
            }
            if (debug) Console.WriteLine($"    the autoplayer's own time: {Stopwatch.GetElapsedTime(0, playerTicks).TotalSeconds:0.00} s");
            return new Story(Autoplayer.StoryComplete(), frames, all, playing, worst);
        }
        finally
        {
            // The host is declared inside the try, so it is already disposed when its folder is
            // deleted; an IOException here does not lose the results.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    static bool Running() => Scenes.FindFirst<MiniGame>() is { } g && g.IsRunning();

    static void Report(string label, List<(double ms, long bytes)> samples)
    {
        // Without samples, the indexing and the average below would throw.
        if (samples.Count == 0) { Console.WriteLine(label + ": no frames"); return; }
        var times = samples.Select(s => s.ms).OrderBy(t => t).ToArray();
        // For 200 samples the median is index 100, the upper of the middle two, and the 99th
        // percentile is index 198.
        double median = times[times.Length / 2], p99 = times[Math.Min(times.Length - 1, (int)(times.Length * 0.99))], worst = times[^1];
        double bytes = samples.Average(s => (double)s.bytes);
        int allocating = samples.Count(s => s.bytes > 0);
        Console.WriteLine($"{label}: {samples.Count} frames ({samples.Sum(s => s.ms) / 1000:0.00} s), median {median:0.000} ms, 99th {p99:0.000} ms, worst {worst:0.00} ms, {bytes:0.0} bytes per frame on average ({allocating} frames allocated anything)");
    }
}
