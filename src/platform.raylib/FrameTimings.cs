using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Platform.Raylib;

/// <summary>
/// Where the last frame of the window went, in milliseconds: the whole frame (start to start),
/// the engine's own work (input, hooks, routines, animation, destroys and loads), each draw pass
/// and the copy of the logical screen to the window, plus the bytes the frame allocated.
/// With <see cref="exact"/> set the host waits for the graphics driver after every pass, so the
/// figures are what the pass really costs (a software driver draws when it is waited for), at the
/// price of a slightly slower frame; without it they are the time spent handing work over.
/// </summary>
public sealed class FrameTimings
{
    readonly List<string> _passNames = new();
    double[] _passMs = Array.Empty<double>();

    public bool exact;
    public long frame { get; internal set; }
    public double frameMs { get; internal set; }
    public double logicMs { get; internal set; }
    /// <summary>All passes together.</summary>
    public double drawMs { get; internal set; }
    /// <summary>The letterboxed copy of the logical screen to the window (not the swap and the wait for the next frame).</summary>
    public double presentMs { get; internal set; }
    public long allocatedBytes { get; internal set; }

    public IReadOnlyList<string> passNames => _passNames;
    public ReadOnlySpan<double> passMs => _passMs;

    internal void SetPasses(IReadOnlyList<string> names)
    {
        _passNames.Clear();
        _passNames.AddRange(names);
        if (_passMs.Length != names.Count) _passMs = new double[names.Count];
    }

    internal void SetPass(int index, double ms)
    {
        if (index < _passMs.Length) _passMs[index] = ms;
    }

    /// <summary>A short name of a pass for read-outs: what it draws.</summary>
    public static string PassName(IDrawPass pass) => pass switch
    {
        ScenePass => "world",
        LabelPass => "labels",
        FullScreenAdPass => "ad",
        CanvasPass => "ui",
        HapticCuePass => "haptics",
        StatsPass => "stats",
        _ => pass.GetType().Name,
    };

    internal static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Waits until the driver has drawn everything handed to it (only when <see cref="exact"/>).</summary>
    internal void Finish()
    {
        if (!exact) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        GlFinish.Call();
    }

    static unsafe class GlFinish
    {
        static readonly delegate* unmanaged<void> _finish = Load();

        public static void Call()
        {
            if (_finish != null) _finish();
        }

        static delegate* unmanaged<void> Load()
        {
            foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            {
                if (!NativeLibrary.TryLoad(name, out var lib)) continue;
                if (NativeLibrary.TryGetExport(lib, "glFinish", out var f)) return (delegate* unmanaged<void>)f;
            }
            return null;
        }
    }
}
