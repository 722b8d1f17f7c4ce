using System.Buffers.Binary;

namespace Platform.Raylib;

using Platform.Diagnostics;

using Raylib_cs;
using TextureFilter = Raylib_cs.TextureFilter;

/// <summary>Text of the UI at a size (in pixels of the logical screen), regular or bold.</summary>
public readonly record struct UITextSize(float size, bool bold);

/// <summary>
/// One TrueType face rasterised at a few base sizes, each atlas made the first time text of
/// its size is drawn or measured: a game that never shows big text never pays for the big
/// atlases (the largest is 2048 x 2048 and takes a good part of the start-up to make). The
/// atlas picked for a size is the smallest at least as big, so glyphs only ever shrink.
/// Making an atlas has two halves: rasterising the glyphs and packing them into a picture
/// (plain memory work, any thread) and turning that picture into a texture (the window's
/// thread). <see cref="MakeAhead"/> starts the first half on a worker for text known to come
/// soon; text asked for before its worker is done waits for it. An atlas that cannot be made
/// falls back to the built-in font, said once.
/// </summary>
internal sealed class FontAtlases : IDisposable
{
    readonly IAtlasMaker _maker;
    readonly int[] _sizes;
    readonly Font[] _fonts;
    readonly bool[] _made;
    readonly bool[] _own;
    readonly Task<Rasterised>?[] _ahead;
    bool _warned;
    volatile bool _closing;

    /// <param name="coverageOnly">Atlases of one channel, the glyphs' coverage, for a shader that
    /// reads it as alpha (half the memory of raylib's grey and alpha, whose grey is all white);
    /// raylib's own text drawing needs the two channels.</param>
    public FontAtlases(string path, int[] sizes, int[] codepoints, bool coverageOnly = false)
        : this(new RaylibAtlasMaker(path, codepoints, coverageOnly), sizes) { }

    internal FontAtlases(IAtlasMaker maker, int[] sizes)
    {
        if (sizes.Length == 0) throw new ArgumentException("a font needs at least one atlas size", nameof(sizes));
        _maker = maker;
        _sizes = sizes;
        _fonts = new Font[sizes.Length];
        _made = new bool[sizes.Length];
        _own = new bool[sizes.Length];
        _ahead = new Task<Rasterised>?[sizes.Length];
    }

    /// <summary>The base sizes, smallest first.</summary>
    public IReadOnlyList<int> sizes => _sizes;

    /// <summary>How many atlases have been made so far (textures, or the fallback for one that failed).</summary>
    public int madeCount => _made.Count(m => m);

    /// <summary>The base size of the atlas text of that many pixels is drawn from.</summary>
    public int BaseSizeFor(float pixelSize) => _sizes[IndexFor(pixelSize)];

    /// <summary>Whether the atlas for that size is being rasterised on a worker and not taken yet.</summary>
    public bool IsAhead(float pixelSize) => _ahead[IndexFor(pixelSize)] != null;

    int IndexFor(float pixelSize)
    {
        int i = 0;
        while (i < _sizes.Length - 1 && _sizes[i] < pixelSize) i++;
        return i;
    }

    /// <summary>
    /// Starts rasterising, on a worker, the atlas that text of that many pixels will be drawn
    /// from (after <paramref name="after"/>, when given, so a queue of them takes one worker);
    /// nothing when it is made or under way already. Safe before the window exists. Returns the
    /// work to queue the next one behind.
    /// </summary>
    public Task MakeAhead(float pixelSize, Task? after = null)
    {
        int i = IndexFor(pixelSize);
        if (_made[i] || _ahead[i] != null) return after ?? Task.CompletedTask;
        int size = _sizes[i];
        var task = after == null ? Task.Run(() => Rasterise(size)) : after.ContinueWith(_ => Rasterise(size), TaskScheduler.Default);
        _ahead[i] = task;
        return task;
    }

    /// <summary>The atlas for text of that many pixels (made now if it is not yet: in the window's graphics context).</summary>
    public Font Pick(float pixelSize)
    {
        int i = IndexFor(pixelSize);
        if (!_made[i]) Make(i);
        return _fonts[i];
    }

