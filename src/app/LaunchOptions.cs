using System.Globalization;

namespace Nature.App;

using Platform.Core;
using Platform.Services;
using Platform.Storage;

/// <summary>What the command line asked for.</summary>
public sealed class LaunchOptions
{
    public string? dataDir;
    public string? scene;
    public bool headless;
    /// <summary>Frames to run before exiting; null runs until the game quits or the window closes.</summary>
    public int? frames;
    public string? screenshot;
    public int windowWidth = 540;
    public int windowHeight = 960;
    public bool verbose;
    public bool help;
    /// <summary>Every window frame advances exactly 1/60 s (always so with --screenshot and --gallery).</summary>
    public bool fixedStep;
    /// <summary>Walk the story's screens and write a picture of each into this folder.</summary>
    public string? gallery;
    /// <summary>Open the level scene with this level (from resources/Levels/), without the flow.</summary>
    public string? level;
    public int levelProgress;
    /// <summary>Try one mini-game (from resources/MiniGames/) on its own; "" lists the mini-games.</summary>
    public string? tryMiniGame;
    /// <summary>Let the game play itself.</summary>
    public bool autoplay;
    /// <summary>With autoplay: the seed of the player's free choices, names and replies.</summary>
    public int? seed;
    /// <summary>With autoplay: lose every level once that can be lost.</summary>
    public bool loseOnce;
    /// <summary>Open this demo (a scene of content-demo/) instead of the game.</summary>
    public string? demo;
    /// <summary>With a demo: play its step script and end with its result.</summary>
    public bool script;
    /// <summary>Check all content, list its problems and exit (with <see cref="watch"/>: keep checking).</summary>
    public bool check;
    /// <summary>Watch content/ and rebuild what runs when a file changes; null: on with --level, --try and --scene.</summary>
    public bool? watch;

    /// <summary>Whether content/ is watched: asked for, or by default when one part of the game is opened to work on.</summary>
    public bool watching => watch ?? (level != null || tryMiniGame is { Length: > 0 } || scene != null);
    /// <summary>Measure every frame: "" shows the read-out (and a summary line at the end), a path also writes a CSV file.</summary>
    public string? stats;
    /// <summary>With --stats in the window: wait for the graphics driver once a frame, not after every pass.</summary>
    public bool statsWholeFrame;

    // The stand-ins of the outside services (remote settings, analytics, app links, ads).
    public string? remoteConfig;
    public bool firebaseUnavailable;
    public string? deepLink;
    public string? deferredDeepLink;
    public bool adsFail;
    public bool adsNoFill;
    public string? adMode;
    public string? showAd;
    /// <summary>The stand-ins of the outside services answer at once (no simulated network or start-up delays).</summary>
    public bool noServiceDelays;

