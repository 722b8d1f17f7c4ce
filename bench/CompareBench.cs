using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Platform.Diagnostics;

namespace Nature.Bench;

/// <summary>
/// The game beside a bare Raylib-cs window (bench/bare), both published in Release and run as
/// fresh processes under the same virtual screen, in pairs, several times; prints medians,
/// ratios and targets as a table. The headless rows come from fresh processes as well, the
/// per-frame garbage and the worst frame in play from this process (see ScenesBench, StoryBench).
/// Usage (from the repository): xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench -- compare [runs] [-- publish options]
/// Publish options go to "dotnet publish" of the game, e.g. -p:PublishReadyToRun=false.
/// </summary>
public static partial class CompareBench
{
    /// <summary>
    /// The figures are already formatted as text, and whether the target is met is decided when the
    /// row is made; printing only lays them out.
    /// </summary>
    sealed record Row(string what, string bare, string game, string ratio, string target, bool met);

    static readonly List<Row> Rows = new();
    /// <summary>
    /// The working folder for Launch, through which the game finds its content. Run sets it before
    /// the first launch.
    /// </summary>
    static string _repo = ".";

    /// <summary>
    /// Returns 2 when there is no display and 0 once the table is printed, even if some targets are
    /// missed; the verdicts are only in the table. A failed publish throws.
    /// </summary>
    public static int Run(string[] args)
    {
        // Splits the arguments at the first "--". For example, "5 -- -p:PublishReadyToRun=false"
        // gives 5 runs and one publish option; without a number it makes 7 runs.
        int split = Array.IndexOf(args, "--");
        var publishArgs = split >= 0 ? args[(split + 1)..] : Array.Empty<string>();
        if (split >= 0) args = args[..split];
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 7;
        // Checked before publishing, so a missing screen shows at once and not after two builds.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("compare opens windows: run it under a virtual screen, e.g. xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet run -c Release --project bench -- compare");
            return 2;
        }
        var repo = _repo = FindRepo();
        // The process id keeps two comparisons running at the same time out of each other's
        // folder.
        var work = Path.Combine(Path.GetTempPath(), "nature-compare-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        try
        {
            Console.WriteLine("publishing the game and the bare window (Release)...");
            var app = Publish(Path.Combine(repo, "src", "app"), Path.Combine(work, "app"), "nature", publishArgs);
            var bare = Publish(Path.Combine(repo, "bench", "bare"), Path.Combine(work, "bare"), "bare-window", Array.Empty<string>());
            Compare(app, bare, runs, work);
            PrintTable();
        }
        finally
        {
            // The folder holds the published programs, the data folders and the CSV files. Failing
            // to delete it with an IOException is ignored, so that it can't replace the result or
            // an earlier exception.
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
        return 0;
    }

    static void Compare(string app, string bare, int runs, string work)
    {
        var bareTotal = new List<double>();
        var bareFirst = new List<double>();
        var barePeak = new List<double>();
        var drawnTotal = new List<double>();
        var drawnPeak = new List<double>();
        var gameTotal = new List<double>();
        var gamePeak = new List<double>();
        var gameFlow = new List<double>();
        var gameFlowNoDelays = new List<double>();
        var emptyTotal = new List<double>();
        var emptyPeak = new List<double>();
        // The game's program with content of one empty scene: what the runtime, the engine and
        // the window cost before any of the game's own content is read or drawn.
        var empty = Path.Combine(work, "empty-game");
        Directory.CreateDirectory(Path.Combine(empty, "content", "scenes"));
        Directory.CreateDirectory(Path.Combine(empty, "content", "resources"));
        File.WriteAllText(Path.Combine(empty, "content", "game.yaml"), "startScene: empty\nscenes:\n  empty: scenes/empty.yaml\n");
        File.WriteAllText(Path.Combine(empty, "content", "scenes", "empty.yaml"), "objects: []\n");
        Console.WriteLine($"{runs} paired runs...");
        for (int run = 0; run < runs; run++)
        {
            // The bare window and the game take turns, so a busy moment of the machine hits both.
            var b = Launch(bare, "--report");
            var m = BareReport().Match(b.stdout);
            if (m.Success)
            {
                bareTotal.Add(b.wallMs);
                bareFirst.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) - b.startUnixMs);
                barePeak.Add(double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) / 1024.0);
            }
            // The same bare window drawing one rectangle: the driver's cost of a first drawing.
            var d = Launch(bare, "--report", "--draw");
            if (BareReport().Match(d.stdout) is { Success: true } dm)
            {
                drawnTotal.Add(d.wallMs);
                drawnPeak.Add(double.Parse(dm.Groups[2].Value, CultureInfo.InvariantCulture) / 1024.0);
            }
            var g = Launch(app, "--frames", "1", "--data-dir", Fresh(work));
            if (g.exit == 0) gameTotal.Add(g.wallMs);

