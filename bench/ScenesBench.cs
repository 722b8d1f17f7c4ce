using System.Diagnostics;
using Nature.Demo;

namespace Nature.Bench;

using Platform.Actions;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Scenes;
using Platform.Services;

/// <summary>
/// Every scene of the game and of the demos, and every level in the level scene, headless: the
/// load (the frame that loads it and the frames until it settles) and then, once warm, the
/// median and worst frame and the bytes allocated per frame; then the bytes per frame again
/// over as many frames from 40 s on, when a scene with a long cycle (the gallery's tour goes
/// round in half a minute) or a story that ends (the flow demo) has been everywhere once.
/// One line per scene or level.
/// Usage: nature-bench scenes [frames]   (frames measured after ten seconds of warm-up; 1200 by default)
/// </summary>
public static class ScenesBench
{
    public readonly record struct Figure(string name, double loadMs, double worstFirstSecondMs, double medianMs, double worstMs, double bytesPerFrame, double laterBytesPerFrame);

    /// <summary>When the second count of bytes begins, in seconds of the scene.</summary>
    public const int LaterSeconds = 40;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0]) : 1200;
        Log.minimumLevel = LogLevel.Error;
        Console.WriteLine($"{"scene or level",-28} {"load ms",8} {"1st s worst",11} {"median ms",9} {"worst ms",8} {"B/frame",8} {$"{LaterSeconds} s on",9}");
        foreach (var f in All(frames))
            Console.WriteLine($"{f.name,-28} {f.loadMs,8:0.00} {f.worstFirstSecondMs,11:0.00} {f.medianMs,9:0.000} {f.worstMs,8:0.000} {f.bytesPerFrame,8:0.0} {f.laterBytesPerFrame,9:0.0}");
        return 0;
    }

    public static IEnumerable<Figure> All(int frames)
    {
        ServiceOptions.current = new ServiceOptions { interstitialCloseSeconds = 0 };
        string[] scenes, demos, levels;
        using (var probe = DemoContent.Host())
        {
            var shipped = probe.engine.options.contentRoot;
            scenes = SceneNames(Path.Combine(shipped, "game.yaml"));
            demos = SceneNames(Path.Combine(DemoContent.DemoRoot(shipped), "game.yaml"));
            levels = Directory.EnumerateFiles(Path.Combine(shipped, "resources", "Levels"), "*.yaml").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToArray()!;
        }
        foreach (var scene in scenes.Where(s => s != "level"))
            yield return Measure(scene, frames, () => HeadlessWithDemos(withDemos: false), h => h.LoadScene(scene));
        foreach (var level in levels)
            yield return Measure("level " + level, frames, () => HeadlessWithDemos(withDemos: false), h =>
            {
                LevelSceneManager._p_id = level;
                LevelSceneManager._p_progress = 0;
                h.LoadScene("level");
            });
        foreach (var demo in demos)
            yield return Measure("demo " + demo, frames, () => HeadlessWithDemos(withDemos: true), h => h.LoadScene(demo));
    }

    static HeadlessHost HeadlessWithDemos(bool withDemos) => DemoContent.Host(withDemos: withDemos);

    /// <summary>The scene names of a game.yaml ("  name: file" lines under "scenes:").</summary>
    static string[] SceneNames(string gameYaml)
    {
        var names = new List<string>();
        bool inScenes = false;
        foreach (var line in File.ReadLines(gameYaml))
        {
            if (line.StartsWith("scenes:", StringComparison.Ordinal)) { inScenes = true; continue; }
            if (!inScenes || line.TrimStart().StartsWith('#')) continue;
            if (!line.StartsWith("  ", StringComparison.Ordinal)) { inScenes = false; continue; }
            int colon = line.IndexOf(':');
            if (colon > 0) names.Add(line[..colon].Trim());
        }
        return names.ToArray();
    }

    static Figure Measure(string name, int frames, Func<HeadlessHost> make, Action<HeadlessHost> load)
    {
        using var host = make();
        var watch = Stopwatch.StartNew();
        load(host);
        host.Step();
        double loadMs = watch.Elapsed.TotalMilliseconds;
        double firstSecond = 0;
        for (int i = 0; i < 60; i++)
        {
            watch.Restart();
            host.Step();
            firstSecond = Math.Max(firstSecond, watch.Elapsed.TotalMilliseconds);
        }
        // Ten seconds in, pools have filled and one-off work (a first ad load, a sound made once) is done.
        for (int i = 0; i < 540; i++) host.Step();
        GC.Collect();
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // On to the later count (61 frames and the 540 are the first ten seconds).
        for (int i = 61 + 540 + frames; i < LaterSeconds * 60; i++) host.Step();
        long laterBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) host.Step();
        long later = GC.GetAllocatedBytesForCurrentThread() - laterBefore;
        Array.Sort(times);
        return new Figure(name, loadMs, firstSecond, times[frames / 2], times[^1], (double)bytes / frames, (double)later / frames);
    }
}
