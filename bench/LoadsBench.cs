using System.Diagnostics;
using Nature.Demo;

namespace Nature.Bench;

using Platform.Content;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Scenes;

/// <summary>
/// Where a load's time goes: for every scene file, reading and parsing its YAML and then
/// building its objects from the parsed file; for every level, parsing its file and building
/// its template (with everything it pulls in: nested templates, sounds) in a fresh library; for
/// every scene also what loading it once more costs in the same process.
/// Medians of several rounds, each in a warm process. Usage: nature-bench loads [rounds]
/// </summary>
public static class LoadsBench
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0]) : 5;
        Log.minimumLevel = LogLevel.Error;
        using var probe = DemoContent.Host(withDemos: false);
        var root = probe.engine.options.contentRoot;
        Console.WriteLine($"{"file",-36} {"parse ms",9} {"build ms",9} {"KiB built",9} {"again ms",9} {"KiB again",9}");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "scenes"), "*.yaml").Order(StringComparer.Ordinal))
        {
            var parse = new List<double>();
            var build = new List<(double ms, long bytes)>();
            var again = new List<(double ms, long bytes)>();
            for (int r = 0; r < rounds + 1; r++)
            {
                var w = Stopwatch.StartNew();
                var doc = ContentDocument.Load(file, file);
                parse.Add(w.Elapsed.TotalMilliseconds);
                using var host = DemoContent.Host(withDemos: false);
                long before = GC.GetAllocatedBytesForCurrentThread();
                w.Restart();
                SceneBuilder.BuildScene(doc, host.engine, host.engine.resources, out _);
                build.Add((w.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - before));
                // Loaded again: what the frame a scene the story comes back to goes in costs (its
                // objects are copied from the ones built the first time; the scene before is
                // taken out and the new one's objects wake up).
                var name = Path.GetFileNameWithoutExtension(file);
                host.engine.scenes.LoadNow(name);
                before = GC.GetAllocatedBytesForCurrentThread();
                w.Restart();
                host.engine.scenes.LoadNow(name);
                again.Add((w.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - before));
            }
            Print("scene " + Path.GetFileNameWithoutExtension(file), parse, build, again);
        }
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "resources", "Levels"), "*.yaml").Order(StringComparer.Ordinal))
        {
            var id = Path.GetFileNameWithoutExtension(file);
            var parse = new List<double>();
            var build = new List<(double ms, long bytes)>();
            for (int r = 0; r < rounds + 1; r++)
            {
                var w = Stopwatch.StartNew();
                ContentDocument.Load(file, file);
                parse.Add(w.Elapsed.TotalMilliseconds);
                using var host = DemoContent.Host(withDemos: false);
                long before = GC.GetAllocatedBytesForCurrentThread();
                w.Restart();
                host.engine.resources.LoadTemplate("Levels/" + id);
                build.Add((w.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - before));
            }
            Print("level " + id, parse, build);
        }
        // A sound from a recipe: what reading it costs the frame that reads it, and how long the
        // worker takes to make its samples (asking for them waits for it).
        double read = 0, made = 0;
        int sounds = 0;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "resources", "Sounds"), "*.yaml").Order(StringComparer.Ordinal))
        {
            using var host = DemoContent.Host(withDemos: false);
            var w = Stopwatch.StartNew();
            var clip = host.engine.resources.Load<Platform.Audio.AudioClip>("Sounds/" + Path.GetFileNameWithoutExtension(file))!;
            read += w.Elapsed.TotalMilliseconds;
            _ = clip.samples;
            made += w.Elapsed.TotalMilliseconds;
            sounds++;
        }
        Console.WriteLine($"{sounds} sounds: read in {read:0.0} ms together on the reading thread; read and made in {made:0.0} ms");
        return 0;
    }

    static void Print(string name, List<double> parse, List<(double ms, long bytes)> build, List<(double ms, long bytes)>? again = null)
    {
        // The first round warms the code up and is left out.
        var p = parse.Skip(1).Order().ToArray();
        var b = build.Skip(1).Select(x => x.ms).Order().ToArray();
        long kib = build[^1].bytes / 1024;
        var line = $"{name,-36} {p[p.Length / 2],9:0.00} {b[b.Length / 2],9:0.00} {kib,9}";
        if (again != null)
        {
            var a = again.Skip(1).Select(x => x.ms).Order().ToArray();
            line += $" {a[a.Length / 2],9:0.00} {again[^1].bytes / 1024,9}";
        }
        Console.WriteLine(line);
    }
}