            var e = LaunchIn(empty, app, "--frames", "1", "--data-dir", Fresh(work));
            if (e.exit == 0) emptyTotal.Add(e.wallMs);
            var em = LaunchIn(empty, app, "--frames", "1", "--data-dir", Fresh(work), "--stats", Path.Combine(work, $"empty-{run}.csv"));
            if (PeakLine().Match(em.stdout) is { Success: true } epm) emptyPeak.Add(double.Parse(epm.Groups[1].Value, CultureInfo.InvariantCulture));

            var memCsv = Path.Combine(work, $"mem-{run}.csv");
            var gm = Launch(app, "--frames", "1", "--data-dir", Fresh(work), "--stats", memCsv);
            if (PeakLine().Match(gm.stdout) is { Success: true } pm) gamePeak.Add(double.Parse(pm.Groups[1].Value, CultureInfo.InvariantCulture));

            var flowCsv = Path.Combine(work, $"flow-{run}.csv");
            var gf = Launch(app, "--frames", "150", "--data-dir", Fresh(work), "--stats", flowCsv);
            var flowRow = Csv(flowCsv).FirstOrDefault(r => r["scene"] == "flow");
            if (flowRow != null) gameFlow.Add(Num(flowRow["unix_ms"]) - gf.startUnixMs);