    void Make(int i)
    {
        _made[i] = true;
        var ahead = _ahead[i];
        _ahead[i] = null;
        // Rasterised on a worker, or here when nobody asked ahead; a worker still busy is waited for.
        var (pixels, problem) = ahead != null ? ahead.GetAwaiter().GetResult() : Rasterise(_sizes[i]);
        if (pixels != null)
        {
            Font? font = null;
            try { font = _maker.Upload(pixels); }
            catch (Exception e) { problem = e.Message; }
            if (font is { } made)
            {
                _fonts[i] = made;
                _own[i] = true;
                return;
            }
        }
        if (!_warned) Log.Warning($"could not load the font {_maker.name} at {_sizes[i]} px{(problem != null ? $" ({problem})" : "")}; that text uses the built-in font");
        _warned = true;
        _fonts[i] = _maker.fallback;
    }

    readonly record struct Rasterised(AtlasPixels? pixels, string? problem);

    Rasterised Rasterise(int size)
    {
        // Queued work not started yet when the atlases are let go is not done at all.
        if (_closing) return new(null, null);
        try { return _maker.Rasterise(size) is { } pixels ? new(pixels, null) : new(null, null); }
        catch (Exception e) { return new(null, e.Message); }
    }

    /// <summary>Unloads the atlases made and frees those rasterised ahead and never used (waiting for workers still busy).</summary>
    public void Dispose()
    {
        _closing = true;
        for (int i = 0; i < _sizes.Length; i++)
        {
            if (_ahead[i] is { } ahead)
            {
                _ahead[i] = null;
                if (ahead.GetAwaiter().GetResult().pixels is { } pixels) _maker.Release(pixels);
            }
            if (_own[i]) _maker.Unload(_fonts[i]);
            _own[i] = false;
            _made[i] = false;
            _fonts[i] = default;
        }
        _closing = false;
    }
}

/// <summary>An atlas's first half: its glyphs rasterised and packed into a picture that is not a texture yet.</summary>
internal sealed unsafe class AtlasPixels
{
    public AtlasPixels(int baseSize) => this.baseSize = baseSize;

    public readonly int baseSize;
    public int glyphCount;
    public int glyphPadding;
    /// <summary>The packed glyphs: grey and alpha, or their coverage alone.</summary>
    public Image image;
    public GlyphInfo* glyphs;
    public Rectangle* recs;
}

/// <summary>Makes the two halves of a face's atlases.</summary>
internal interface IAtlasMaker
{
    /// <summary>The face, for messages.</summary>
    string name { get; }

    /// <summary>What text falls back to when an atlas cannot be made.</summary>
    Font fallback { get; }

    /// <summary>Rasterises and packs the glyphs at that size; any thread, touches no graphics. Null (or a throw) when it cannot.</summary>
    AtlasPixels? Rasterise(int baseSize);

    /// <summary>Makes the texture and the font of rasterised pixels, on the window's thread. Takes the pixels over, made or not.</summary>
    Font? Upload(AtlasPixels pixels);

    /// <summary>Frees rasterised pixels that were never uploaded (any thread).</summary>
    void Release(AtlasPixels pixels);

    /// <summary>Unloads a font that <see cref="Upload"/> made.</summary>
    void Unload(Font font);
}

/// <summary>
/// Atlases made with raylib's TrueType rasteriser, in the same steps and with the same packing
/// as its own font loading, so the glyphs come out the same and raylib's font unloading frees
/// exactly what was allocated: the glyph array and the rectangles come from raylib's allocator
/// (a glyph without a picture of its own is freed as nothing).
/// </summary>
internal sealed unsafe class RaylibAtlasMaker : IAtlasMaker
{
    /// <summary>Pixels around each glyph in the atlas (what raylib's own TrueType loading uses).</summary>
    const int GlyphPadding = 4;

    readonly string _path;
    readonly int[] _codepoints;
    readonly bool _coverageOnly;

    public RaylibAtlasMaker(string path, int[] codepoints, bool coverageOnly = false)
    {
        _path = path;
        _codepoints = codepoints;
        _coverageOnly = coverageOnly;
    }

    public string name => _path;
    public Font fallback => Raylib.GetFontDefault();

