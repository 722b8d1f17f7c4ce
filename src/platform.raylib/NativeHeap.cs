using System.Runtime.InteropServices;

namespace Platform.Raylib;

/// <summary>
/// The C allocator's arenas, on Linux with glibc. glibc gives a thread that allocates while
/// another holds the main arena an arena of its own, up to eight per core, and each keeps the
/// memory freed in it for itself: the graphics driver's drawing and shader-compiling threads and
/// the runtime's own then each hold a few spare megabytes that no other thread can use. The
/// desktop game caps them at one arena before any of those threads starts; measured on the
/// software driver, that costs neither drawing time nor start-up time and lowers the first
/// frame's peak memory. A cap given in MALLOC_ARENA_MAX is left as it is.
/// </summary>
public static unsafe class NativeHeap
{
    const int ArenaMaxParameter = -8; // M_ARENA_MAX in glibc's malloc.h

    /// <summary>Caps the allocator's arenas; false where there is no such allocator or the cap was given outside.</summary>
    public static bool LimitArenas(int arenas)
    {
        if (arenas < 1) throw new ArgumentOutOfRangeException(nameof(arenas), "at least one arena");
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") != null) return false;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc)) return false;
        if (!NativeLibrary.TryGetExport(libc, "gnu_get_libc_version", out _) || !NativeLibrary.TryGetExport(libc, "mallopt", out var mallopt)) return false;
        // mallopt answers 1 when it took the setting.
        return ((delegate* unmanaged[Cdecl]<int, int, int>)mallopt)(ArenaMaxParameter, arenas) == 1;
    }
}
