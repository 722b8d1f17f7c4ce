using System.Text;

namespace Platform.Raylib;

using Platform.Diagnostics;
using Platform.Rendering;
using Platform.Storage;
using Platform.UI;

using Raylib_cs;
using TextureFilter = Raylib_cs.TextureFilter;

/// <summary>
/// The UI's fonts: DejaVu Sans and DejaVu Sans Bold from the system, each rasterised at sizes
/// no more than 1.5 times apart (each atlas the first time text of its size shows), so a glyph is never shrunk by more than that and stays crisp
/// with plain bilinear filtering when it is drawn smaller, scaled or turned.
/// Without the system font it falls back to raylib's built-in one. Measures glyphs for the
/// text layout without making garbage.
/// </summary>
internal sealed unsafe class UIFonts : ITextMeasure, IDisposable
{
    static readonly int[] BaseSizes = { 16, 24, 36, 48, 72, 96 };
    public const float LineHeightFactor = 1.2f;

    readonly FontAtlases? _regular;
    readonly FontAtlases? _bold;

    UIFonts(FontAtlases? regular, FontAtlases? bold, string? regularPath)
    {
        _regular = regular;
        _bold = bold;
        fontPath = regularPath;
    }

    public string? fontPath { get; }
    bool builtIn => fontPath == null;

    public static UIFonts Load()
    {
        var regularPath = Find("DejaVuSans.ttf");
        if (regularPath == null)
        {
            Log.Warning("UI text: DejaVu Sans not found; using the built-in font (install fonts-dejavu-core for clean text)");
            return new UIFonts(null, null, null);
        }
        var boldPath = Find("DejaVuSans-Bold.ttf") ?? regularPath;
        var codepoints = Codepoints();
        // Drawn by the UI's glyph program only, which reads the coverage as alpha.
        var regular = new FontAtlases(regularPath, BaseSizes, codepoints, coverageOnly: true);
        var bold = boldPath == regularPath ? regular : new FontAtlases(boldPath, BaseSizes, codepoints, coverageOnly: true);
        return new UIFonts(regular, bold, regularPath);
    }

    static string? Find(string fileName)
    {
        foreach (var dir in TextRenderer.FontFolders())
        {
            if (!Directory.Exists(dir)) continue;
            var direct = Path.Combine(dir, fileName);
            if (File.Exists(direct)) return direct;
            try
            {
                var found = Directory.EnumerateFiles(dir, fileName, new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 3, IgnoreInaccessible = true }).FirstOrDefault();
                if (found != null) return found;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return null;
    }

    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2665, 0x266A, 0x2713, 0x25B6, 0x25C0 });
        return list.ToArray();
    }

    /// <summary>Starts rasterising on workers the atlases these texts will be drawn from (before the window opens, too).</summary>
    public void MakeAhead(IEnumerable<UITextSize> texts)
    {
        foreach (var t in texts) (t.bold ? _bold : _regular)?.MakeAhead(t.size);
    }

    /// <summary>
    /// Queues on one worker every atlas of both faces up to <see cref="SmallAtlasLimit"/> pixels not
    /// made yet, smallest first, so text of those sizes showing later does not stop a frame to
    /// rasterise. Each of them holds well under a MiB until it is used; the bigger ones (up to
    /// 2048 x 2048, 8 MiB) are only made when text needs them.
    /// </summary>
    public void MakeSmallAtlasesAhead()
    {
        Task queue = Task.CompletedTask;
        foreach (var size in BaseSizes)
        {
            if (size > SmallAtlasLimit) break;
            if (_regular != null) queue = _regular.MakeAhead(size, queue);
            if (_bold != null && !ReferenceEquals(_bold, _regular)) queue = _bold.MakeAhead(size, queue);
        }
    }

    /// <summary>The largest atlas size <see cref="MakeSmallAtlasesAhead"/> makes (512 x 512 or 1024 x 512).</summary>
    public const int SmallAtlasLimit = 24;

    /// <summary>The atlas for text of that many pixels: the smallest at least as big, so glyphs only shrink.</summary>
    public Font Pick(float pixelSize, bool bold) => (bold ? _bold : _regular)?.Pick(pixelSize) ?? Raylib.GetFontDefault();

    public float Advance(Rune character, float fontSize, bool bold)
    {
        var font = Pick(fontSize, bold);
        int index = Raylib.GetGlyphIndex(font, character.Value);
        float scale = fontSize / font.BaseSize;
        var glyph = font.Glyphs[index];
        float adv = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width;
        return adv * scale + (builtIn ? fontSize / 10f : 0f);
    }

    public float LineHeight(float fontSize, bool bold) => fontSize * LineHeightFactor;

    public void Dispose()
    {
        _regular?.Dispose();
        if (!ReferenceEquals(_bold, _regular)) _bold?.Dispose();
    }
}
