using System.Numerics;
using System.Runtime.InteropServices;

namespace Platform.Raylib;

/// <summary>
/// One corner of a UI quad as the shape shader reads it: where it goes, where it is inside
/// its rectangle (or in its texture), and the whole look of the element it belongs to, so that
/// elements of every shape, colour and fill share one draw.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct UIVertex
{
    /// <summary>Render-target pixels (top-left origin, y down).</summary>
    public Vector2 position;
    /// <summary>0..1 across the rectangle (v up), or the texture coordinate of a glyph.</summary>
    public Vector2 uv;
    /// <summary>The rectangle in pixels.</summary>
    public Vector2 sizePx;
    /// <summary>What is drawn (a shape of <see cref="UIShapeShader"/>), nothing, outline width, softness.</summary>
    public Vector4 look;
    /// <summary>Corner radius (px), star points, star inner ratio, arrow direction.</summary>
    public Vector4 shapeParams;
    /// <summary>Fill method, amount, origin, clockwise.</summary>
    public Vector4 fill;
    public Vector4 fillColor;
    public Vector4 outlineColor;
    /// <summary>A glyph's colour as raylib's text has it: R, G, B, A bytes.</summary>
    public uint tint;
}

/// <summary>
/// The UI's quads of one pass, ready for the shape shader: four corners each, in runs that share
/// a program of the shader (plain shapes, every shape, glyphs, plain colour) and a texture; each
/// run is one draw. A quad joins the latest run it can share unless a run drawn after that one
/// reaches within a pixel of it, so quads only ever trade places with quads they cannot touch
/// and every pixel is painted in the order the quads came: the keys of a keyboard and their
/// letters are two draws, not two a key. The buffers are made once and reused.
/// </summary>
public sealed class UIQuadBatch
{
    /// <summary>Quads drawn together: one program, one texture (0: none yet), what they cover.</summary>
    public struct Run
    {
        public int program, quadCount;
        public uint texture;
        /// <summary>Where the run's quads start in <see cref="indices"/> (after <see cref="Order"/>).</summary>
        public int firstIndex;
        public float minX, minY, maxX, maxY;

        internal readonly bool Near(float x0, float y0, float x1, float y1)
            => x0 < maxX + Gap && minX < x1 + Gap && y0 < maxY + Gap && minY < y1 + Gap;
    }

    /// <summary>How close (pixels) two quads may come and still trade places.</summary>
    const float Gap = 1f;

    /// <summary>How many runs back a quad looks for one to join.</summary>
    const int LookBack = 24;

    /// <summary>The shader's programs: plain shapes, every shape with fills and pictures, glyphs,
    /// and a rectangle's plain colour (for backdrops over the whole screen).</summary>
    public const int ProgramShapes = 0, ProgramAll = 1, ProgramGlyphs = 2, ProgramSolid = 3;

    /// <summary>
    /// The program that draws a shape (a shape number of the shader) with this fill cut
    /// (method, amount, ...): rectangles, rounded rectangles and circles that are not cut take
    /// the short one.
    /// </summary>
    public static int ProgramFor(int shape, Vector4 fillCut)
    {
        bool cut = fillCut.X >= 0.5f && fillCut.Y < 1f;
        return (shape is UIShapeShader.ShapeRectangle or UIShapeShader.ShapeRounded or UIShapeShader.ShapeCircle) && !cut ? ProgramShapes : ProgramAll;
    }

    readonly UIVertex[] _vertices;
    readonly int[] _quadRun;
    readonly ushort[] _indices;
    readonly int[] _next;
    readonly Run[] _runs;
    int _quads, _runCount, _reserved = -1;

    public UIQuadBatch(int capacityQuads = 1024, int maxRuns = 128)
    {
        if (capacityQuads < 1 || capacityQuads > 16384) throw new ArgumentOutOfRangeException(nameof(capacityQuads), "one draw addresses at most 16384 quads");
        _vertices = new UIVertex[capacityQuads * 4];
        _quadRun = new int[capacityQuads];
        _indices = new ushort[capacityQuads * 6];
        _runs = new Run[Math.Max(1, maxRuns)];
        _next = new int[_runs.Length];
    }

