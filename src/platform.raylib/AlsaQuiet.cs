using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform.Raylib;

/// <summary>
/// On Linux machines without a sound card the ALSA library prints dozens of lines to stderr
/// while the audio device is tried. The game already reports a missing device once, so those
/// lines are dropped by giving ALSA an error handler that does nothing.
/// </summary>
internal static unsafe class AlsaQuiet
{
    static bool _done;

    public static void Apply()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var fn)) return;
        var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)fn;
        setHandler(&Ignore);
        // The library stays loaded: the audio backend opens the same one and keeps the handler.
    }

    // ALSA's handler is variadic; the fixed leading arguments arrive as usual and the rest are ignored.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }
}