    /// <summary>
    /// Every option the game takes. Adding one is a field above, a line here and its handling
    /// in <see cref="NatureApp"/>.
    /// </summary>
    public static readonly OptionParser<LaunchOptions> Parser = new OptionParser<LaunchOptions>()
        .Value("--data-dir", "DIR", "folder for saves, caches and logs (default: $XDG_DATA_HOME/nature-story or ~/.local/share/nature-story)", (o, v) => o.dataDir = DataDir(v))
        .Value("--scene", "NAME", "start in this scene instead of the game's start scene", (o, v) => o.scene = v)
        .Flag("--headless", "run without a window, stepping 1/60 s per frame", o => o.headless = true)
        .Value("--frames", "N", "run N frames, then exit", (o, v) => o.frames = PositiveInt(v))
        .Value("--screenshot", "FILE", "save the last frame as a PNG file (needs the window)", (o, v) => o.screenshot = v)
        .Flag("--fixed-step", "every window frame advances the game by exactly 1/60 s, so a run of --frames N is the same every time (always on with --screenshot, --autoplay and --gallery)", o => o.fixedStep = true)
        .Value("--gallery", "OUT", "play the story in the window and write a picture of every screen and game state worth seeing into OUT, with OUT/index.html", (o, v) => o.gallery = DataDir(v))
        .Value("--window-size", "WxH", "initial window size in pixels (default 540x960)", (o, v) => (o.windowWidth, o.windowHeight) = Size(v))
        .Value("--level", "ID", "open the level scene with the level content/resources/Levels/ID, outside the story", (o, v) => o.level = LevelId(v))
        .Value("--level-progress", "N", "with --level: the step the level's game begins at (default 0)", (o, v) => o.levelProgress = NonNegativeInt(v))
        .OptionalValue("--try", "MINIGAME", "play one mini-game (content/resources/MiniGames/MINIGAME) on its own, outside the story; without a name, list the mini-games", (o, v) => o.tryMiniGame = v.Length == 0 ? "" : MiniGameName(v))
        .Flag("--autoplay", "the game plays itself (with --headless: until the story ends, then prints how long it took)", o => o.autoplay = true)
        .Value("--seed", "N", "with --autoplay: the seed of the player's free choices, the names it gives and its replies (default 26)", (o, v) => o.seed = NonNegativeInt(v))
        .Flag("--lose-once", "with --autoplay: lose every level once that can be lost, then win it on the retry", o => o.loseOnce = true)
        .Value("--demo", "NAME", "open a demo instead of the game (the demos are listed below)", (o, v) => o.demo = DemoLauncher.Known(v))
        .Flag("--script", "with --demo: play the demo's step script, checking what it shows, and end with its result", o => o.script = true)
        .Flag("--check", "check all content (every scene, level, mini-game and view the game can reach) and list each problem as file:line: what; exit 0 when there is none, else 3", o => o.check = true)
        .Flag("--watch", "watch content/ and, when a file the running scene uses changes, rebuild it in place (F5 reloads by hand; on by default with --level, --try and --scene); with --check: keep checking and print new and fixed problems", o => o.watch = true)
        .Flag("--no-watch", "do not watch content/, not even with --level, --try or --scene", o => o.watch = false)
        .OptionalValue("--stats", "FILE", "show frame time, logic, draw per pass, allocations and memory (F3 in the window) and sum them up at the end; with FILE, also write them per frame as CSV", (o, v) => o.stats = v)
        .Flag("--stats-frame", "with --stats in the window: wait for the graphics driver once a frame, after the game's passes, instead of after every pass; the draw figure is then the frame's drawing as a player gets it (the read-out's own left out), the pass figures only the time spent handing each pass over", o => o.statsWholeFrame = true)
        .Flag("--verbose", "also write info lines of the log to stderr, with every analytics record", o => o.verbose = true)
        .Value("--remote-config", "FILE|URL", "remote settings: a JSON file or an http(s):// URL (default: content/remote-config.json)", (o, v) => o.remoteConfig = RemoteConfig(v))
        .Flag("--firebase-unavailable", "the remote-settings provider reports itself unavailable (no remote settings and no analytics through it)", o => o.firebaseUnavailable = true)
        .Value("--deeplink", "URL", "the app link the game is launched with", (o, v) => o.deepLink = v)
        .Value("--deferred-deeplink", "URL", "the deferred app link of the install", (o, v) => o.deferredDeepLink = v)
        .Flag("--ads-fail", "every ad load fails", o => o.adsFail = true)
        .Flag("--ads-nofill", "every ad load finds no ad", o => o.adsNoFill = true)
        .Value("--ad-mode", "MODE", "override the remote ad mode: live, off, rewarded or test (test ads)", (o, v) => o.adMode = OneOf(v, ServiceOptions.AdModes))
        .Value("--show-ad", "KIND", "show an interstitial or rewarded ad as soon as one is loaded", (o, v) => o.showAd = OneOf(v, ServiceOptions.ShowAdKinds))
        .Flag("--no-service-delays", "the stand-ins of the outside services answer at once instead of after their usual simulated delays (for measuring start-up)", o => o.noServiceDelays = true)
        .Flag("--help", "show this text and exit", o => o.help = true);