            var quickCsv = Path.Combine(work, $"flow-quick-{run}.csv");
            var gq = Launch(app, "--frames", "150", "--data-dir", Fresh(work), "--stats", quickCsv, "--no-service-delays");
            var quickRow = Csv(quickCsv).FirstOrDefault(r => r["scene"] == "flow");
            if (quickRow != null) gameFlowNoDelays.Add(Num(quickRow["unix_ms"]) - gq.startUnixMs);
        }
        Add("process start → first frame → exit (`nature --frames 1`)", Median(bareTotal), Median(gameTotal), 1.5, "s");
        Add("the floor: the game's program with one empty scene, `--frames 1`", Median(bareTotal), Median(emptyTotal), 1.5, "s");
        Add("the driver's first drawing: the bare window drawing one rectangle in its first frame", Median(bareTotal), Median(drawnTotal), 1.5, "s");
        Add("process start → flow scene loaded (bare: its first frame)", Median(bareFirst), Median(gameFlow), 3.0, "s");
        Add("the same, the stand-ins answering at once (`--no-service-delays`)", Median(bareFirst), Median(gameFlowNoDelays), 2.0, "s");
        Add("peak memory, first frame", Median(barePeak), Median(gamePeak), 1.5, "MiB");
        Add("the floor: peak memory of the game's program with one empty scene", Median(barePeak), Median(emptyPeak), 1.5, "MiB");
        Add("the driver's first drawing: peak memory of the bare window drawing one rectangle", Median(barePeak), Median(drawnPeak), 1.5, "MiB");

        Console.WriteLine("memory over 1800 frames of autoplay in the window...");
        var playCsv = Path.Combine(work, "play.csv");
        Launch(app, "--autoplay", "--frames", "1800", "--data-dir", Fresh(work), "--stats", playCsv);
        var play = Csv(playCsv);
        // The same run in real time: the frames while a level's game plays.
        var realTimePlaying = play.Where(r => r["playing"] == "1").ToList();
        Worst? realTimeWorst = realTimePlaying.Count > 0 ? Worst.Of(realTimePlaying.MaxBy(r => Num(r["logic_ms"]))!) : null;
        if (play.Count > 0)
        {
            double first = Num(play[0]["resident_bytes"]) / 1048576.0, last = Num(play[^1]["resident_bytes"]) / 1048576.0;
            double most = play.Max(r => Num(r["resident_bytes"])) / 1048576.0;
            // In its first second the game reads and builds what the story will use (the start-up
            // check and the scenes made ahead) and the driver makes the first screens' shaders;
            // flat means that from then on it holds what it has.
            double second = Num(play[Math.Min(60, play.Count - 1)]["resident_bytes"]) / 1048576.0;
            Rows.Add(new Row("resident memory over 1800 autoplay frames in the window (first → 1 s → most → last)", "–", $"{first:0} → {second:0} → {most:0} → {last:0} MiB", $"{last / second:0.00} x from 1 s on", "flat (≤ 1.1 x)", last <= second * 1.1));
        }

        Console.WriteLine("drawing a level in the window...");
        // The frame's drawing with one wait for the driver a frame, as a player's frame is drawn
        // (the read-out's own drawing left out); then, for where it goes, runs that wait after
        // every pass (each pass's figure is its own cost, and their sum a little more than the frame's).
        var draw = new List<double>();
        var world = new List<double>();
        var ui = new List<double>();
        var stats = new List<double>();
        var copy = new List<double>();
        for (int run = 0; run < 6; run++)
        {
            bool whole = run % 2 == 0;
            var csv = Path.Combine(work, $"draw-{run}.csv");
            var drawArgs = new List<string> { "--level", "meadow-morning", "--frames", "300", "--data-dir", Fresh(work), "--stats", csv };
            if (whole) drawArgs.Add("--stats-frame");
            Launch(app, drawArgs.ToArray());
            foreach (var r in Csv(csv).Skip(60))
            {
                if (whole)
                {
                    draw.Add(Num(r["draw_ms"]) + Num(r["copy_ms"]));
                    continue;
                }
                world.Add(Num(r["world_ms"]));
                ui.Add(Num(r["ui_ms"]));
                stats.Add(Num(r["stats_ms"]));
                copy.Add(Num(r["copy_ms"]));
            }
        }
        double drawMedian = Median(draw);
        Rows.Add(new Row("drawing a level frame in the window (meadow-morning: the game's passes and the copy, one wait for the driver a frame)", "–",
            $"{drawMedian:0.0} ms (each pass waited for: world {Median(world):0.0}, UI {Median(ui):0.0}, copy {Median(copy):0.0}; the read-out {Median(stats):0.0})", "–", "≤ 4 ms", drawMedian <= 4));

        Console.WriteLine("headless autoplay of the whole story...");
        var ratios = new List<double>();
        var worstAll = new List<Worst>();
        var worstFreshPlaying = new List<Worst>();
        for (int run = 0; run < 3; run++)
        {
            var csv = Path.Combine(work, $"story-{run}.csv");
            var s = Launch(app, "--headless", "--autoplay", "--data-dir", Fresh(work));
            if (StoryLine().Match(s.stdout) is { Success: true } sm)
                ratios.Add(double.Parse(sm.Groups[1].Value, CultureInfo.InvariantCulture) / double.Parse(sm.Groups[2].Value, CultureInfo.InvariantCulture));
            Launch(app, "--headless", "--autoplay", "--data-dir", Fresh(work), "--stats", csv);
            var rows = Csv(csv);
            if (rows.Count == 0) continue;
            worstAll.Add(Worst.Of(rows.MaxBy(r => Num(r["logic_ms"]))!));
            // A playing frame: a game runs in it and in the frame before, in the same scene.
            var playing = rows.Where((r, i) => i > 0 && r["playing"] == "1" && rows[i - 1]["playing"] == "1" && rows[i - 1]["scene"] == r["scene"]).ToList();
            if (playing.Count > 0) worstFreshPlaying.Add(Worst.Of(playing.MaxBy(r => Num(r["logic_ms"]))!));
        }

        Console.WriteLine("every scene and level headless, and the story in this process (played twice, the second read)...");
        // As `story` and `scenes` measure: the demos write lines to the log at info level (the
        // gallery's tour, a demo's taps), and writing a line is not the frame's own garbage.
        Log.minimumLevel = LogLevel.Warning;
        StoryBench.Play();
        var story = StoryBench.Play();
        double worstPlaying = story.playing.Count > 0 ? story.playing.Max(p => p.ms) : 0;
        var figures = ScenesBench.All(1200).ToList();
        double worstScene = figures.Max(f => f.worstMs);
        Rows.Add(new Row("worst logic frame headless while a game plays (story, warm process)", "–", $"{worstPlaying:0.00} ms", "–", "≤ 2 ms", worstPlaying <= 2));
        var freshPlaying = Worst.MedianOf(worstFreshPlaying);
        Rows.Add(new Row("the same in a fresh process (first uses of code; the collector's pauses)", "–", freshPlaying.Show(), "–", "≤ 2 ms", freshPlaying.ms <= 2));
        if (realTimeWorst is { } rt)
            Rows.Add(new Row("the same in the window in real time (fresh process, the 1800 autoplay frames above)", "–", rt.Show(), "–", "≤ 2 ms", rt.ms <= 2));
        var loads = Worst.MedianOf(worstAll);
        Rows.Add(new Row("worst logic frame headless, loads included (fresh process, whole story)", "–", loads.Show(), "–", "≤ 16.7 ms", loads.ms <= 16.7));
        // Steady: from 40 s on, when the demos with a long round (the gallery's tour, the flow
        // demo's story) have been round once; every game scene and level is steady long before.
        var allocating = figures.Where(f => f.laterBytesPerFrame > 0).ToList();
        Rows.Add(new Row("bytes allocated per steady-state frame (every scene and level, from 40 s on)", "–",
            allocating.Count == 0 ? $"0 on all {figures.Count}" : $"non-zero on {allocating.Count} of {figures.Count}: " + string.Join(", ", allocating.Select(f => $"{f.name} {f.laterBytesPerFrame:0.#} B")),
            "–", "0", allocating.Count == 0));
        Rows.Add(new Row("worst warm frame of any scene or level headless", "–", $"{worstScene:0.00} ms ({figures.MaxBy(f => f.worstMs).name})", "–", "≤ 2 ms", worstScene <= 2));
        double ratio = Median(ratios);
        Rows.Add(new Row("headless autoplay, game time / wall time (fresh process)", "–", $"{ratio:0} x", "–", "≥ 500 x", ratio >= 500));
    }

    /// <summary>
    /// Adds a row that is met when game / bare stays within the limit. Medians of 200 and 290 ms
    /// with a limit of 1.5 show as 0.200 s, 0.290 s and 1.45 x, which is met. A median without
    /// samples is NaN, and any comparison with NaN is false, so such a row says "no".
    /// </summary>
    static void Add(string what, double bare, double game, double limit, string unit)
    {
        // Only the unit "s" is converted, from milliseconds; other values must come in the unit
        // they are shown in.
        string Show(double v) => unit == "s" ? $"{v / 1000:0.000} s" : $"{v:0} {unit}";
        double ratio = game / bare;
        Rows.Add(new Row(what, Show(bare), Show(game), $"{ratio:0.00} x", $"≤ {limit:0.0#} x", ratio <= limit));
    }

    /// <summary>
    /// Writes a line about the machine and then a Markdown table; a pipe character inside a row's
    /// text would break its columns.
    /// </summary>
    static void PrintTable()
    {
        Console.WriteLine();
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {MachineName()}, {Environment.OSVersion}, .NET {Environment.Version}, renderer {Renderer()}");
        Console.WriteLine();
        Console.WriteLine("| what | bare window | Nature Story | ratio | target | met |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (var r in Rows) Console.WriteLine($"| {r.what} | {r.bare} | {r.game} | {r.ratio} | {r.target} | {(r.met ? "yes" : "no")} |");
    }

    /// <summary>
    /// Takes the text after the colon of the first "model name" line. A missing file raises an
    /// IOException, so systems without /proc, like those without such a line, get "unknown CPU".
    /// </summary>
    static string MachineName()
    {
        try
        {
            var line = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal));
            return line == null ? "unknown CPU" : line[(line.IndexOf(':') + 1)..].Trim();
        }
        catch (IOException) { return "unknown CPU"; }
    }

    /// <summary>
    /// Reports what the environment asks for, or a fixed description; the driver itself isn't
    /// queried.
    /// </summary>
    static string Renderer() => Environment.GetEnvironmentVariable("GALLIUM_DRIVER") ?? "the virtual screen's GL (Mesa software rendering under Xvfb)";

    // ---- processes ----
    readonly record struct Launched(double startUnixMs, double wallMs, string stdout, int exit);

    static Launched Launch(string program, params string[] args) => LaunchIn(_repo, program, args);

    /// <summary>Runs a program in a folder (the game takes the content folder above it).</summary>
    static Launched LaunchIn(string folder, string program, params string[] args)
    {
        // A virtual screen shared with other programs now and then refuses a connection; such a
        // run says nothing about the game, so it is run again (at most twice).
        for (int attempt = 0; ; attempt++)
        {
            // Attempts count 0, 1, 2, so a program is started at most three times. Only a refused
            // display leads to another try; any other failure is reported and returned with its
            // exit code, and the caller decides whether the sample counts.
            var run = LaunchOnce(folder, program, args, out int exit, out string err);
            if (exit == 0) return run;
            // The refusal is recognised by these words in the error output, so they must match
            // what the programs and the window library write.
            bool display = err.Contains("Failed to open display", StringComparison.Ordinal) || err.Contains("could not open a window", StringComparison.Ordinal);
            if (!display || attempt >= 2)
            {
                Console.Error.WriteLine($"{Path.GetFileName(program)} {string.Join(' ', args)} ended with {exit}: {err}");
                return run;
            }
        }
    }

    /// <summary>
    /// Runs the program once and waits for its end. The wall time covers starting the process, its
    /// work and its exit; the error text goes out separately because only the retry needs it.
    /// </summary>
    static Launched LaunchOnce(string folder, string program, string[] args, out int exit, out string err)
    {
        // The game finds its content above the folder it runs in.
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = folder };
        foreach (var a in args) info.ArgumentList.Add(a);
        // The clock time is kept to compare with Unix times the child reports, while the stopwatch
        // measures the duration and isn't disturbed by clock changes.
        double start = DateTime.UtcNow.Subtract(DateTime.UnixEpoch).TotalMilliseconds;
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(info) ?? throw new InvalidOperationException("cannot start " + program);
        // The error stream is read in the background while the output is read here. Reading one
        // after the other could hang: a child that fills the unread pipe stops and never closes
        // the other.
        var errTask = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        double wall = watch.Elapsed.TotalMilliseconds;
        exit = p.ExitCode;
        err = errTask.Result;
        return new Launched(start, wall, output, p.ExitCode);
    }

    /// <summary>
    /// Builds a project for linux-x64 that relies on the installed runtime, and returns the path of
    /// its executable. The extra options come last on the command line. A non-zero exit throws with
    /// both outputs, as there would be nothing to measure.
    /// </summary>
    static string Publish(string project, string output, string exe, string[] extra)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", "linux-x64", "--self-contained", "false", "-o", output, "--nologo", "-v", "quiet" }) info.ArgumentList.Add(a);
        foreach (var a in extra) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        var log = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"dotnet publish {project} failed:\n{log}\n{err.Result}");
        return Path.Combine(output, exe);
    }

    /// <summary>
    /// Gives each launch an empty data folder, so nothing saved by an earlier run can change what
    /// the next one does. The folders go away with the work folder.
    /// </summary>
    static string Fresh(string work)
    {
        var dir = Path.Combine(work, "data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Climbs from the current folder to the root looking for Nature.slnx, then does the same from
    /// the program's own folder. The second try helps when the command is started from elsewhere
    /// but the build lies inside the repository.
    /// </summary>
    static string FindRepo()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Nature.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("run from inside the repository (no Nature.slnx found above)");
    }

    // ---- figures ----
    static List<Dictionary<string, string>> Csv(string path)
    {
        var rows = new List<Dictionary<string, string>>();
        // A launch that failed may have left no file; callers then see an empty list and skip the
        // figure.
        if (!File.Exists(path)) return rows;
        string[]? header = null;
        foreach (var line in File.ReadLines(path))
        {
            // Cells are split at each comma, with no support for quotes. The first line names the
            // columns, so "scene,logic_ms" followed by "flow,1.5" gives a row with scene = flow
            // and logic_ms = 1.5.
            var cells = line.Split(',');
            if (header == null) { header = cells; continue; }
            var row = new Dictionary<string, string>(StringComparer.Ordinal);
            // A line shorter than the header leaves its last columns out of the row, and asking
            // for them by name then throws; cells beyond the header are dropped.
            for (int i = 0; i < header.Length && i < cells.Length; i++) row[header[i]] = cells[i];
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>
    /// An empty cell counts as zero. The invariant culture reads "1.5" the same way on a machine
    /// that writes decimals with a comma.
    /// </summary>
    static double Num(string s) => s.Length == 0 ? 0 : double.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>A slowest frame of a run, with what it waited for: the collector and the compiler.</summary>
    readonly record struct Worst(double ms, double gcMs, double jitMs)
    {
        public static Worst Of(Dictionary<string, string> row) => new(Num(row["logic_ms"]), Num(row["gc_pause_ms"]), Num(row["jit_ms"]));

        /// <summary>The run whose slowest frame is the median one.</summary>
        public static Worst MedianOf(List<Worst> runs) => runs.Count == 0 ? default : runs.OrderBy(w => w.ms).ElementAt(runs.Count / 2);

        public string Show() => $"{ms:0.0} ms (collector {gcMs:0.0}, compiling {jitMs:0.0})";
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. 3, 1, 2 gives 2, and 4, 1, 3, 2 gives (2
    /// + 3) / 2 = 2.5. An empty list gives NaN, which makes the targets that depend on it fail.
    /// </summary>
    static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// Group 1 is the Unix time of the first frame in milliseconds, group 2 the peak memory in KiB;
    /// 51200 becomes 50 MiB after the division in Compare.
    /// </summary>
    [GeneratedRegex(@"first_frame_unix_ms=([0-9.]+) peak_rss_kib=([0-9]+)")]
    private static partial Regex BareReport();

    /// <summary>
    /// The value is already in MiB and is used as it stands.
    /// </summary>
    [GeneratedRegex(@"peak memory ([0-9.]+) MiB")]
    private static partial Regex PeakLine();

    /// <summary>
    /// Group 1 is game time and group 2 wall time, both in seconds and on one line. 1200 s of game
    /// time in 2 s of wall time gives 600 x, above the target of 500.
    /// </summary>
    [GeneratedRegex(@"story is over: ([0-9.]+) s of game time .* in ([0-9.]+) s of wall time")]
    private static partial Regex StoryLine();
}
