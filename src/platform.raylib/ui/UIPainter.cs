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
/// Draws UI elements into the logical screen: images (shapes, pictures, fills) through the
/// shape shader and text glyph by glyph, both placed by the element's rectangle so that they
/// follow its turn and scale. Pictures are loaded from their PNG files on first use and kept.
/// Makes no garbage per frame.
/// </summary>
public sealed unsafe class UIPainter : IDisposable
{
    /// <summary>Pixels drawn past a shape's edge so its anti-aliased rim is not cut off.</summary>
    const float EdgePadding = 1.5f;

    readonly UIShapeShader _shader = new();
    readonly UIFonts _fonts = UIFonts.Load();
    readonly Dictionary<Sprite, Texture2D> _pictures = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<Sprite> _brokenPictures = new(ReferenceEqualityComparer.Instance);
    readonly List<TextLine> _lines = new(16);
    bool _shaderOn;
    int _targetHeight;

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
        _targetHeight = ctx.height;
        // Mirrored elements wind their quads the other way; nothing in the UI is culled.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
    }

    public void End()
    {
        ShaderOff();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The frame of a rectangle from its world corners (screen pixels, y up); false when it has no area.</summary>
    public bool FrameOf(RectTransform rt, out Frame frame)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCornersUnsynced(c);
        var r = rt.rect;
        if (r.width <= 0 || r.height <= 0)
        {
            frame = default;
            return false;
        }
        var o = new Vector2(c[0].X, _targetHeight - c[0].Y);
        var ax = new Vector2(c[3].X - c[0].X, -(c[3].Y - c[0].Y)) / r.width;
        var ay = new Vector2(c[1].X - c[0].X, -(c[1].Y - c[0].Y)) / r.height;
        frame = new Frame(o, ax, ay, r.size);
        return true;
    }

    // ---- images ----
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
        var sizePx = frame.size * px;
        ShaderOn();
        _shader.Set(sizePx, shape, shapeParams, outlinePx, softPx, fill, outline, fillCut);
        float pad = EdgePadding + softPx * 0.5f;
        float padX = pad / px.X, padY = pad / px.Y;
        float x0 = -padX, y0 = -padY, x1 = frame.size.X + padX, y1 = frame.size.Y + padY;
        float u0 = x0 / frame.size.X, v0 = y0 / frame.size.Y, u1 = x1 / frame.size.X, v1 = y1 / frame.size.Y;
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Vertex(frame.At(x0, y1), u0, v1);
        Vertex(frame.At(x0, y0), u0, v0);
        Vertex(frame.At(x1, y0), u1, v0);
        Vertex(frame.At(x1, y1), u1, v1);
        Rlgl.End();
        // The next element sets other uniforms: draw this one now.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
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
        if (string.IsNullOrEmpty(label.text) || label.fontSize <= 0) return;
        if (label.transform is not RectTransform rt || !FrameOf(rt, out var frame)) return;
        var color = label.color * label.tint;
        color.a *= alpha;
        if (color.a <= 0f) return;
        DrawText(label.text, frame, label.fontSize, label.bold, label.alignment, label.verticalAlignment, label.wrap, label.lineSpacing, color);
    }

    /// <summary>Lays text out in a frame (sizes in the frame's local units) and draws it.</summary>
    public void DrawText(string text, in Frame frame, float fontSize, bool bold, TextAlign align, VerticalAlign valign,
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

        ShaderOff();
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
                if (Rune.DecodeFromUtf16(text.AsSpan(i, end - i), out var rune, out int used) != System.Buffers.OperationStatus.Done)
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
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.SetTexture(font.Texture.Id);
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
                    Vertex(frame.At(gx, yTop), su0, sv0);
                    Vertex(frame.At(gx, yBottom), su0, sv1);
                    Vertex(frame.At(gx + gw, yBottom), su1, sv1);
                    Vertex(frame.At(gx + gw, yTop), su1, sv0);
                    Rlgl.End();
                }
                pen += _fonts.Advance(rune, sizePx, bold) / scale;
            }
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>Width of a single line of text in pixels at that size.</summary>
    public float MeasureLine(string text, float sizePx, bool bold)
    {
        float w = 0;
        foreach (var r in text.EnumerateRunes()) w += _fonts.Advance(r, sizePx, bold);
        return w;
    }

    static void Vertex(Vector2 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    void ShaderOn()
    {
        if (_shaderOn) return;
        Raylib.BeginShaderMode(_shader.shader);
        _shaderOn = true;
    }

    void ShaderOff()
    {
        if (!_shaderOn) return;
        Raylib.EndShaderMode();
        _shaderOn = false;
    }

    public void Dispose()
    {
        foreach (var t in _pictures.Values) Raylib.UnloadTexture(t);
        _pictures.Clear();
        _fonts.Dispose();
        _shader.Dispose();
    }
}
