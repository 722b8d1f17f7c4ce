using System.Numerics;
using System.Text;

namespace Platform.Raylib;

using Platform.Diagnostics;
using Platform.Rendering;

using Raylib_cs;
using Color = Raylib_cs.Color;
using TextureFilter = Raylib_cs.TextureFilter;

/// <summary>
/// Draws text with a system TrueType font. The font is rasterised at a few base sizes (each the
/// first time it is needed) and each text picks the smallest one at least as big as it needs,
/// so glyphs are only ever shrunk by up to half with bilinear filtering and stay crisp at any
/// size the game asks for. Without a system font it falls back to raylib's small built-in one.
/// </summary>
public sealed unsafe class TextRenderer : IDisposable
{
    /// <summary>Font files looked for, best first.</summary>
    public static readonly string[] FontFileNames = { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf" };

    /// <summary>Folders searched for them (a few levels deep).</summary>
    public static IEnumerable<string> FontFolders()
    {
        yield return "/usr/share/fonts/truetype/dejavu";
        yield return "/usr/share/fonts/TTF";
        yield return "/usr/share/fonts/dejavu";
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 0)
        {
            yield return Path.Combine(home, ".local", "share", "fonts");
            yield return Path.Combine(home, ".fonts");
            yield return Path.Combine(home, "Library", "Fonts");
        }
        yield return "/Library/Fonts";
        var win = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (win.Length > 0) yield return win;
    }

    static readonly int[] BaseSizes = { 24, 48, 96 };
    const float LineSpacingFactor = 0.2f;

    readonly FontAtlases? _atlases;
    byte[] _utf8 = new byte[256];

    TextRenderer(FontAtlases? atlases, string? path)
    {
        _atlases = atlases;
        fontPath = path;
    }

    /// <summary>The TrueType file in use, or null for the built-in font.</summary>
    public string? fontPath { get; }

    /// <summary>Finds the first font file of <see cref="FontFileNames"/> in <see cref="FontFolders"/>.</summary>
    public static string? FindSystemFont()
    {
        foreach (var name in FontFileNames)
        {
            foreach (var dir in FontFolders())
            {
                if (!Directory.Exists(dir)) continue;
                var direct = Path.Combine(dir, name);
                if (File.Exists(direct)) return direct;
                try
                {
                    var found = Directory.EnumerateFiles(dir, name, new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 3, IgnoreInaccessible = true }).FirstOrDefault();
                    if (found != null) return found;
                }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
        return null;
    }

    /// <summary>Finds the system font; its atlases are made when text first needs them (in the window's graphics context).</summary>
    public static TextRenderer Load()
    {
        var path = FindSystemFont();
        if (path != null)
        {
            Log.Info($"font: {path}");
            return new TextRenderer(new FontAtlases(path, BaseSizes, Codepoints()), path);
        }
        Log.Warning("no system font found (looked for DejaVu Sans); text uses raylib's small built-in font. " +
                    "Install the Debian package fonts-dejavu-core for clean text.");
        return new TextRenderer(null, null);
    }

    /// <summary>Printable ASCII, Latin-1 and the typographic punctuation a story text uses.</summary>
    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);          // Latin-1 and Latin Extended-A
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2192, 0x2605, 0x2665 });
        return list.ToArray();
    }

    Font Pick(float size) => _atlases?.Pick(size) ?? Raylib.GetFontDefault();

    /// <summary>Starts rasterising on a worker the atlas text of that size will use (before the window opens, too).</summary>
    public void MakeAhead(float fontSize) => _atlases?.MakeAhead(fontSize);

    /// <summary>Size of the text's box in pixels at that font size (lines split at '\n').</summary>
    public Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return Vector2.Zero;
        var font = Pick(fontSize);
        Raylib.SetTextLineSpacing(LineSpacing(fontSize));
        fixed (byte* p = Encode(text)) return Raylib.MeasureTextEx(font, (sbyte*)p, fontSize, Spacing(fontSize));
    }

    /// <summary>Draws the text with its box's top-left corner at a render-target pixel.</summary>
    public void Draw(string text, Vector2 topLeft, float fontSize, Platform.Rendering.Color color)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return;
        var font = Pick(fontSize);
        Raylib.SetTextLineSpacing(LineSpacing(fontSize));
        fixed (byte* p = Encode(text)) Raylib.DrawTextEx(font, (sbyte*)p, topLeft, fontSize, Spacing(fontSize), RaylibSpace.ToRaylib(color));
    }

    /// <summary>Size of the text's box (text in a buffer, no string needed).</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize)
    {
        if (text.IsEmpty || fontSize <= 0) return Vector2.Zero;
        var font = Pick(fontSize);
        Raylib.SetTextLineSpacing(LineSpacing(fontSize));
        fixed (byte* p = Encode(text)) return Raylib.MeasureTextEx(font, (sbyte*)p, fontSize, Spacing(fontSize));
    }

    /// <summary>Draws text from a buffer (read-outs that change every frame without making strings).</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Platform.Rendering.Color color)
    {
        if (text.IsEmpty || fontSize <= 0) return;
        var font = Pick(fontSize);
        Raylib.SetTextLineSpacing(LineSpacing(fontSize));
        fixed (byte* p = Encode(text)) Raylib.DrawTextEx(font, (sbyte*)p, topLeft, fontSize, Spacing(fontSize), RaylibSpace.ToRaylib(color));
    }

    static int LineSpacing(float fontSize) => (int)MathF.Round(fontSize * LineSpacingFactor);

    // TrueType advances already include the gap between letters; the tiny built-in font needs one.
    float Spacing(float fontSize) => fontPath == null ? fontSize / 10f : 0f;

    /// <summary>The text as null-terminated UTF-8 in a reused buffer (no garbage per frame).</summary>
    byte[] Encode(ReadOnlySpan<char> text)
    {
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < need) _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return _utf8;
    }

    public void Dispose() => _atlases?.Dispose();
}