    public const string Summary = "Nature Story: a story game for phones, played on the desktop (the mouse is the finger, Escape is back).";

    public static string Usage() => Parser.Usage("nature", Summary) + DemoLauncher.Usage();

    /// <summary>Options that do not go together; null when the choice can be used.</summary>
    public string? Conflict()
    {
        if (headless && screenshot != null) return "--screenshot needs the window; it cannot be used with --headless";
        if (statsWholeFrame && (stats == null || headless)) return "--stats-frame changes how --stats times the window's drawing; add --stats, without --headless";
        if (check && (demo != null || scene != null || level != null || tryMiniGame != null || autoplay || screenshot != null))
            return "--check checks all content and exits; it cannot be used with --demo, --scene, --level, --try, --autoplay or --screenshot";
        if (script && demo == null) return "--script plays a demo's step script; give the demo with --demo NAME";
        if (demo != null && (scene != null || level != null || autoplay))
            return "--demo opens a demo; it cannot be used with --scene, --level or --autoplay";
        if (demo != null && gallery != null) return "--demo opens a demo; it cannot be used with --gallery";
        if ((seed != null || loseOnce) && !autoplay && gallery == null) return "--seed and --lose-once steer the autoplayer; add --autoplay";
        if (gallery != null && (headless || scene != null || level != null || tryMiniGame != null || screenshot != null || frames != null))
            return "--gallery plays the whole story in the window; it cannot be used with --headless, --scene, --level, --try, --screenshot or --frames";
        return null;
    }

    /// <summary>What the stand-ins of the outside services are told.</summary>
    public ServiceOptions ToServiceOptions()
    {
        var options = ServiceOptionsAsGiven();
        if (noServiceDelays) options.AnswerAtOnce();
        return options;
    }

    ServiceOptions ServiceOptionsAsGiven() => new()
    {
        remoteConfig = remoteConfig,
        firebaseUnavailable = firebaseUnavailable,
        deepLink = deepLink,
        deferredDeepLink = deferredDeepLink,
        adsFail = adsFail,
        adsNoFill = adsNoFill,
        adMode = adMode,
        showAd = showAd,
        verbose = verbose,
    };

    static string OneOf(string text, string[] allowed)
        => Array.IndexOf(allowed, text) >= 0 ? text : throw new FormatException($"expected one of {string.Join(", ", allowed)}");

    static string RemoteConfig(string text)
    {
        if (text.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || text.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(text, UriKind.Absolute, out _)) throw new FormatException("expected a file path or an http(s):// URL");
            return text;
        }
        if (text.Contains("://", StringComparison.Ordinal) || text.Length == 0) throw new FormatException("expected a file path or an http(s):// URL");
        return Path.GetFullPath(text);
    }

    static int PositiveInt(string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
            throw new FormatException("expected a whole number of at least 1");
        return n;
    }

    static int NonNegativeInt(string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            throw new FormatException("expected a whole number of 0 or more");
        return n;
    }

    static string DataDir(string text)
    {
        if (text.Trim().Length == 0 || text.IndexOf('\0') >= 0) throw new FormatException("expected a folder path");
        return text;
    }

    static string LevelId(string text)
    {
        if (text.Length == 0 || text.Contains("..", StringComparison.Ordinal) || text.IndexOfAny(new[] { '\\', ':' }) >= 0 || text.StartsWith('/'))
            throw new FormatException("expected a level name such as meadow-morning");
        return text;
    }

    static string MiniGameName(string text)
    {
        if (text.Contains("..", StringComparison.Ordinal) || text.IndexOfAny(new[] { '\\', ':', '/' }) >= 0)
            throw new FormatException("expected a mini-game name such as MeadowMorning (nature --try lists them)");
        return text;
    }

    static (int, int) Size(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 &&
            int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) &&
            w >= 64 && h >= 64 && w <= 16384 && h <= 16384)
            return (w, h);
        throw new FormatException("expected WIDTHxHEIGHT in pixels, e.g. 540x960");
    }
}
