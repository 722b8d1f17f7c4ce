/*
 * Keeps application facts for one engine and exposes some of them statically through the current
 * engine. Quitting takes two steps: Quit records the request, and quitRequested turns true only at
 * the next FlushQuit.
 */
namespace Platform.Core;

/// <summary>Facts about the running application: version, data folder, pause state, quitting.</summary>
public sealed class AppInfo
{
    readonly Engine _engine;
    bool _quitRequested;

    internal AppInfo(Engine engine, string version)
    {
        _engine = engine;
        this.version = version;
    }

    public string version { get; }
    public bool isPaused { get; internal set; }
    public bool quitRequested { get; private set; }
    public int exitCode { get; private set; }

    public string dataDir => _engine.options.dataDir;
    public string contentRoot => _engine.options.contentRoot;

    /// <summary>
    /// Takes effect on exitCode at once, before quitRequested changes; with repeated calls the last
    /// code wins.
    /// </summary>
    public void Quit(int code = 0)
    {
        _quitRequested = true;
        exitCode = code;
    }

    internal void FlushQuit()
    {
        if (_quitRequested) quitRequested = true;
    }
}

/// <summary>Static access to the application facts.</summary>
public static class App
{
    public static string version => Engine.Current?.app.version ?? "0.0.0";
    public static bool isPaused => Engine.Current?.app.isPaused ?? false;
    public static string dataDir => Engine.Require().app.dataDir;
    public static bool hasWindow => Engine.Current?.options.hasWindow ?? false;
    /// <summary>
    /// With no current engine this does nothing and the code is dropped.
    /// </summary>
    public static void Quit(int code = 0) => Engine.Current?.app.Quit(code);
}
