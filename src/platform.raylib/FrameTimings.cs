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
/// With <see cref="wholeFrame"/> as well, the host waits once a frame instead, after the game's
/// passes and before the read-out's: <see cref="drawMs"/> is then what the frame's drawing costs
/// as a player's frame has it (the driver draws it in one go, not cut up by waits, and the
/// read-out's own drawing is left out), and the pass figures are the time spent handing each over.
/// </summary>
public sealed class FrameTimings
{
    readonly List<string> _passNames = new();
    double[] _passMs = Array.Empty<double>();

    public bool exact;
    /// <summary>With <see cref="exact"/>: one wait a frame, after the game's passes (see above).</summary>
    public bool wholeFrame;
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

    /// <summary>After a pass or the copy: waits until the driver has drawn everything handed to it (only when <see cref="exact"/> and not <see cref="wholeFrame"/>).</summary>
    internal void Finish()
    {
        if (!exact || wholeFrame) return;
        WaitForDriver();
    }

    /// <summary>After the game's passes: with <see cref="wholeFrame"/>, waits for the driver and returns when it was done; otherwise 0.</summary>
    internal long FinishGameDrawing()
    {
        if (!exact || !wholeFrame) return 0;
        WaitForDriver();
        return Stopwatch.GetTimestamp();
    }

    static void WaitForDriver()
    {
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
