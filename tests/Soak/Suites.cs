using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Nature.Soak;

/// <summary>What one suite tried: how many cases, how many failed (with what happened), how long it took.</summary>
public sealed class Figures(string kind)
{
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly ConcurrentQueue<string> _failures = new();
    int _cases;

    public string kind { get; } = kind;
    public int cases => _cases;
    public int failures => _failures.Count;
    public IReadOnlyList<string> failureNotes => _failures.ToArray();
    public TimeSpan time { get; private set; }

    public void Tried() => Interlocked.Increment(ref _cases);

    readonly ConcurrentDictionary<string, long> _counts = new();

    /// <summary>Adds to a figure of the suite's own (extra touches, kills...), shown after the counts.</summary>
    public void Count(string what, long n) => _counts.AddOrUpdate(what, n, (_, v) => v + n);

    public IEnumerable<(string name, long n)> counts => _counts.Select(c => (c.Key, c.Value));

    public void Failed(string what) => _failures.Enqueue(what);

    public Figures Done()
    {
        time = _clock.Elapsed;
        return this;
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{kind,-14} {cases,6} cases {failures,4} failures {time.TotalSeconds,8:0.0} s")
        + string.Concat(_counts.OrderBy(c => c.Key, StringComparer.Ordinal).Select(c => string.Create(CultureInfo.InvariantCulture, $", {c.Value} {c.Key}")));
}

public static class Suites
{
    /// <summary>Every suite by name; each takes a seed and a scale (1: the quick run of the tests).</summary>
    public static readonly IReadOnlyDictionary<string, Func<int, int, Figures>> All = new Dictionary<string, Func<int, int, Figures>>
    {
        ["crash"] = CrashHarness.Run,
        ["content"] = ContentMutation.Run,
        ["remote-config"] = OutsideData.RemoteConfig,
        ["deep-links"] = OutsideData.DeepLinks,
        ["unwritable"] = UnwritableFolders.Run,
        ["monkey"] = Monkey.Run,
    };
}

/// <summary>The game as a child process, the way a player starts it.</summary>
public static class Game
{
    public static string AppPath => Path.Combine(AppContext.BaseDirectory, "nature.dll");

    /// <summary>The shipped content folder.</summary>
    public static string ShippedContent => Platform.Hosting.HeadlessHost.FindContentRoot() ?? throw new InvalidOperationException("no content folder");

    public readonly record struct Result(int code, string stdout, string stderr, bool timedOut)
    {
        public string all => stdout + "\n" + stderr;
    }

    /// <summary>Runs the game in <paramref name="folder"/> (whose content/ it plays) and waits at most <paramref name="timeout"/>.</summary>
    public static Result Run(string folder, TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = folder };
        start.ArgumentList.Add(AppPath);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        bool ended = p.WaitForExit(timeout);
        if (!ended)
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
        }
        return new Result(ended ? p.ExitCode : -1, stdout.Result, stderr.Result, !ended);
    }

    /// <summary>A fresh folder under the temp folder for one case; removed by <see cref="Remove"/>.</summary>
    public static string Folder(string kind) => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), $"nature-soak-{kind}-{Guid.NewGuid():N}")).FullName;

    public static void Remove(string folder)
    {
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>
    /// Runs the cases side by side over one copy of the shipped content (its folder holds
    /// <c>content/</c>), each in a fresh folder of its own that is removed after it.
    /// </summary>
    public static void OnShippedContent(string kind, int count, Action<int, string, string> body)
    {
        var content = Folder(kind);
        try
        {
            CopyTree(ShippedContent, Path.Combine(content, "content"));
            Parallel(count, i =>
            {
                var folder = Folder(kind + "-case");
                try { body(i, content, folder); }
                finally { Remove(folder); }
            });
        }
        finally { Remove(content); }
    }

    /// <summary>Runs the cases side by side, a few at a time (each is a game process).</summary>
    public static void Parallel(int count, Action<int> body) =>
        System.Threading.Tasks.Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, body);

    /// <summary>Frames the whole story is allowed headless before it counts as stuck (about three times what it takes).</summary>
    public const int StoryFrames = 60_000;
    public static readonly TimeSpan StoryTimeout = TimeSpan.FromSeconds(180);
}
