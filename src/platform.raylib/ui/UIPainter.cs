using System.Numerics;
using System.Text;

namespace Platform.Raylib;

using Platform.Diagnostics;
using Platform.Rendering;
using Platform.Storage;
using Platform.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Image = Platform.UI.Image;
using TextureFilter = Raylib_cs.TextureFilter;

/// <summary>
/// Draws UI elements into the logical screen: images (shapes, pictures, fills) and text glyph
/// by glyph, both placed by the element's rectangle so that they follow its turn and scale, and
/// both through the shape shader. Between <see cref="Begin"/> and <see cref="End"/> everything
/// is gathered in painting order into one batch and drawn in as few draws as the textures
/// allow; what cannot show (no colour left, off the screen, under an opaque cover drawn later)
/// is left out. Pictures are loaded from their PNG files on first use and kept. Makes no
/// garbage per frame.
/// </summary>
public sealed unsafe class UIPainter : IDisposable
{
    /// <summary>Pixels drawn past a shape's edge so its anti-aliased rim is not cut off.</summary>
    const float EdgePadding = 1.5f;

    // Compiled the first time the UI draws something.
    UIShapeShader? _shaderMade;
    UIShapeShader _shader => _shaderMade ??= new UIShapeShader();
    readonly UIFonts _fonts;
    readonly Dictionary<Sprite, Texture2D> _pictures = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<Sprite> _brokenPictures = new(ReferenceEqualityComparer.Instance);
    readonly List<TextLine> _lines = new(16);
    readonly UIQuadBatch _batch = new();
    int _targetWidth, _targetHeight, _drawCallsAtBegin;

    public UIPainter() : this(UIFonts.Load()) { }

    /// <summary>A painter drawing text with these fonts (it disposes them with itself).</summary>
    internal UIPainter(UIFonts fonts) => _fonts = fonts;

    /// <summary>Leave out what an opaque cover drawn later in the same pass hides (on unless a check wants to see the difference).</summary>
    public bool skipHidden
    {
        get => _batch.skipHidden;
        set => _batch.skipHidden = value;
    }

    /// <summary>Draws the painter made between the last <see cref="Begin"/> and <see cref="End"/>.</summary>
    public int drawCalls { get; private set; }

    /// <summary>The UI font file, or null when the built-in font is used.</summary>
    public string? fontPath => _fonts.fontPath;

    /// <summary>A rectangle's local space as render-target pixels: local (x right, y up from the
    /// bottom-left corner) maps to origin + x * axisX + y * axisY.</summary>
    public readonly struct Frame
    {
        public readonly Vector2 origin, axisX, axisY;
        public readonly Vector2 size;

        public Frame(Vector2 origin, Vector2 axisX, Vector2 axisY, Vector2 size)
        {
            this.origin = origin;
            this.axisX = axisX;
            this.axisY = axisY;
            this.size = size;
        }

        public Vector2 At(float x, float y) => origin + axisX * x + axisY * y;
        public Vector2 pixelScale => new(axisX.Length(), axisY.Length());

        /// <summary>An upright rectangle given in render-target pixels (top-left origin, y down).</summary>
        public static Frame Pixels(float left, float top, float width, float height)
            => new(new Vector2(left, top + height), Vector2.UnitX, -Vector2.UnitY, new Vector2(width, height));
    }

    public void Begin(DrawContext ctx)
    {
        _targetWidth = ctx.width;
        _targetHeight = ctx.height;
        _batch.Clear();
        _drawCallsAtBegin = _shaderMade?.drawCalls ?? 0;
        drawCalls = 0;
        // Mirrored elements wind their quads the other way; nothing in the UI is culled.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
    }

