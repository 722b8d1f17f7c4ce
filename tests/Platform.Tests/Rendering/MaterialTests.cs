
/*
 * Checks how renderers share materials and how PNG pictures and texture files are read. The
 * material test loads a scene in which two renderers use one material file, then asks one renderer
 * for its own copy. For the decoder, Filtered, Paeth and Chunk build PNG files with a chosen row
 * filter, so that the decoder's undoing of that filter can be compared with the known pixels.
 * TestContent supplies the content files and the host that loads them.
 */
namespace Platform.Tests.Rendering;

using Platform.Content;
using Platform.Core;
using Platform.Rendering;

public class MaterialTests : IDisposable
{
    readonly TestContent _content = new();
    public void Dispose() => _content.Dispose();

    [Fact]
    public void Shared_materials_are_shared_and_a_renderer_s_own_copy_changes_it_alone()
    {
        _content.Resource("textures/tiles", "width: 4\nheight: 4\npattern: Checker\ncolor: \"#FFFFFF\"\ncolor2: \"#000000\"\ncells: 2\nfilter: Point\n");
        _content.Resource("materials/tile", "color: [1, 0.5, 0.5]\ntexture: textures/tiles\ntiling: [3, 3]\n");
        _content.Scene("s", """
            objects:
              - name: A
                components:
                  - {type: MeshRenderer, shape: Quad, sharedMaterial: materials/tile}
              - name: B
                components:
                  - {type: MeshRenderer, shape: Box, sharedMaterial: materials/tile, color: [0.5, 1, 1]}
            """);
        var host = _content.Host();
        host.LoadScene("s");
        var a = SceneObject.Find("A")!.GetComponent<MeshRenderer>()!;
        var b = SceneObject.Find("B")!.GetComponent<MeshRenderer>()!;
        var shared = a.sharedMaterial!;
        Assert.Same(shared, b.sharedMaterial);
        // The renderer's own colour multiplies the material's: (0.5, 1, 1) times (1, 0.5, 0.5) is
        // (0.5, 0.5, 0.5).
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), b.surfaceColor);
        var tex = shared.texture!;
        Assert.Equal((4, 4, TextureFilter.Point), (tex.width, tex.height, tex.filter));
        Assert.Equal(Color.white, tex.GetPixel(0, 0));
        // Two cells across 4 pixels make each cell 2 wide, so the colour changes at x = 2, and
        // likewise at y = 2.
        Assert.Equal(Color.black, tex.GetPixel(2, 0));
        Assert.Equal(Color.black, tex.GetPixel(0, 3));

        // The first read of material makes a copy for this renderer and later reads return that
        // same copy. Reading sharedMaterial makes none, so use that one for looking without
        // changing.
        var own = a.material;
        Assert.Same(own, a.material);
        Assert.True(own.isInstance);
        own.color = Color.green;
        Assert.Equal(Color.green, a.surfaceColor);
        Assert.Equal(new Color(1, 0.5f, 0.5f), b.sharedMaterial!.color);
        // The copy is shallow: its colour is its own, but the texture is still the shared object.
        Assert.Same(tex, own.texture);

        // A copy of the object shares the material instance until it asks for its own.
        var copy = SceneObject.Instantiate(a.sceneObject).GetComponent<MeshRenderer>()!;
        Assert.Same(own, copy.sharedMaterial);
        Assert.NotSame(own, copy.material);
        Assert.Equal(Color.green, copy.material.color);
    }

    [Fact]
    public void Png_pictures_decode_with_every_row_filter()
    {
        // A 3 x 2 RGBA picture, its rows written with the Sub, Up, Average and Paeth filters.
        byte[] pixels =
        {
            10, 20, 30, 255, 200, 100, 50, 128, 0, 255, 0, 255,
            15, 25, 35, 255, 190, 110, 60, 100, 5, 250, 5, 0,
        };
        // Both rows use the same filter in a given round. The first row has nothing above it and
        // the second does, so both the edge and the general case of each filter are covered.
        foreach (int filter in new[] { 1, 2, 3, 4 })
        {
            var png = Filtered(3, 2, pixels, filter);
            var (w, h, rgba) = PngDecoder.Decode(png);
            Assert.Equal((3, 2), (w, h));
            Assert.Equal(pixels, rgba);
        }
        // The files above are built by hand; this checks the encoder's own output.
        var roundTrip = Texture.FromPng(PngDecoder.Encode(3, 2, pixels));
        Assert.Equal(pixels, roundTrip.pixels);
        Assert.Throws<FormatException>(() => PngDecoder.Decode(new byte[] { 1, 2, 3 }));
    }

    [Fact]
    public void A_png_texture_loads_by_path_and_a_broken_one_names_its_file()
    {
        File.WriteAllBytes(Path.Combine(_content.root, "resources", "leaf.png"), PngDecoder.Encode(1, 1, new byte[] { 10, 200, 30, 255 }));
        // PNG's eight-byte signature followed by two more bytes, too few even for a chunk's
        // length. The file is therefore recognised as PNG and fails further in.
        File.WriteAllBytes(Path.Combine(_content.root, "resources", "broken.png"), new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0 });
        _content.Resource("textures/huge", "width: 99999\n");
        // Called for its effect, since Resources.Load takes no host. The files are written before
        // it.
        _content.Host();
        var leaf = Resources.Load<Texture>("leaf")!;
        Assert.Equal(new Color(10 / 255f, 200 / 255f, 30 / 255f), leaf.GetPixel(0, 0));
        Assert.Equal("leaf", leaf.assetPath);
        var e = Assert.Throws<ContentException>(() => Resources.Load<Texture>("broken"));
        Assert.Equal("content/resources/broken.png", e.file);
        var big = Assert.Throws<ContentException>(() => Resources.Load<Texture>("textures/huge"));
        Assert.Contains("between 1 and 4096", big.Message);
    }

    /// <summary>
    /// Builds a PNG in which each row starts with its filter number, followed by each byte minus a
    /// prediction from its neighbours. Any filter other than 1, 2 or 3 is predicted as Paeth.
    /// </summary>
    static byte[] Filtered(int w, int h, byte[] rgba, int filter)
    {
        int stride = w * 4;
        var raw = new List<byte>();
        for (int y = 0; y < h; y++)
        {
            raw.Add((byte)filter);
            for (int i = 0; i < stride; i++)
            {
                int x = rgba[y * stride + i];
                // a is the same channel one pixel to the left, 4 bytes back, b the byte above and
                // c the one above and to the left. Neighbours outside the picture count as 0. They
                // come from the unfiltered pixels, because the decoder predicts from bytes it has
                // already restored.
                int a = i >= 4 ? rgba[y * stride + i - 4] : 0;
                int b = y > 0 ? rgba[(y - 1) * stride + i] : 0;
                int c = i >= 4 && y > 0 ? rgba[(y - 1) * stride + i - 4] : 0;
                int predictor = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    _ => Paeth(a, b, c),
                };
                // The cast wraps modulo 256. With filter 1 the second pixel's alpha is 128 - 255 =
                // -127, stored as 129; the decoder adds 255 and wraps back to 128.
                raw.Add((byte)(x - predictor));
            }
        }
        // Re-use the encoder's chunks, swapping in the filtered pixel data.
        var plain = PngDecoder.Encode(w, h, rgba);
        using var z = new MemoryStream();
        // The compressor must be disposed before the bytes are taken, since closing it writes out
        // the last of the data.
        using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Fastest, true)) zs.Write(raw.ToArray());
        var idat = z.ToArray();
        // Keeps the 8-byte signature and the 25-byte header chunk: 4 for the length, 4 for the
        // type, 13 of data and 4 for the CRC.
        var head = plain.Take(8 + 25).ToList();
        head.AddRange(Chunk("IDAT", idat));
        head.AddRange(Chunk("IEND", Array.Empty<byte>()));
        return head.ToArray();
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b, as the decoder must
    /// also do. For the second row's second red byte a = 15, b = 200 and c = 10, so p = 205 and b
    /// is nearest; 190 - 200 is stored as 246.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The length is big-endian and counts the body alone, not the type or the CRC.
    /// </summary>
    static IEnumerable<byte> Chunk(string type, byte[] body)
    {
        var len = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        // The decoder does not check the CRC.
        return len.Concat(System.Text.Encoding.ASCII.GetBytes(type)).Concat(body).Concat(new byte[4]);
    }
}
