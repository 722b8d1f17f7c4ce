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
    /// <summary>What is drawn (a shape of <see cref="UIShapeShader"/>), the texture slot, outline width, softness.</summary>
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
/// The UI's quads of one pass, in painting order, ready for the shape shader: four corners each
/// and the textures they sample. Shapes sample nothing and go in any run; a glyph or a picture
/// takes one of the few texture slots of the current run, and a run ends only when a new
/// texture finds no free slot. Every run is one draw, so a screen of cards, buttons and text in
/// two sizes is a single draw. The buffers are made once and reused.
/// </summary>
public sealed class UIQuadBatch
{
    /// <summary>Textures one draw can sample (the shader's texture0..texture3).</summary>
    public const int TextureSlots = 4;

    /// <summary>A stretch of quads drawn together with the textures bound to the slots.</summary>
    public struct Run
    {
        public int firstQuad, quadCount, textureCount;
        public uint texture0, texture1, texture2, texture3;

        public readonly uint Texture(int slot) => slot switch
        {
            0 => texture0,
            1 => texture1,
            2 => texture2,
            _ => texture3,
        };

        internal void SetTexture(int slot, uint id)
        {
            switch (slot)
            {
                case 0: texture0 = id; break;
                case 1: texture1 = id; break;
                case 2: texture2 = id; break;
                default: texture3 = id; break;
            }
        }
    }

    readonly UIVertex[] _vertices;
    readonly Run[] _runs;
    int _quads, _runCount;

    public UIBatchOptions options { get; }

    public UIQuadBatch(int capacityQuads = 1024, int maxRuns = 128)
    {
        if (capacityQuads < 1 || capacityQuads > 16384) throw new ArgumentOutOfRangeException(nameof(capacityQuads), "one draw addresses at most 16384 quads");
        _vertices = new UIVertex[capacityQuads * 4];
        _runs = new Run[Math.Max(1, maxRuns)];
        options = new UIBatchOptions();
    }

    public int capacity => _vertices.Length / 4;
    public int quadCount => _quads;
    public int runCount => _runCount;
    public ReadOnlySpan<UIVertex> vertices => _vertices.AsSpan(0, _quads * 4);
    public ReadOnlySpan<Run> runs => _runs.AsSpan(0, _runCount);
    public bool isEmpty => _quads == 0;

    public void Clear()
    {
        _quads = 0;
        _runCount = 0;
    }

    /// <summary>
    /// Room for one more quad sampling <paramref name="texture"/> (0: none) and the slot it
    /// samples; false when the batch is full and must be drawn first.
    /// </summary>
    public bool TryReserve(uint texture, out int slot)
    {
        slot = 0;
        if (_quads * 4 >= _vertices.Length) return false;
        if (_runCount == 0) return OpenRun(texture, out slot);
        ref var run = ref _runs[_runCount - 1];
        if (texture == 0) return true;
        for (int s = 0; s < run.textureCount; s++)
        {
            if (run.Texture(s) != texture) continue;
            slot = s;
            return true;
        }
        if (run.textureCount < TextureSlots)
        {
            slot = run.textureCount++;
            run.SetTexture(slot, texture);
            return true;
        }
        return OpenRun(texture, out slot);
    }

    bool OpenRun(uint texture, out int slot)
    {
        slot = 0;
        if (_runCount == _runs.Length) return false;
        _runs[_runCount++] = new Run { firstQuad = _quads, textureCount = texture == 0 ? 0 : 1, texture0 = texture };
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

    /// <summary>Forgets the last quad added (one that turned out to draw nothing).</summary>
    public void RemoveLast()
    {
        if (_quads == 0) return;
        _quads--;
        ref var run = ref _runs[_runCount - 1];
        if (--run.quadCount == 0 && run.textureCount == 0) _runCount--;
    }
}

/// <summary>Switches for the batch's savings, so a check can draw the same screen with and without them.</summary>
public sealed class UIBatchOptions
{
    /// <summary>Draw the inside of plain shapes through the shader's short path.</summary>
    public bool splitInteriors = true;
    /// <summary>Leave out what an opaque element drawn later hides completely.</summary>
    public bool skipHidden = true;
}
