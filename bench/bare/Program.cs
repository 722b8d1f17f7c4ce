using Raylib_cs;

namespace Nature.Bench.Bare;

/// <summary>
/// The least a Raylib-cs program does to show one frame: open a 540 x 960 window, clear it once,
/// close it. The bench runs it beside the game to see what the game adds to start-up and memory.
/// With "--report" it prints the moment of its first frame (Unix milliseconds) and its peak
/// resident memory (KiB) when it exits, as the game's --stats file does. With "--draw" as well
/// its first frame draws one rectangle: what the graphics driver costs the first time anything
/// is drawn (a software driver readies its shader compiler then), which any first frame with a
/// picture on it pays.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        bool report = args.Contains("--report");
        bool draw = args.Contains("--draw");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "bare window");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.RayWhite);
        if (draw) Raylib.DrawRectangle(170, 380, 200, 200, Color.DarkGreen);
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
