using Raylib_cs;

namespace Nature.Bench.Bare;

/// <summary>
/// The least a Raylib-cs program does to show one frame: open a 540 x 960 window, clear it once,
/// close it. The bench runs it beside the game to see what the game adds to start-up and memory.
/// With "--report" it prints the moment of its first frame (Unix milliseconds) and its peak
/// resident memory (KiB) when it exits, as the game's --stats file does.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        bool report = args.Length > 0 && args[0] == "--report";
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "bare window");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.RayWhite);
        Raylib.EndDrawing();
        double firstFrame = DateTime.UtcNow.Subtract(DateTime.UnixEpoch).TotalMilliseconds;
        Raylib.CloseWindow();
        if (report) Console.WriteLine($"first_frame_unix_ms={firstFrame:0.000} peak_rss_kib={PeakRssKib()}");
        return 0;
    }

    static long PeakRssKib()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim());
        return 0;
    }
}