    public int capacity => _vertices.Length / 4;
    public int quadCount => _quads;
    public int runCount => _runCount;
    public ReadOnlySpan<UIVertex> vertices => _vertices.AsSpan(0, _quads * 4);
    public ReadOnlySpan<Run> runs => _runs.AsSpan(0, _runCount);
    /// <summary>Two triangles a quad (corners 0-1-2 and 0-2-3, as raylib's batch splits them), run after run (after <see cref="Order"/>).</summary>
    public ReadOnlySpan<ushort> indices => _indices.AsSpan(0, _quads * 6);
    public bool isEmpty => _quads == 0;

    /// <summary>What is left out because something opaque drawn later hides it (a check can turn it off).</summary>
    public bool skipHidden { get; set; } = true;

    public void Clear()
    {
        _quads = 0;
        _runCount = 0;
        _reserved = -1;
    }

    /// <summary>
    /// Room for one more quad drawn by <paramref name="program"/> sampling
    /// <paramref name="texture"/> (0: none) within the given bounds (render-target pixels);
    /// false when the batch is full and must be drawn first.
    /// </summary>
    public bool TryReserve(int program, uint texture, float minX, float minY, float maxX, float maxY)
    {
        _reserved = -1;
        if (_quads * 4 >= _vertices.Length) return false;
        int stop = Math.Max(0, _runCount - LookBack);
        for (int r = _runCount - 1; r >= stop; r--)
        {
            ref var run = ref _runs[r];
            if (run.program == program && (texture == 0 || run.texture == 0 || run.texture == texture))
            {
                _reserved = r;
                break;
            }
            // Everything in this run is drawn after an earlier run: the quad must stay clear of it.
            if (run.Near(minX, minY, maxX, maxY)) break;
        }
        if (_reserved < 0)
        {
            if (_runCount == _runs.Length) return false;
            _runs[_runCount] = new Run { program = program, minX = minX, minY = minY, maxX = maxX, maxY = maxY };
            _reserved = _runCount++;
        }
        ref var chosen = ref _runs[_reserved];
        if (texture != 0) chosen.texture = texture;
        chosen.minX = MathF.Min(chosen.minX, minX);
        chosen.minY = MathF.Min(chosen.minY, minY);
        chosen.maxX = MathF.Max(chosen.maxX, maxX);
        chosen.maxY = MathF.Max(chosen.maxY, maxY);
        return true;
    }

    /// <summary>The four corners of the quad just reserved (<see cref="TryReserve"/>), to fill in order.</summary>
    public Span<UIVertex> Add()
    {
        if (_reserved < 0) throw new InvalidOperationException("reserve room for a quad first");
        var quad = _vertices.AsSpan(_quads * 4, 4);
        _quadRun[_quads++] = _reserved;
        _runs[_reserved].quadCount++;
        _reserved = -1;
        return quad;
    }

    /// <summary>Lays the quads' triangles out run after run, each run's in the order they came.</summary>
    public void Order()
    {
        int start = 0;
        for (int r = 0; r < _runCount; r++)
        {
            _runs[r].firstIndex = start;
            _next[r] = start;
            start += _runs[r].quadCount * 6;
        }
        for (int q = 0; q < _quads; q++)
        {
            int i = _next[_quadRun[q]];
            _next[_quadRun[q]] = i + 6;
            int v = q * 4;
            _indices[i] = (ushort)v;
            _indices[i + 1] = (ushort)(v + 1);
            _indices[i + 2] = (ushort)(v + 2);
            _indices[i + 3] = (ushort)v;
            _indices[i + 4] = (ushort)(v + 2);
            _indices[i + 5] = (ushort)(v + 3);
        }
    }
}