    public void End()
    {
        Flush();
        drawCalls = (_shaderMade?.drawCalls ?? 0) - _drawCallsAtBegin;
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Draws what is gathered so far (before anything else draws between them).</summary>
    public void Flush()
    {
        if (_batch.isEmpty) return;
        _shader.Draw(_batch);
        _batch.Clear();
    }

    void Reserve(int program, uint texture, in Bounds b)
    {
        if (_batch.TryReserve(program, texture, b.minX, b.minY, b.maxX, b.maxY)) return;
        Flush();
        _batch.TryReserve(program, texture, b.minX, b.minY, b.maxX, b.maxY);
    }

    /// <summary>The upright box around a quad's corners (render-target pixels).</summary>
    readonly struct Bounds
    {
        public readonly float minX, minY, maxX, maxY;

        public Bounds(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
        {
            minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
            maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
            maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        }

        /// <summary>True when it lies wholly off a render target of that size (it would colour no pixel).</summary>
        public bool Outside(int width, int height) => maxX <= 0f || maxY <= 0f || minX >= width || minY >= height;
    }

    /// <summary>The frame of a rectangle from its world corners (screen pixels, y up); false when it has no area.</summary>
    public bool FrameOf(RectTransform rt, out Frame frame) => FrameOf(rt, _targetHeight, out frame);

    static bool FrameOf(RectTransform rt, int targetHeight, out Frame frame)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCornersUnsynced(c);
        var r = rt.rect;
        if (r.width <= 0 || r.height <= 0)
        {
            frame = default;
            return false;
        }
        var o = new Vector2(c[0].X, targetHeight - c[0].Y);
        var ax = new Vector2(c[3].X - c[0].X, -(c[3].Y - c[0].Y)) / r.width;
        var ay = new Vector2(c[1].X - c[0].X, -(c[1].Y - c[0].Y)) / r.height;
        frame = new Frame(o, ax, ay, r.size);
        return true;
    }

    // ---- images ----
    /// <summary>
    /// True when the image, drawn with that alpha, paints every pixel of a render target of
    /// that size with exactly its own colour: nothing drawn before it can show.
    /// </summary>
    public static bool CoversScreen(Image image, float alpha, int width, int height)
    {
        var sprite = image.sprite;
        if (sprite != null && sprite.shape != SpriteShape.Rectangle) return false;
        if (image.transform is not RectTransform rt || !FrameOf(rt, height, out var frame)) return false;
        var color = image.color * image.tint;
        color.a *= alpha;
        float outlineWidth = 0f, softness = 0f;
        if (sprite != null)
        {
            color *= sprite.fillColor;
            outlineWidth = sprite.outlineWidth;
            softness = sprite.softness;
        }
        return CoversTarget(frame, UIShapeShader.ShapeRectangle, outlineWidth, softness, ToVec(color), FillOf(image), width, height);
    }

    public void DrawImage(Image image, float alpha)
    {
        if (image.transform is not RectTransform rt || !FrameOf(rt, out var frame)) return;
        var color = image.color * image.tint;
        color.a *= alpha;
        if (color.a <= 0f) return;
        var sprite = image.sprite;
        if (sprite != null && sprite.isPicture)
        {
            if (!Picture(sprite, out var tex)) return;
            var f = image.preserveAspect ? Fit(frame, sprite.pixelWidth, sprite.pixelHeight) : frame;
            DrawShape(f, UIShapeShader.ShapePicture, Vector4.Zero, 0f, 0f, color, Platform.Rendering.Color.clear, FillOf(image), tex.Id);
            return;
        }
        int shape = sprite?.shape switch
        {
            SpriteShape.RoundedRectangle => UIShapeShader.ShapeRounded,
            SpriteShape.Circle => UIShapeShader.ShapeCircle,
            SpriteShape.Star => UIShapeShader.ShapeStar,
            SpriteShape.Heart => UIShapeShader.ShapeHeart,
            SpriteShape.Arrow => UIShapeShader.ShapeArrow,
            _ => UIShapeShader.ShapeRectangle,
        };
        var outline = Platform.Rendering.Color.clear;
        float outlineWidth = 0f, softness = 0f;
        var shapeParams = Vector4.Zero;
        if (sprite != null)
        {
            var ps = frame.pixelScale;
            float scale = (ps.X + ps.Y) * 0.5f;
            outline = sprite.outlineColor * image.tint;
            outline.a *= image.color.a * alpha;
            outlineWidth = sprite.outlineWidth * scale;
            softness = sprite.softness * scale;
            // The fill has a colour of its own; the outline follows the image's alpha, not the fill's.
            color *= sprite.fillColor;
            shapeParams = new Vector4(sprite.cornerRadius * scale, sprite.points, sprite.innerRatio, (int)sprite.direction);
        }
        DrawShape(frame, shape, shapeParams, outlineWidth, softness, color, outline, FillOf(image), Rlgl.GetTextureIdDefault());
    }

    /// <summary>Draws one shaded quad over a frame (padded by the rim and the softness).</summary>
    public void DrawShape(in Frame frame, int shape, Vector4 shapeParams, float outlinePx, float softPx,
        Platform.Rendering.Color fill, Platform.Rendering.Color outline, Vector4 fillCut, uint textureId)
    {
        var px = frame.pixelScale;
        if (px.X <= 0 || px.Y <= 0) return;
        var fillColor = ToVec(fill);
        var outlineColor = ToVec(outline);
        // Nothing left to see: no colour inside and no outline, or a fill cut down to nothing.
        if (fillColor.W <= 0f && (outlinePx <= 0f || outlineColor.W <= 0f)) return;
        if (fillCut.X >= 0.5f && fillCut.Y <= 0f) return;
        var sizePx = frame.size * px;
        float pad = EdgePadding + softPx * 0.5f;
        float padX = pad / px.X, padY = pad / px.Y;
        float x0 = -padX, y0 = -padY, x1 = frame.size.X + padX, y1 = frame.size.Y + padY;
        var c0 = frame.At(x0, y1);
        var c1 = frame.At(x0, y0);
        var c2 = frame.At(x1, y0);
        var c3 = frame.At(x1, y1);
        var bounds = new Bounds(c0, c1, c2, c3);
        if (bounds.Outside(_targetWidth, _targetHeight)) return;
        bool fills = FillsTarget(frame, shape, outlinePx, softPx, fillCut, _targetWidth, _targetHeight);
        if (fills && fillColor.W >= 1f && _batch.skipHidden) _batch.Clear(); // everything gathered so far is under it
        float u0 = x0 / frame.size.X, v0 = y0 / frame.size.Y, u1 = x1 / frame.size.X, v1 = y1 / frame.size.Y;
        // A backdrop over the whole screen is its colour at every pixel: it needs no distances.
        Reserve(fills ? UIQuadBatch.ProgramSolid : UIQuadBatch.ProgramFor(shape, fillCut), shape == UIShapeShader.ShapePicture ? textureId : 0, bounds);
        var look = new UIVertex
        {
            sizePx = sizePx,
            look = new Vector4(shape, 0, outlinePx, softPx),
            shapeParams = shapeParams,
            fill = fillCut,
            fillColor = fillColor,
            outlineColor = outlineColor,
        };
        var q = _batch.Add();
        Corner(ref q[0], look, c0, u0, v1);
        Corner(ref q[1], look, c1, u0, v0);
        Corner(ref q[2], look, c2, u1, v0);
        Corner(ref q[3], look, c3, u1, v1);
    }

    static void Corner(ref UIVertex v, in UIVertex look, Vector2 p, float u, float uv)
    {
        v = look;
        v.position = p;
        v.uv = new Vector2(u, uv);
    }

    static Vector4 ToVec(Platform.Rendering.Color c) => new(Math.Clamp(c.r, 0, 1), Math.Clamp(c.g, 0, 1), Math.Clamp(c.b, 0, 1), Math.Clamp(c.a, 0, 1));

    /// <summary>True when a quad lies wholly off a render target of that size (it would colour no pixel).</summary>
    public static bool Offscreen(Vector2 a, Vector2 b, Vector2 c, Vector2 d, int width, int height)
        => new Bounds(a, b, c, d).Outside(width, height);

    /// <summary>
    /// True for an upright, fully opaque plain rectangle over the whole of a render target of
    /// that size: every pixel gets exactly its colour, whatever was under it.
    /// </summary>
    public static bool CoversTarget(in Frame frame, int shape, float outlinePx, float softPx, Vector4 fillColor, Vector4 fillCut, int width, int height)
        => fillColor.W >= 1f && FillsTarget(frame, shape, outlinePx, softPx, fillCut, width, height);

    /// <summary>
    /// True for an upright plain rectangle (no outline, soft edge or fill cut) over the whole of
    /// a render target of that size: its edge is at or past the target's, so the shader's
    /// coverage is whole at every pixel and each gets exactly the rectangle's colour.
    /// </summary>
    public static bool FillsTarget(in Frame frame, int shape, float outlinePx, float softPx, Vector4 fillCut, int width, int height)
    {
        if (shape != UIShapeShader.ShapeRectangle || outlinePx > 0f || softPx > 0f) return false;
        if (fillCut.X >= 0.5f && fillCut.Y < 1f) return false;
        if (frame.axisX.Y != 0f || frame.axisY.X != 0f) return false;
        var a = frame.At(0, 0);
        var b = frame.At(frame.size.X, frame.size.Y);
        return MathF.Min(a.X, b.X) <= 0f && MathF.Min(a.Y, b.Y) <= 0f
               && MathF.Max(a.X, b.X) >= width && MathF.Max(a.Y, b.Y) >= height;
    }

    static Vector4 FillOf(Image image)
    {
        if (image.fillMethod == FillMethod.None) return Vector4.Zero;
        float origin = image.effectiveFillOrigin switch
        {
            FillOrigin.Right => 1,
            FillOrigin.Bottom => 2,
            FillOrigin.Top => 3,
            _ => 0,
        };
        return new Vector4((int)image.fillMethod, Math.Clamp(image.fillAmount, 0f, 1f), origin, image.fillClockwise ? 1 : 0);
    }

    /// <summary>The largest part of the frame with the picture's proportions, centred.</summary>
    static Frame Fit(in Frame f, int pw, int ph)
    {
        var px = f.pixelScale;
        float wPx = f.size.X * px.X, hPx = f.size.Y * px.Y;
        float aspect = pw / (float)ph;
        float w = f.size.X, h = f.size.Y;
        if (wPx / hPx > aspect) w = hPx * aspect / px.X;
        else h = wPx / aspect / px.Y;
        var origin = f.At((f.size.X - w) * 0.5f, (f.size.Y - h) * 0.5f);
        return new Frame(origin, f.axisX, f.axisY, new Vector2(w, h));
    }

    bool Picture(Sprite sprite, out Texture2D texture)
    {
        if (_pictures.TryGetValue(sprite, out texture)) return true;
        if (_brokenPictures.Contains(sprite)) return false;
        var loaded = Raylib.LoadTexture(sprite.pictureFile);
        if (!Raylib.IsTextureValid(loaded))
        {
            _brokenPictures.Add(sprite);
            Log.Warning($"could not load the picture {sprite.assetPath} ({sprite.pictureFile})");
            texture = default;
            return false;
        }
        Raylib.GenTextureMipmaps(&loaded);
        Raylib.SetTextureFilter(loaded, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(loaded, TextureWrap.Clamp);
        _pictures[sprite] = texture = loaded;
        return true;
    }

    // ---- text ----
    public void DrawLabel(TextLabel label, float alpha)
    {
        // What shows: the label's string, or the characters it was handed without one.
        var text = label.textSpan;
        if (text.IsEmpty || label.fontSize <= 0) return;
        if (label.transform is not RectTransform rt || !FrameOf(rt, out var frame)) return;
        var color = label.color * label.tint;
        color.a *= alpha;
        if (color.a <= 0f) return;
        DrawText(text, frame, label.fontSize, label.bold, label.alignment, label.verticalAlignment, label.wrap, label.lineSpacing, color);
    }

    /// <summary>Lays text out in a frame (sizes in the frame's local units) and draws it.</summary>
    public void DrawText(ReadOnlySpan<char> text, in Frame frame, float fontSize, bool bold, TextAlign align, VerticalAlign valign,
        bool wrap, float lineSpacing, Platform.Rendering.Color color)
    {
        var ps = frame.pixelScale;
        float scale = (ps.X + ps.Y) * 0.5f;
        if (scale <= 0) return;
        // Lay out in pixels, with the atlas the glyphs are drawn from, then go back to local units.
        float sizePx = fontSize * scale;
        float maxWidth = wrap ? frame.size.X * scale + 0.01f : float.PositiveInfinity;
        TextLayout.Layout(text, sizePx, bold, maxWidth, _fonts, _lines);
        float lineH = _fonts.LineHeight(sizePx, bold) * Math.Max(lineSpacing, 0f) / scale;
        float totalH = _lines.Count * lineH;
        float top = valign switch
        {
            VerticalAlign.Top => 0f,
            VerticalAlign.Bottom => frame.size.Y - totalH,
            _ => (frame.size.Y - totalH) * 0.5f,
        };
        var font = _fonts.Pick(sizePx, bold);
        float glyphScale = sizePx / font.BaseSize / scale; // atlas pixels to local units
        float pad = font.GlyphPadding;
        var tint = RaylibSpace.ToRaylib(color);
        var look = new UIVertex
        {
            look = new Vector4(UIShapeShader.Glyph, 0, 0, 0),
            tint = (uint)(tint.R | tint.G << 8 | tint.B << 16 | tint.A << 24),
        };

        float texW = font.Texture.Width, texH = font.Texture.Height;
        for (int li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            float width = line.width / scale;
            float pen = align switch
            {
                TextAlign.Left => 0f,
                TextAlign.Right => frame.size.X - width,
                _ => (frame.size.X - width) * 0.5f,
            };
            float boxTop = top + li * lineH + (lineH - fontSize) * 0.5f; // distance from the frame's top edge
            int i = line.start, end = line.start + line.length;
            while (i < end)
            {
                if (Rune.DecodeFromUtf16(text.Slice(i, end - i), out var rune, out int used) != System.Buffers.OperationStatus.Done)
                    rune = Rune.ReplacementChar;
                i += used;
                int gi = Raylib.GetGlyphIndex(font, rune.Value);
                var glyph = font.Glyphs[gi];
                var rec = font.Recs[gi];
                if (rune.Value != ' ' && rec.Width > 0)
                {
                    float gx = pen + (glyph.OffsetX - pad) * glyphScale;
                    float gyTop = boxTop + (glyph.OffsetY - pad) * glyphScale;
                    float gw = (rec.Width + 2 * pad) * glyphScale, gh = (rec.Height + 2 * pad) * glyphScale;
                    float yTop = frame.size.Y - gyTop, yBottom = yTop - gh;
                    float su0 = (rec.X - pad) / texW, sv0 = (rec.Y - pad) / texH;
                    float su1 = (rec.X + rec.Width + pad) / texW, sv1 = (rec.Y + rec.Height + pad) / texH;
                    var c0 = frame.At(gx, yTop);
                    var c1 = frame.At(gx, yBottom);
                    var c2 = frame.At(gx + gw, yBottom);
                    var c3 = frame.At(gx + gw, yTop);
                    var bounds = new Bounds(c0, c1, c2, c3);
                    if (!bounds.Outside(_targetWidth, _targetHeight))
                    {
                        Reserve(UIQuadBatch.ProgramGlyphs, font.Texture.Id, bounds);
                        var q = _batch.Add();
                        Corner(ref q[0], look, c0, su0, sv0);
                        Corner(ref q[1], look, c1, su0, sv1);
                        Corner(ref q[2], look, c2, su1, sv1);
                        Corner(ref q[3], look, c3, su1, sv0);
                    }
                }
                pen += _fonts.Advance(rune, sizePx, bold) / scale;
            }
        }
    }

    /// <summary>Width of a single line of text in pixels at that size.</summary>
    public float MeasureLine(string text, float sizePx, bool bold)
    {
        float w = 0;
        foreach (var r in text.EnumerateRunes()) w += _fonts.Advance(r, sizePx, bold);
        return w;
    }

    public void Dispose()
    {
        foreach (var t in _pictures.Values) Raylib.UnloadTexture(t);
        _pictures.Clear();
        _fonts.Dispose();
        _shaderMade?.Dispose();
    }
}
