namespace Platform.Raylib;

using Platform.Diagnostics;

using Raylib_cs;
using TextureFilter = Raylib_cs.TextureFilter;

/// <summary>
/// One TrueType face rasterised at a few base sizes, each atlas made the first time text of
/// its size is drawn or measured: a game that never shows big text never pays for the big
/// atlases (the largest is 2048 x 2048 and takes a good part of the start-up to make). The
/// atlas picked for a size is the smallest at least as big, so glyphs only ever shrink. An
/// atlas that cannot be made falls back to raylib's built-in font, said once.
/// </summary>
internal sealed class FontAtlases : IDisposable
{
    readonly string _path;
    readonly int[] _sizes;
    readonly int[] _codepoints;
    readonly Font[] _fonts;
    readonly bool[] _made;
    bool _warned;

    public FontAtlases(string path, int[] sizes, int[] codepoints)
    {
        _path = path;
        _sizes = sizes;
        _codepoints = codepoints;
        _fonts = new Font[sizes.Length];
        _made = new bool[sizes.Length];
    }

    /// <summary>How many atlases have been made so far.</summary>
    public int madeCount => _made.Count(m => m);

    /// <summary>The atlas for text of that many pixels.</summary>
    public Font Pick(float pixelSize)
    {
        int i = 0;
        while (i < _sizes.Length - 1 && _sizes[i] < pixelSize) i++;
        if (!_made[i]) Make(i);
        return _fonts[i];
    }

    void Make(int i)
    {
        _made[i] = true;
        var font = Raylib.LoadFontEx(_path, _sizes[i], _codepoints, _codepoints.Length);
        if (Raylib.IsFontValid(font) && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
        {
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _fonts[i] = font;
            return;
        }
        if (!_warned) Log.Warning($"could not load the font {_path} at {_sizes[i]} px; that text uses the built-in font");
        _warned = true;
        _fonts[i] = Raylib.GetFontDefault();
    }

    public void Dispose()
    {
        var builtIn = Raylib.GetFontDefault().Texture.Id;
        for (int i = 0; i < _fonts.Length; i++)
            if (_made[i] && _fonts[i].Texture.Id != builtIn) Raylib.UnloadFont(_fonts[i]);
        Array.Clear(_made);
    }
}
