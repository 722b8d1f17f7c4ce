using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Platform.Raylib;

using Platform.Diagnostics;

using Raylib_cs;

/// <summary>
/// Sends raylib's own messages (window, GL, textures, audio) to the game's log instead of
/// stdout. Raylib hands over a printf format and its argument list; the C library formats it.
/// </summary>
internal static unsafe class RaylibLog
{
    static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> _vsnprintf;
    static bool _attached;

    public static void Attach()
    {
        if (_attached) return;
        _attached = true;
        _vsnprintf = FindFormatter();
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> FindFormatter()
    {
        string[] libraries = OperatingSystem.IsWindows() ? new[] { "ucrtbase.dll", "msvcrt.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "libSystem.dylib" }
            : new[] { "libc.so.6", "libc" };
        string[] names = OperatingSystem.IsWindows() ? new[] { "vsnprintf", "_vsnprintf" } : new[] { "vsnprintf" };
        foreach (var lib in libraries)
        {
            if (!NativeLibrary.TryLoad(lib, out var handle)) continue;
            foreach (var name in names)
                if (NativeLibrary.TryGetExport(handle, name, out var fn))
                    return (delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int>)fn;
        }
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string text;
            if (_vsnprintf != null)
            {
                const int size = 1024;
                byte* buffer = stackalloc byte[size];
                int n = _vsnprintf(buffer, size, format, args);
                text = n < 0 ? Marshal.PtrToStringUTF8((IntPtr)format) ?? "" : Encoding.UTF8.GetString(buffer, Math.Min(n, size - 1));
            }
            else text = Marshal.PtrToStringUTF8((IntPtr)format) ?? "";

            WindowOpening.Heard(text);
            var kind = (TraceLogLevel)level;
            // Tall accented capitals overshoot the font's nominal size; they still draw fine.
            if (kind == TraceLogLevel.Warning && text.StartsWith("FONT: Character", StringComparison.Ordinal)) kind = TraceLogLevel.Info;
            // A missing sound card is told in one line of the host's own.
            if (kind == TraceLogLevel.Warning && text.StartsWith("AUDIO:", StringComparison.Ordinal)) kind = TraceLogLevel.Info;
            switch (kind)
            {
                case TraceLogLevel.Warning: Log.Warning("raylib: " + text); break;
                case TraceLogLevel.Error:
                case TraceLogLevel.Fatal: Log.Error("raylib: " + text); break;
                case TraceLogLevel.Info: Log.Info("raylib: " + text); break;
                default: break;
            }
        }
        catch
        {
            // An exception must never cross back into native code.
        }
    }
}
