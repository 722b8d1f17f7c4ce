namespace Platform.Raylib;

using Platform.Diagnostics;

using Raylib_cs;

/// <summary>
/// Opens the window without letting the window library take the process down. When the library
/// cannot reach the display (one that went away after the check, a virtual display still
/// starting or already stopping) it logs that it gave up and then carries on into the graphics
/// set-up, which ends in a segmentation fault. So the display is checked first, a few times
/// spaced out, and while the window opens the library's messages are watched: the one that says
/// it gave up ends the process at once, after the host was told why, before the crash comes.
/// </summary>
internal static class WindowOpening
{
    const int DisplayTries = 4;
    static readonly TimeSpan DisplayRetry = TimeSpan.FromMilliseconds(250);

    // Only set while the window library is inside its window opening, which is on this thread.
    static DesktopHostOptions? _opening;
    static string? _lastError;

    public static void Open(DesktopHostOptions options)
    {
        var problem = DisplayCheck.Problem();
        for (int tried = 1; problem != null && DisplayCheck.MayComeBack(problem) && tried < DisplayTries; tried++)
        {
            Thread.Sleep(DisplayRetry);
            problem = DisplayCheck.Problem();
        }
        if (problem != null) throw new WindowUnavailableException($"could not open a window: {problem}");

        RaylibLog.Attach();
        if (options.resizable) Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        _opening = options;
        _lastError = null;
        try { Raylib.InitWindow(Math.Max(1, options.windowWidth), Math.Max(1, options.windowHeight), options.title); }
        finally { _opening = null; }
        if (!Raylib.IsWindowReady())
            throw new WindowUnavailableException("could not open a window (is there a display with OpenGL 3.3?)");
    }

    /// <summary>A message of the window library; called on the thread that opens the window.</summary>
    public static void Heard(string text)
    {
        var options = _opening;
        if (options == null) return;
        const string error = "GLFW: Error: ";
        if (text.StartsWith(error, StringComparison.Ordinal))
        {
            int description = text.IndexOf("Description: ", StringComparison.Ordinal);
            _lastError = description >= 0 ? text[(description + "Description: ".Length)..].Trim() : text[error.Length..].Trim();
            return;
        }
        if (!GaveUp(text)) return;

        _opening = null;
        var why = _lastError != null ? $"the display did not answer ({_lastError})" : "the window library could not start on this display";
        var failure = new WindowUnavailableException($"could not open a window: {why}");
        try
        {
            if (options.cannotOpen != null) options.cannotOpen(failure);
            else Log.Error(failure.Message);
        }
        finally
        {
            // Returning would hand control back to the library, which crashes right after.
            Environment.Exit(1);
        }
    }

    /// <summary>The messages after which the library goes on without a window (and crashes).</summary>
    static bool GaveUp(string text) =>
        text.StartsWith("GLFW: Failed to initialize GLFW", StringComparison.Ordinal) ||
        text.StartsWith("GLFW: Failed to initialize Window", StringComparison.Ordinal) ||
        text.StartsWith("GLFW: Failed to get primary monitor", StringComparison.Ordinal);
}
