using System.Diagnostics;
using System.Reflection;
using Nature.TestSupport;

namespace Nature.App;

using Platform.Actions;
using Platform.Authoring;
using Platform.Content;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Raylib;
using Platform.Scenes;
using Platform.Services;

public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>Something unexpected went wrong (the log has the details).</summary>
    public const int Failure = 1;
    /// <summary>The command line or the surroundings (content folder, data folder) cannot be used.</summary>
    public const int Usage = 2;
    /// <summary>A content file is broken; the message names the file and line.</summary>
    public const int Content = 3;
}

/// <summary>
/// The game's start: reads the command line, sets up the log and the data folder, finds the
/// content, creates the engine, loads the first scene and runs it in a window or headless.
/// </summary>
public static class NatureApp
{
    /// <summary>The assemblies whose components the content names, loaded before any scene is read.</summary>
    static readonly string[] GameAssemblies = { "Game" };
    const string LevelScene = "level";
    const string TryScene = "try";

    public static int Run(string[] args) => Run(args, LazyConsoleWriter.Out(), LazyConsoleWriter.Error(), HeadlessHost.FindContentRoot);

    /// <param name="openWindow">Opens the desktop window; by default a <see cref="DesktopHost"/>.</param>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, Func<string?> findContentRoot, Func<Engine, DesktopHostOptions, DesktopHost>? openWindow = null)
    {
        LaunchOptions options;
        try { options = LaunchOptions.Parser.Parse(args); }
        catch (CommandLineException e)
        {
            stderr.WriteLine($"nature: {e.Message}");
            stderr.Write(LaunchOptions.Usage());
            return ExitCodes.Usage;
        }
        if (options.help)
        {
            stdout.Write(LaunchOptions.Usage());
            return ExitCodes.Ok;
        }
        if (options.Conflict() is { } conflict)
        {
            stderr.WriteLine($"nature: {conflict}");
            return ExitCodes.Usage;
        }

        // The gallery plays from a fresh install every time, so its pictures are the same.
        if (options.gallery != null)
        {
            options.dataDir ??= Path.Combine(Path.GetTempPath(), "nature-gallery-" + Guid.NewGuid().ToString("N"));
            options.adMode = "off";
        }
        var dataDir = Path.GetFullPath(options.dataDir ?? DataDirectory.Default());
        if (options.gallery != null && File.Exists(Path.Combine(dataDir, "save.json")))
        {
            stderr.WriteLine($"nature: --gallery plays from a fresh install, but {dataDir} holds a save; give an empty --data-dir or none");
            return ExitCodes.Usage;
        }
        FileLogSink? fileLog = null;
        try { fileLog = new FileLogSink(Path.Combine(dataDir, "logs", "nature.log")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A data folder that is there but cannot be written to (read-only, full) still plays:
            // the progress stays in memory and the player is told when it cannot be saved.
            if (!Directory.Exists(dataDir))
            {
                stderr.WriteLine($"nature: cannot use the data folder {dataDir}: {e.Message}");
                return ExitCodes.Usage;
            }
            stderr.WriteLine($"nature: cannot write the log in the data folder {dataDir} ({e.Message}); playing on without a log file");
        }

        var minStderr = options.verbose ? LogLevel.Info : LogLevel.Warning;
        Action<LogEntry> toStderr = entry =>
        {
            if (entry.level < minStderr) return;
            lock (stderr) stderr.WriteLine(Log.Format(entry));
        };
        var stderrSink = Log.AddSink(toStderr);
        try
        {
            return RunGame(options, dataDir, stdout, stderr, findContentRoot, openWindow ?? ((engine, hostOptions) => new DesktopHost(engine, hostOptions)), detachStderr: stderrSink.Dispose);
        }
        finally
        {
            stderrSink.Dispose();
            fileLog?.Dispose();
        }
    }

    static int RunGame(LaunchOptions options, string dataDir, TextWriter stdout, TextWriter stderr, Func<string?> findContentRoot, Func<Engine, DesktopHostOptions, DesktopHost> openWindow, Action detachStderr)
    {
        var version = VersionText();
        Log.Info($"Nature Story {version} starting ({(options.headless ? "headless" : "window")}), data folder {dataDir}");

        var contentRoot = findContentRoot();
        if (contentRoot == null)
        {
            Log.Error($"no content folder found: looked for content/game.yaml above {Directory.GetCurrentDirectory()} and {AppContext.BaseDirectory}");
            return ExitCodes.Usage;
        }
        if (!File.Exists(Path.Combine(contentRoot, "game.yaml")))
        {
            var missing = $"{Path.GetFileName(Path.TrimEndingDirectorySeparator(contentRoot))}/game.yaml: the content folder {contentRoot} has no game.yaml (the list of scenes and the start scene)";
            Log.Error(missing);
            stderr.WriteLine($"nature: {missing}");
            return ExitCodes.Content;
        }
        if (options.tryMiniGame != null)
        {
            var games = MiniGameNames(contentRoot);
            if (options.tryMiniGame.Length == 0)
            {
                stdout.WriteLine(games.Count == 0 ? "there are no mini-games in content/resources/MiniGames/" : "the mini-games (nature --try NAME):");
                foreach (var g in games) stdout.WriteLine("  " + g);
                return ExitCodes.Ok;
            }
            if (!games.Contains(options.tryMiniGame))
            {
                stderr.WriteLine($"nature: there is no mini-game '{options.tryMiniGame}'; these exist: {string.Join(", ", games)}");
                return ExitCodes.Usage;
            }
        }
        LoadGameAssemblies();
        if (options.check)
        {
            using var stopCheck = new StopOnCancel();
            return ContentCheckCommand.Run(contentRoot, dataDir, options.watch == true, stdout, () => stopCheck.requested);
        }
        // The demos and their content are known only to the demo launcher, never to the game.
        var extraContentRoots = options.demo != null ? DemoLauncher.ContentRoots(contentRoot) : Array.Empty<string>();
        ServiceOptions.current = options.ToServiceOptions();

        FrameStats? stats;
        try { stats = options.stats == null ? null : new FrameStats(options.stats.Length > 0 ? options.stats : null); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"nature: --stats {options.stats}: {e.Message}");
            return ExitCodes.Usage;
        }
        using var statsFile = stats;
        if (stats != null) stats.playing = () => Scenes.FindFirst<Vorn.MiniGames.MiniGame>() is { } game && game.IsRunning();

        Engine? engine = null;
        DesktopHost? host = null;
        using var stop = new StopOnCancel();
        try
        {
            engine = new Engine(new EngineOptions
            {
                contentRoot = contentRoot,
                extraContentRoots = extraContentRoots,
                dataDir = dataDir,
                version = version,
                hasWindow = !options.headless,
            });
            StartUpWarming.Begin(engine, options.demo ?? options.scene ?? (options.level != null ? LevelScene : null) ?? (options.tryMiniGame != null ? TryScene : null));
            if (!options.headless)
            {
                host = openWindow(engine, new DesktopHostOptions
                {
                    windowWidth = options.windowWidth,
                    windowHeight = options.windowHeight,
                    // Pictures, and the pretend player's runs, are of frames that advance exactly 1/60 s each, so they are the same every run.
                    fixedDelta = options.fixedStep || options.screenshot != null || options.gallery != null || options.autoplay ? HeadlessHost.DefaultDelta : 0,
                    // The gallery steps as fast as it goes and draws only the frames it keeps.
                    targetFps = options.gallery != null ? 0 : 60,
                    openAudio = options.gallery == null,
                    showStats = stats != null,
                    // The window library gave up where it cannot return: say why before the process ends.
                    cannotOpen = e => Log.Error(WindowProblem(e)),
                });
                host.timings.exact = stats != null;
                host.timings.wholeFrame = options.statsWholeFrame;
            }

            if (options.level != null)
            {
                if (!engine.resources.Exists<Template>("Levels/" + options.level))
                    throw new ContentException($"{Path.GetFileName(contentRoot)}/resources/Levels/{options.level}.yaml", 0, $"no level '{options.level}' (expected a file under {engine.resources.displayRoot}/Levels/)");
                // A single level outside the story: the level scene makes it on start.
                LevelSceneManager._p_id = options.level;
                LevelSceneManager._p_progress = options.levelProgress;
            }
            // One mini-game outside the story: the try-out scene plays it.
            if (options.tryMiniGame != null) StartMyGame._p_miniGame = options.tryMiniGame;
            var scene = options.demo ?? options.scene ?? (options.level != null ? LevelScene : null) ?? (options.tryMiniGame != null ? TryScene : null) ?? engine.scenes.startScene
                ?? throw new ContentException("content/game.yaml", 0, "no startScene is given and no --scene was asked for");
            if (options.scene != null && !engine.scenes.Exists(scene) && DemoLauncher.IsDemo(scene))
            {
                stderr.WriteLine($"nature: '{scene}' is a demo, not a scene of the game: nature --demo {scene}");
                return ExitCodes.Usage;
            }
            engine.scenes.LoadNow(scene);
            Log.Info($"scene '{scene}' loaded");
            var scenesMade = StartUpWarming.AfterFirstFrame(engine);
            // Every problem of the content, logged once while the game starts (the demos have
            // their own checks). It begins once the scenes are made ahead, so the first screens
            // do not wait on the collector for what it reads.
            using var contentCheck = options.demo == null ? new StartupContentCheck(engine, after: scenesMade) : null;
            // An author working on a part of the game sees each saved change at once.
            if (options.watching) engine.GetSystem<ContentReload>().Start();

            if (options.gallery != null) return Gallery.Run(engine, host!, options, stdout, stderr);
            // A seeded autoplay is the same run every time, the chance inside the games too.
            if (options.autoplay && options.seed is { } seed) Vorn.MiniGames.GameRandom.Seed(seed);
            var player = options.autoplay ? new Autoplayer(engine) { seed = options.seed ?? Autoplayer.DefaultSeed, loseOnce = options.loseOnce } : null;
            using var script = options.script ? DemoLauncher.Script(engine, options.demo!) : null;
            if (host != null)
            {
                stats?.StartingFrames();
                while (!host.shouldStop && !stop.requested && (options.frames == null || host.framesRun < options.frames))
                {
                    player?.BeforeFrame(engine.clock.unscaledDeltaTime);
                    if (script != null && !script.BeforeFrame()) break;
                    host.RunFrame();
                    stats?.AfterWindowFrame(host.timings);
                }
                if (options.screenshot != null) host.SaveScreenshot(options.screenshot);
            }
            else if (player != null)
            {
                if (!RunAutoplayHeadless(engine, player, options.frames, stdout, stop, stats)) return ExitCodes.Content;
            }
            else if (script != null) RunScriptHeadless(engine, script, options.frames, stop);
            else RunHeadless(engine, options.frames, stop, stats);
            if (stats != null) stdout.WriteLine(stats.Summary());

            if (script != null) return ScriptResult(script, options.demo!, stdout, stderr, detachStderr);
            return engine.app.quitRequested ? engine.app.exitCode : ExitCodes.Ok;
        }
        catch (Exception e) when (FindContentError(e) is { } content)
        {
            // Never carry on with a half-loaded scene: say which file and line, and stop.
            detachStderr();
            Log.Error(content.Message);
            stderr.WriteLine($"nature: {content.Message}");
            return ExitCodes.Content;
        }
        catch (WindowUnavailableException e)
        {
            Log.Error(WindowProblem(e));
            return ExitCodes.Failure;
        }
        catch (Exception e)
        {
            Log.Exception(e, "the game stopped");
            return ExitCodes.Failure;
        }
        finally
        {
            // A phone app goes to the background before it is closed; quitting here does the
            // same, so what the game keeps on pause (play time, progress) reaches the save file.
            if (engine != null && !engine.isDisposed)
            {
                try { engine.SetApplicationPaused(true); }
                catch (Exception e) { Log.Exception(e, "pausing before quit"); }
            }
            engine?.Dispose();
            host?.Dispose();
        }
    }

