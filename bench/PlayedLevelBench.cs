using System.Diagnostics;
using Nature.TestSupport;
using Vorn.MiniGames;

namespace Nature.Bench;

using Platform.Actions;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Raylib;
using Platform.Scenes;

/// <summary>
/// Levels played by the autoplayer, headless, one fresh engine each: after a warm-up in which
/// the level comes up (after a first play of it that compiles its code), the median and worst time of a frame and the bytes allocated per frame
/// while the game is played (cut-scenes, touches, outcomes). Without level ids, every level of
/// the story's chapters. Then the level left alone for 600 frames after 300 of warm-up.
/// Usage: nature-bench played [frames] [level-id ...]
/// </summary>
public static class PlayedLevelBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 900;
        var ids = args.Skip(args.Length > 0 && int.TryParse(args[0], out _) ? 1 : 0).ToList();
        Log.minimumLevel = LogLevel.Warning;
        if (ids.Count == 0)
        {
            using var host = new HeadlessHost();
            ids = StoryContent.ReadChapters(host.engine).SelectMany(c => c.levels).ToList();
        }
        foreach (var id in ids)
        {
            // A first play compiles what the level runs; the second is measured.
            Measure(id, frames, print: false);
            Measure(id, frames, print: true);
            Idle(id);
        }
        return 0;
    }

    /// <summary>The level left alone once it is up (waiting for a touch, or a cut-scene playing): its steady-state garbage.</summary>
    static void Idle(string id)
    {
        using var host = LevelHost.Open(id);
        var f = FrameMeasure.Run(600, () => host.Step(Playthrough.Delta), warmupFrames: 300);
        Console.WriteLine($"{id} left alone: {f.millisecondsPerFrame:0.000} ms, {f.bytesPerFrame:0.0} bytes per frame");
    }

    static void Measure(string id, int frames, bool print)
    {
        using var host = LevelHost.Open(id);
        var player = new Autoplayer(host.engine);
        void Frame()
        {
            player.BeforeFrame(Playthrough.Delta);
            host.Step(Playthrough.Delta);
        }
        // Until the game runs, then a little more so the first cut-scene is under way.
        for (int i = 0; i < 600 && !(Scenes.FindFirst<MiniGame>() is { } g && g.IsRunning()); i++) Frame();
        for (int i = 0; i < 30; i++) Frame();
        var times = new double[frames];
        var sw = new Stopwatch();
        int k = 0;
        var f = FrameMeasure.Run(frames, () =>
        {
            sw.Restart();
            Frame();
            times[k++] = sw.Elapsed.TotalMilliseconds;
        }, warmupFrames: 0);
        if (!print) return;
        Array.Sort(times);
        Console.WriteLine($"{id}: median {times[frames / 2]:0.000} ms, worst {times[^1]:0.000} ms per frame, {f.bytesPerFrame:0.0} bytes per frame over {frames} frames ({f.gen0Collections} gen0 collections)");
    }
}