    public AtlasPixels? Rasterise(int baseSize)
    {
        // Read for each atlas and freed at once: the file is in the system's cache after the first.
        int fileSize = 0;
        byte* file = Raylib.LoadFileData(_path, ref fileSize);
        if (file == null) throw new IOException("the file could not be read");
        var pixels = new AtlasPixels(baseSize) { glyphCount = _codepoints.Length, glyphPadding = GlyphPadding };
        try
        {
            // The rasteriser trusts the file's table of contents and reads wherever it points.
            if (!LooksLikeTrueType(new ReadOnlySpan<byte>(file, fileSize))) throw new InvalidDataException("not a TrueType font raylib can read");
            fixed (int* codepoints = _codepoints)
                pixels.glyphs = Raylib.LoadFontData(file, fileSize, baseSize, codepoints, _codepoints.Length, FontType.Default);
        }
        finally { Raylib.UnloadFileData(file); }
        if (pixels.glyphs == null) throw new InvalidDataException("not a TrueType font raylib can read");

        Rectangle* recs = null;
        pixels.image = Raylib.GenImageFontAtlas(pixels.glyphs, &recs, pixels.glyphCount, baseSize, GlyphPadding, 0);
        pixels.recs = recs;
        if (pixels.image.Data == null || recs == null)
        {
            Release(pixels);
            throw new InvalidDataException("its glyphs could not be packed into an atlas");
        }
        // The atlas is the only picture of the glyphs kept: raylib's own loading leaves each glyph
        // a copy cut from it too, for drawing text into pictures on the processor, which the game
        // never does (drawing and measuring read the rectangles, offsets and advances only).
        for (int g = 0; g < pixels.glyphCount; g++)
        {
            Raylib.UnloadImage(pixels.glyphs[g].Image);
            pixels.glyphs[g].Image = default;
        }
        if (_coverageOnly) KeepCoverageOnly(ref pixels.image);
        return pixels;
    }

    /// <summary>
    /// Turns raylib's grey-and-alpha atlas (grey all white, alpha the coverage) into one channel
    /// of coverage, in memory from raylib's allocator so unloading the image frees it.
    /// </summary>
    static void KeepCoverageOnly(ref Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayAlpha) return;
        int n = image.Width * image.Height;
        var from = (byte*)image.Data;
        var to = (byte*)Raylib.MemAlloc((uint)n);
        if (to == null) return;
        for (int i = 0; i < n; i++) to[i] = from[2 * i + 1];
        Raylib.MemFree(from);
        image.Data = to;
        image.Format = PixelFormat.UncompressedGrayscale;
    }

    /// <summary>A TrueType or OpenType header whose table directory lies inside the file.</summary>
    internal static bool LooksLikeTrueType(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12) return false;
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(file);
        if (tag != 0x00010000 && tag != 0x74727565 /* true */ && tag != 0x4F54544F /* OTTO */) return false;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
        if (tables == 0 || 12L + 16L * tables > file.Length) return false;
        for (int t = 0; t < tables; t++)
        {
            var entry = file.Slice(12 + 16 * t, 16);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if (offset + length > file.Length) return false;
        }
        return true;
    }

    public Font? Upload(AtlasPixels pixels)
    {
        var texture = Raylib.LoadTextureFromImage(pixels.image);
        Raylib.UnloadImage(pixels.image);
        pixels.image = default;
        if (texture.Id == 0)
        {
            Release(pixels);
            return null;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var font = new Font
        {
            BaseSize = pixels.baseSize,
            GlyphCount = pixels.glyphCount,
            GlyphPadding = pixels.glyphPadding,
            Texture = texture,
            Recs = pixels.recs,
            Glyphs = pixels.glyphs,
        };
        // The font owns the glyphs and rectangles now; unloading it frees them.
        pixels.recs = null;
        pixels.glyphs = null;
        Log.Info($"font atlas: {Path.GetFileName(_path)} at {pixels.baseSize} px ({texture.Width}x{texture.Height})");
        return font;
    }

    public void Release(AtlasPixels pixels)
    {
        if (pixels.image.Data != null) Raylib.UnloadImage(pixels.image);
        pixels.image = default;
        if (pixels.glyphs != null) Raylib.UnloadFontData(pixels.glyphs, pixels.glyphCount);
        pixels.glyphs = null;
        if (pixels.recs != null) Raylib.MemFree(pixels.recs);
        pixels.recs = null;
    }

    public void Unload(Font font) => Raylib.UnloadFont(font);
}
