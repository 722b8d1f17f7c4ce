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
/// The UI's quads of one pass, in painting order, ready for the shape shader: four corners each,
/// in runs that share a program of the shader (plain shapes, every shape, glyphs, plain colour)
/// and a texture.
/// Quads that sample nothing join any run of their program, so consecutive cards, buttons and
/// their shadows are one draw, and so is a label's text. The buffers are made once and reused.
/// </summary>
public sealed class UIQuadBatch
{
    /// <summary>A stretch of quads drawn together: one program, one texture (0: none yet).</summary>
    public struct Run
    {
        public int firstQuad, quadCount, program;
        public uint texture;
    }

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
    readonly Run[] _runs;
    int _quads, _runCount;

    public UIQuadBatch(int capacityQuads = 1024, int maxRuns = 128)
    {
        if (capacityQuads < 1 || capacityQuads > 16384) throw new ArgumentOutOfRangeException(nameof(capacityQuads), "one draw addresses at most 16384 quads");
        _vertices = new UIVertex[capacityQuads * 4];
        _runs = new Run[Math.Max(1, maxRuns)];
    }

    public int capacity => _vertices.Length / 4;
    public int quadCount => _quads;
    public int runCount => _runCount;
    public ReadOnlySpan<UIVertex> vertices => _vertices.AsSpan(0, _quads * 4);
    public ReadOnlySpan<Run> runs => _runs.AsSpan(0, _runCount);
    public bool isEmpty => _quads == 0;

    /// <summary>What is left out because something opaque drawn later hides it (a check can turn it off).</summary>
    public bool skipHidden { get; set; } = true;

    public void Clear()
    {
        _quads = 0;
        _runCount = 0;
    }

    /// <summary>
    /// Room for one more quad drawn by <paramref name="program"/> sampling
    /// <paramref name="texture"/> (0: none); false when the batch is full and must be drawn first.
    /// </summary>
    public bool TryReserve(int program, uint texture)
    {
        if (_quads * 4 >= _vertices.Length) return false;
        if (_runCount > 0)
        {
            ref var run = ref _runs[_runCount - 1];
            if (run.program == program && (texture == 0 || run.texture == 0 || run.texture == texture))
            {
                if (texture != 0) run.texture = texture;
                return true;
            }
        }
        if (_runCount == _runs.Length) return false;
        _runs[_runCount++] = new Run { firstQuad = _quads, program = program, texture = texture };
        return true;
    }

    /// <summary>The four corners of the next quad (after <see cref="TryReserve"/>), to fill in order.</summary>
    public Span<UIVertex> Add()
    {
        var quad = _vertices.AsSpan(_quads * 4, 4);
        _quads++;
        _runs[_runCount - 1].quadCount++;
        return quad;
    }
}
