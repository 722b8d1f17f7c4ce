namespace Platform.Rendering;

using Platform.Content;
using Platform.Core;

public enum TextureFilter
{
    /// <summary>Smooth between pixels.</summary>
    Bilinear = 0,
    /// <summary>Crisp square pixels.</summary>
    Point = 1,
}

public enum TexturePattern
{
    Solid = 0,
    Checker = 1,
    Stripes = 2,
    Dots = 3,
    /// <summary>From <c>color</c> at the top to <c>color2</c> at the bottom.</summary>
    Gradient = 4,
}

/// <summary>
/// A picture in memory: RGBA pixels, 8 bits a channel, the top row first. Loaded by path from
/// a PNG file, or made from a small recipe written in YAML (a plain colour or a pattern):
/// <code>
/// width: 64
/// height: 64
/// pattern: Checker
/// color: "#F4E9D8"
/// color2: "#E2CFB3"
/// cells: 8
/// </code>
/// Code that changes the pixels calls <see cref="MarkChanged"/> so the window shows them.
/// </summary>
public sealed class Texture : IAsset
{
    public string assetPath { get; internal set; } = "";
    public string name = "";
    public TextureFilter filter = TextureFilter.Bilinear;

    public int width { get; }
    public int height { get; }
    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] pixels { get; }
    /// <summary>Goes up every time the pixels change.</summary>
    public int version { get; private set; }

    public Texture(int width, int height) : this(width, height, Color.white) { }

    public Texture(int width, int height, Color fill)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"a texture needs at least one pixel (got {width} x {height})");
        this.width = width;
        this.height = height;
        pixels = new byte[width * height * 4];
        Fill(fill);
    }

    Texture(int width, int height, byte[] rgba)
    {
        this.width = width;
        this.height = height;
        pixels = rgba;
    }

    public static Texture FromPng(byte[] data, string name = "")
    {
        var (w, h, rgba) = PngDecoder.Decode(data);
        return new Texture(w, h, rgba) { name = name };
    }

    /// <summary>A copy with its own pixels.</summary>
    public Texture Clone()
    {
        var t = new Texture(width, height, (byte[])pixels.Clone()) { name = name, filter = filter };
        return t;
    }

    public void MarkChanged() => version++;

    public Color GetPixel(int x, int y)
    {
        int o = Offset(x, y);
        return new Color(pixels[o] / 255f, pixels[o + 1] / 255f, pixels[o + 2] / 255f, pixels[o + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int o = Offset(x, y);
        Write(o, c);
        MarkChanged();
    }

    public void Fill(Color c)
    {
        for (int o = 0; o < pixels.Length; o += 4) Write(o, c);
        MarkChanged();
    }

    /// <summary>Takes over another texture's pixels, scaled to this size when they differ.</summary>
    public void CopyFrom(Texture source)
    {
        if (source.width == width && source.height == height) Buffer.BlockCopy(source.pixels, 0, pixels, 0, pixels.Length);
        else
        {
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    int sx = Math.Min(source.width - 1, x * source.width / width), sy = Math.Min(source.height - 1, y * source.height / height);
                    Buffer.BlockCopy(source.pixels, (sy * source.width + sx) * 4, pixels, (y * width + x) * 4, 4);
                }
        }
        MarkChanged();
    }

    int Offset(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside the {width} x {height} texture");
        return (y * width + x) * 4;
    }

    void Write(int o, Color c)
    {
        pixels[o] = ToByte(c.r);
        pixels[o + 1] = ToByte(c.g);
        pixels[o + 2] = ToByte(c.b);
        pixels[o + 3] = ToByte(c.a);
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // ---- reading ----

    internal static object Read(string fullPath, string assetPath)
    {
        var display = AssetFiles.Display(fullPath);
        Texture t;
        if (AssetFiles.IsYaml(fullPath))
        {
            var recipe = AssetFiles.ReadRecord<TextureRecipe>(fullPath, out _);
            try { t = recipe.Make(); }
            catch (FormatException e) { throw new ContentException(display, 0, e.Message, e); }
        }
        else
        {
            try { t = FromPng(File.ReadAllBytes(fullPath)); }
            catch (FormatException e) { throw new ContentException(display, 0, e.Message, e); }
            catch (IOException e) { throw new ContentException(display, 0, $"cannot read the file: {e.Message}", e); }
        }
        t.assetPath = assetPath;
        t.name = Path.GetFileNameWithoutExtension(assetPath);
        return t;
    }
}

/// <summary>How a texture written in YAML is made.</summary>
public sealed class TextureRecipe
{
    public int width = 64;
    public int height = 64;
    public TexturePattern pattern = TexturePattern.Solid;
    public Color color = Color.white;
    public Color color2 = Color.gray;
    /// <summary>Checker squares, stripes or dots across the width.</summary>
    public int cells = 8;
    public TextureFilter filter = TextureFilter.Bilinear;

    public Texture Make()
    {
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096)
            throw new FormatException($"width and height must lie between 1 and 4096 (got {width} x {height})");
        if (cells <= 0) throw new FormatException($"cells must be at least 1 (got {cells})");
        var t = new Texture(width, height, color) { filter = filter };
        if (pattern == TexturePattern.Solid) return t;
        float cell = (float)width / cells;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float fx = (x + 0.5f) / cell, fy = (y + 0.5f) / cell;
                Color c = pattern switch
                {
                    TexturePattern.Checker => (((int)fx + (int)fy) & 1) == 0 ? color : color2,
                    TexturePattern.Stripes => ((int)fx & 1) == 0 ? color : color2,
                    TexturePattern.Dots => Dot(fx, fy),
                    _ => Color.Lerp(color, color2, height == 1 ? 0f : (float)y / (height - 1)),
                };
                int o = (y * width + x) * 4;
                t.pixels[o] = Texture.ToByte(c.r); t.pixels[o + 1] = Texture.ToByte(c.g);
                t.pixels[o + 2] = Texture.ToByte(c.b); t.pixels[o + 3] = Texture.ToByte(c.a);
            }
        t.MarkChanged();
        return t;
    }

    Color Dot(float fx, float fy)
    {
        float dx = fx - MathF.Floor(fx) - 0.5f, dy = fy - MathF.Floor(fy) - 0.5f;
        return dx * dx + dy * dy < 0.09f ? color2 : color;
    }
}
