using System.Runtime.InteropServices;

namespace Platform.Raylib;

/// <summary>
/// Raylib crashes the process when it cannot reach a display, so on Linux the host first
/// checks that the X server named by DISPLAY answers.
/// </summary>
internal static unsafe class DisplayCheck
{
    const string CannotConnect = "cannot connect to the display ";

    /// <summary>True for a display that did not answer, which a virtual display still starting may do yet.</summary>
    public static bool MayComeBack(string problem) => problem.StartsWith(CannotConnect, StringComparison.Ordinal);

    /// <summary>Why no window can be opened, or null when one can be tried.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display (DISPLAY is not set)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "the X11 library (libX11.so.6) is missing";
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
            !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return null;
        var connection = ((delegate* unmanaged[Cdecl]<byte*, IntPtr>)open)(null);
        if (connection == IntPtr.Zero) return CannotConnect + display;
        ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(connection);
        return null;
    }
}
