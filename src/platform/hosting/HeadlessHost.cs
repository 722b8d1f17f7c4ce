using System.Numerics;

namespace Platform.Hosting;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Scenes;

/// <summary>
/// The engine with no window: steps frames with a chosen delta, takes scripted input of one or
/// several fingers, typed text and keys, a screen size and the back key, and keeps the log. Tests, tools and benchmarks drive it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultDelta = 1f / 60f;

    readonly LogCapture? _log;
    readonly FileLogSink? _fileLog;

    public Engine engine { get; }

    public HeadlessHost(string? contentRoot = null, string? dataDir = null, int width = 540, int height = 960, bool writeLogFile = false)
        : this(new EngineOptions
        {
            contentRoot = contentRoot ?? FindContentRoot() ?? "content",
            dataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "nature-headless-" + Guid.NewGuid().ToString("N")),
            screenWidth = width,
            screenHeight = height,
            version = typeof(HeadlessHost).Assembly.GetName().Version?.ToString() ?? "0.0.0",
        }, captureLog: true, writeLogFile: writeLogFile)
    {
    }

    /// <summary>A host over given options; long runs (the app, tools) leave the capture off.</summary>
    public HeadlessHost(EngineOptions options, bool captureLog, bool writeLogFile = false)
    {
        Directory.CreateDirectory(options.dataDir);
        if (captureLog) _log = new LogCapture();
        if (writeLogFile) _fileLog = new FileLogSink(Path.Combine(options.dataDir, "logs", "nature.log"));
        engine = new Engine(options);
    }

    public string dataDir => engine.options.dataDir;
    /// <summary>The lines logged since the host started (when the capture is on).</summary>
    public LogCapture log => _log ?? throw new InvalidOperationException("this host does not capture the log");
    public int frame => engine.clock.frameCount;

    /// <summary>Finds the repository's content folder by walking up from the current and base folders.</summary>
    public static string? FindContentRoot()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, "content");
                if (File.Exists(Path.Combine(c, "game.yaml"))) return c;
                // A game's content folder that lost its game.yaml is reported, not passed over for
                // another folder further up.
                if (Directory.Exists(Path.Combine(c, "scenes")) && Directory.Exists(Path.Combine(c, "resources"))) return c;
            }
        }
        return null;
    }

    /// <summary>Puts a scene in at once, before the next frame.</summary>
    public void LoadScene(string name) => engine.scenes.LoadNow(name);

    public void Step(float delta = DefaultDelta) => engine.Frame(delta);

    public void StepFrames(int frames, float delta = DefaultDelta)
    {
        for (int i = 0; i < frames; i++) engine.Frame(delta);
    }

    /// <summary>Steps whole frames until at least this much real time has passed.</summary>
    public void StepSeconds(float seconds, float delta = DefaultDelta)
    {
        int frames = (int)MathF.Ceiling(seconds / delta - 1e-4f);
        StepFrames(Math.Max(frames, 0), delta);
    }

    /// <summary>Steps until the condition holds; false if it did not within the frame limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000, float delta = DefaultDelta)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            engine.Frame(delta);
        }
        return condition();
    }

    public void SetScreenSize(int width, int height) => engine.input.SetScreenSize(width, height);
    public void PointerDown(float x, float y) => engine.input.PointerDown(new Vector2(x, y));
    public void PointerMove(float x, float y) => engine.input.PointerMove(new Vector2(x, y));
    public void PointerUp(float x, float y) => engine.input.PointerUp(new Vector2(x, y));
    public void PointerDown(int id, float x, float y) => engine.input.PointerDown(id, new Vector2(x, y));
    public void PointerMove(int id, float x, float y) => engine.input.PointerMove(id, new Vector2(x, y));
    public void PointerUp(int id, float x, float y) => engine.input.PointerUp(id, new Vector2(x, y));

    /// <summary>One finger to script: <c>host.Finger(1).Down(100, 200).Move(120, 200)</c>; the mouse is finger 0.</summary>
    public HeadlessFinger Finger(int id) => new(this, id);

    public void PressBack() => engine.input.PressBack();

    /// <summary>Types text on the keyboard; it arrives in the next frame.</summary>
    public void Type(string text) => engine.input.TypeText(text);

    /// <summary>Presses a key of the keyboard for the next frame.</summary>
    public void PressKey(Key key) => engine.input.PressKey(key);

    /// <summary>Presses and releases at a point over two frames, as a quick tap.</summary>
    public void Tap(float x, float y)
    {
        PointerDown(x, y);
        Step();
        PointerUp(x, y);
        Step();
    }

    public void Dispose()
    {
        engine.Dispose();
        _fileLog?.Dispose();
        _log?.Dispose();
    }
}