    static string WindowProblem(WindowUnavailableException e) => $"{e.Message}; run with --headless to play without a window";

    /// <summary>The mini-games a content author can try: the templates right under resources/MiniGames/ (the folders hold their parts).</summary>
    static List<string> MiniGameNames(string contentRoot)
    {
        var folder = Path.Combine(contentRoot, "resources", StartMyGame.MINIGAMES_FOLDER.TrimEnd('/'));
        if (!Directory.Exists(folder)) return new List<string>();
        return Directory.EnumerateFiles(folder, "*.yaml").Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>The game plays itself as fast as it goes until the story ends (or the frame count), then says how long it took.</summary>
    /// <returns>False when the story could not go on because a part of it cannot be opened.</returns>
    static bool RunAutoplayHeadless(Engine engine, Autoplayer player, int? frames, TextWriter stdout, StopOnCancel stop, FrameStats? stats)
    {
        int left = frames ?? int.MaxValue;
        bool first = true;
        bool Done()
        {
            if (stats != null)
            {
                if (!first) stats.AfterHeadlessFrame();
                first = false;
                stats.BeforeHeadlessFrame();
            }
            return Autoplayer.StoryComplete() || player.storyStuck || engine.app.quitRequested || stop.requested || --left < 0;
        }
        var result = Playthrough.Run(engine, player, Done, maxGameSeconds: double.MaxValue);
        if (player.storyStuck)
        {
            stdout.WriteLine($"autoplay stopped: a part of the story could not be opened after {result.gameSeconds:0.0} s of game time (the log names the file and line)");
            return false;
        }
        bool complete = Autoplayer.StoryComplete();
        stdout.WriteLine(complete
            ? $"the story is over: {result.gameSeconds:0.0} s of game time ({result.frames} frames) in {result.wallTime.TotalSeconds:0.00} s of wall time"
            : $"autoplay stopped before the end of the story after {result.gameSeconds:0.0} s of game time ({result.frames} frames), {result.wallTime.TotalSeconds:0.00} s of wall time");
        return true;
    }

    /// <summary>A demo's step script headless: 1/60 s per frame, as fast as it goes, until the script ends (or the frame count).</summary>
    static void RunScriptHeadless(Engine engine, IDemoScript script, int? frames, StopOnCancel stop)
    {
        for (long frame = 0; frames == null || frame < frames; frame++)
        {
            if (!script.BeforeFrame() || engine.app.quitRequested || stop.requested) return;
            engine.Frame(HeadlessHost.DefaultDelta);
        }
    }

    /// <summary>Says how the script went: 0 when it passed, 1 when a check failed or it did not get to its end.</summary>
    static int ScriptResult(IDemoScript script, string demo, TextWriter stdout, TextWriter stderr, Action detachStderr)
    {
        if (script.passed)
        {
            stdout.WriteLine($"the script of {demo} passed");
            return ExitCodes.Ok;
        }
        detachStderr();
        stderr.WriteLine($"nature: {script.failure ?? $"the script of {demo} did not get to its end"}");
        return ExitCodes.Failure;
    }

    /// <summary>Steps 1/60 s per frame: as fast as it goes for a fixed count, else at real time until the game quits.</summary>
    static void RunHeadless(Engine engine, int? frames, StopOnCancel stop, FrameStats? stats)
    {
        var clock = Stopwatch.StartNew();
        for (long frame = 0; frames == null || frame < frames; frame++)
        {
            stats?.BeforeHeadlessFrame();
            engine.Frame(HeadlessHost.DefaultDelta);
            stats?.AfterHeadlessFrame();
            if (engine.app.quitRequested || stop.requested) return;
            if (frames != null) continue;
            var due = TimeSpan.FromSeconds((frame + 1) * (double)HeadlessHost.DefaultDelta);
            var ahead = due - clock.Elapsed;
            if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
        }
    }

    /// <summary>The content error behind an exception, if it is one (possibly wrapped).</summary>
    static ContentException? FindContentError(Exception? e) => e switch
    {
        null => null,
        ContentException c => c,
        AggregateException a => a.InnerExceptions.Select(FindContentError).FirstOrDefault(c => c != null),
        _ => FindContentError(e.InnerException),
    };

    /// <summary>The version of the game, from the program's informational version without build metadata.</summary>
    public static string VersionText()
    {
        var info = Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                   ?? typeof(NatureApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                   ?? "0.0.0";
        int plus = info.IndexOf('+');
        return plus > 0 ? info[..plus] : info;
    }

    static void LoadGameAssemblies()
    {
        foreach (var name in GameAssemblies)
        {
            try { Assembly.Load(new AssemblyName(name)); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                Log.Warning($"game assembly {name} not loaded: {e.Message}");
            }
        }
    }

    /// <summary>Ctrl+C asks the game to stop at the end of the frame instead of killing it mid-save.</summary>
    sealed class StopOnCancel : IDisposable
    {
        volatile bool _requested;

        public StopOnCancel() => Console.CancelKeyPress += OnCancel;

        public bool requested => _requested;

        void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            if (_requested) return; // a second Ctrl+C ends the process at once
            e.Cancel = true;
            _requested = true;
        }

        public void Dispose() => Console.CancelKeyPress -= OnCancel;
    }
}
