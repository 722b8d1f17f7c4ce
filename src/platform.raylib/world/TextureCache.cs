namespace Platform.Raylib;

using Platform.Rendering;
using Platform.UI;

using Raylib_cs;
using Image = Raylib_cs.Image;
using TextureFilter = Raylib_cs.TextureFilter;

/// <summary>
/// The game's textures on the graphics card: uploaded on first use, uploaded again when their
/// pixels change (a painted picture does every stroke), and freed when nothing has drawn them
/// for a while. Textures loaded from content get mipmaps so tiles stay calm in the distance.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    const int ForgetAfterFrames = 600;

    sealed class Entry
    {
        public Texture2D gpu;
        public int version;
        public int lastUsed;
        public bool mipmapped;
        /// <summary>No pixel lets anything through (alpha 255 everywhere).</summary>
        public bool opaque;
    }

    readonly Dictionary<Platform.Rendering.Texture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    readonly List<Platform.Rendering.Texture> _stale = new();
    int _frame;

    public static Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public int count => _entries.Count;

    public Texture2D Get(Platform.Rendering.Texture? texture)
    {
        if (texture == null) return White;
        if (!_entries.TryGetValue(texture, out var e))
        {
            e = new Entry { gpu = Upload(texture, out bool mips), version = texture.version, mipmapped = mips, opaque = Opaque(texture.pixels) };
            _entries[texture] = e;
        }
        else if (e.version != texture.version)
        {
            // Updating binds the texture to the active slot and leaves it there; use slot 0
            // and let go of it, so no other texture unit (the shadow map's) is disturbed.
            Rlgl.ActiveTextureSlot(0);
            fixed (byte* p = texture.pixels) Raylib.UpdateTexture(e.gpu, p);
            if (e.mipmapped) Raylib.GenTextureMipmaps(ref e.gpu);
            Rlgl.DisableTexture();
            e.version = texture.version;
            e.opaque = Opaque(texture.pixels);
        }
        e.lastUsed = _frame;
        return e.gpu;
    }

    /// <summary>Whether the texture, as last handed to <see cref="Get"/>, is opaque all over.</summary>
    public bool IsOpaque(Platform.Rendering.Texture texture) => _entries.TryGetValue(texture, out var e) && e.opaque;

    static bool Opaque(byte[] rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    static Texture2D Upload(Platform.Rendering.Texture t, out bool mipmapped)
    {
        Texture2D gpu;
        Rlgl.ActiveTextureSlot(0);
        fixed (byte* p = t.pixels)
        {
            var image = new Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        mipmapped = t.assetPath.Length > 0 && t.filter == Platform.Rendering.TextureFilter.Bilinear;
        if (mipmapped) Raylib.GenTextureMipmaps(ref gpu);
        Raylib.SetTextureWrap(gpu, TextureWrap.Repeat);
        Raylib.SetTextureFilter(gpu, t.filter == Platform.Rendering.TextureFilter.Point ? Raylib_cs.TextureFilter.Point
            : mipmapped ? Raylib_cs.TextureFilter.Trilinear : Raylib_cs.TextureFilter.Bilinear);
        Rlgl.DisableTexture();
        return gpu;
    }

    /// <summary>Ends a frame: textures unused for a while leave the card.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        foreach (var (t, e) in _entries)
            if (_frame - e.lastUsed > ForgetAfterFrames) _stale.Add(t);
        foreach (var t in _stale)
        {
            Raylib.UnloadTexture(_entries[t].gpu);
            _entries.Remove(t);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.gpu);
        _entries.Clear();
    }
}
