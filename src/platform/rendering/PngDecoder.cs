/*
 * Converts between PNG bytes and RGBA pixels. Decoding first walks the chunks to collect the
 * header, palette and compressed data, then checks the header, inflates the data in one go and
 * turns it into pixels row by row. Rows must be handled from the top down, because a row's filter
 * can refer to the finished row above it. Encoding emits a single form, 8-bit RGBA with unfiltered
 * rows, through a helper that frames and checksums each chunk. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Platform.Rendering;

/// <summary>
/// Reads PNG pictures into RGBA pixels (8 bits a channel, top row first): grey, grey with
/// alpha, RGB, RGBA and palette images of 1 to 8 bits, and 16-bit images (cut to 8 bits),
/// not interlaced. Anything else is refused with a message that says what it is.
/// </summary>
public static class PngDecoder
{
    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static (int width, int height, byte[] rgba) Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature)) throw new FormatException("not a PNG image");
        int pos = 8;
        // The zero sizes double as a "no header seen" mark, which the size check after the chunk
        // loop turns into an error.
        int width = 0, height = 0, bitDepth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null, paletteAlpha = null;
        // A picture's compressed stream may be split over several IDAT chunks, so their bodies are
        // joined here before inflating.
        using var idat = new MemoryStream();
        bool ended = false;
        // A chunk needs at least its 8 bytes of length and type to be looked at; types not handled
        // below are skipped by their length.
        while (pos + 8 <= data.Length && !ended)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.Slice(pos, 4));
            var type = data.Slice(pos + 4, 4);
            // The 12 covers the length, type and checksum fields of 4 bytes each that surround the
            // body.
            if (len < 0 || pos + 12 + len > data.Length) throw new FormatException("the PNG image is cut short");
            var body = data.Slice(pos + 8, len);
            if (type.SequenceEqual("IHDR"u8))
            {
                if (len < 13) throw new FormatException("the PNG header is too short");
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                bitDepth = body[8];
                colorType = body[9];
                interlace = body[12];
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = body.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) paletteAlpha = body.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(body);
            else if (type.SequenceEqual("IEND"u8)) ended = true;
            pos += 12 + len;
        }
        if (width <= 0 || height <= 0) throw new FormatException("the PNG image has no header or no pixels");
        if (interlace != 0) throw new FormatException("interlaced PNG images are not supported; save it without interlacing");
        // A palette pixel counts as one channel because it stores an index, not a colour.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new FormatException($"unknown PNG colour type {colorType}") };
        if (bitDepth is not (1 or 2 or 4 or 8 or 16) || (bitDepth < 8 && colorType is not (0 or 3)) || (colorType == 3 && bitDepth == 16))
            throw new FormatException($"PNG colour type {colorType} with {bitDepth} bits is not valid");
        if (colorType == 3 && palette == null) throw new FormatException("the PNG palette image has no palette");
        // The product is taken as long so that it can't wrap before the comparison. The limit also
        // keeps the output size, four bytes a pixel, within an int: at most 268,435,456.
        if ((long)width * height > 64L * 1024 * 1024) throw new FormatException($"the PNG image is too large ({width} x {height})");

        int bitsPerPixel = channels * bitDepth;
        // Rows are padded to whole bytes: 10 pixels of 1 bit give (10 + 7) / 8 = 2.
        int stride = (width * bitsPerPixel + 7) / 8;
        // The filters work on bytes, and this is how far back the matching byte of the pixel to
        // the left lies. Pixels packed several to a byte use 1.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        // Each row is preceded by one byte naming its filter.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int got = 0;
            try
            {
                while (got < raw.Length)
                {
                    // A read may return fewer bytes than asked for, so it repeats until the buffer
                    // is full or the stream ends.
                    int n = z.Read(raw, got, raw.Length - got);
                    if (n == 0) break;
                    got += n;
                }
            }
            catch (InvalidDataException e) { throw new FormatException("the PNG pixel data is damaged: " + e.Message); }
            if (got < raw.Length) throw new FormatException("the PNG pixel data is cut short");
        }

        // Starts as zeros, which is what the filters expect above the first row. After each row
        // the two buffers swap, so this one holds the unfiltered row above and the other is
        // overwritten.
        var prev = new byte[stride];
        var line = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            Unfilter(filter, line, prev, bpp);
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                switch (colorType)
                {
                    case 0:
                        {
                            byte g = Sample(line, x, bitDepth);
                            rgba[o] = rgba[o + 1] = rgba[o + 2] = g; rgba[o + 3] = 255;
                            break;
                        }
                    case 3:
                        {
                            int i = SampleIndex(line, x, bitDepth);
                            // An entry takes three bytes: index 5 needs bytes 15 to 17, so a
                            // palette of at least 18.
                            if (i * 3 + 2 >= palette!.Length) throw new FormatException("the PNG image uses a colour its palette lacks");
                            rgba[o] = palette[i * 3]; rgba[o + 1] = palette[i * 3 + 1]; rgba[o + 2] = palette[i * 3 + 2];
                            // The alpha table may be shorter than the palette; entries past its
                            // end are opaque.
                            rgba[o + 3] = paletteAlpha != null && i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                            break;
                        }
                    default:
                        {
                            // Bytes per sample: 1, or 2 for 16-bit images, where C reads just the
                            // first, high byte. In 16-bit RGBA, pixel 3 starts at byte 24 and its
                            // green is read from byte 26.
                            int step = bitDepth / 8;
                            int b = x * channels * step;
                            byte C(int c) => line[b + c * step];
                            if (colorType == 2) { rgba[o] = C(0); rgba[o + 1] = C(1); rgba[o + 2] = C(2); rgba[o + 3] = 255; }
                            else if (colorType == 4) { rgba[o] = rgba[o + 1] = rgba[o + 2] = C(0); rgba[o + 3] = C(1); }
                            else { rgba[o] = C(0); rgba[o + 1] = C(1); rgba[o + 2] = C(2); rgba[o + 3] = C(3); }
                            break;
                        }
                }
            }
            (prev, line) = (line, prev);
        }
        return (width, height, rgba);
    }

    static byte Sample(byte[] line, int x, int depth)
    {
        if (depth == 8) return line[x];
        if (depth == 16) return line[x * 2];
        int v = SampleIndex(line, x, depth);
        // Stretches the small range to 0..255: a 2-bit value of 2 becomes 2 * 255 / 3 = 170.
        return (byte)(v * 255 / ((1 << depth) - 1));
    }

    /// <summary>
    /// Returns the stored value unscaled, as palette lookups need. Packed pixels fill a byte from
    /// its high bits down: at depth 2, pixel 5 is in byte 1, shifted right by 4 and masked with 3.
    /// Depth 16 must not come here, since 8 / depth would be zero.
    /// </summary>
    static int SampleIndex(byte[] line, int x, int depth)
    {
        if (depth == 8) return line[x];
        int perByte = 8 / depth;
        int shift = 8 - depth * (x % perByte + 1);
        return (line[x / perByte] >> shift) & ((1 << depth) - 1);
    }

    /// <summary>
    /// Restores the row in place, left to right, so bytes to the left are already final when they
    /// are added. Sums wrap at 256, as in 200 + 100 = 44, and neighbours left of the row's start
    /// count as zero.
    /// </summary>
    static void Unfilter(int filter, byte[] line, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: return;
            case 1: for (int i = bpp; i < line.Length; i++) line[i] += line[i - bpp]; return;
            case 2: for (int i = 0; i < line.Length; i++) line[i] += prev[i]; return;
            case 3:
                // The average is taken in int, so the sum of two bytes can't wrap before it is
                // halved.
                for (int i = 0; i < line.Length; i++)
                    line[i] += (byte)(((i >= bpp ? line[i - bpp] : 0) + prev[i]) / 2);
                return;
            case 4:
                for (int i = 0; i < line.Length; i++)
                {
                    int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    // Picks whichever of left, above and upper left is nearest to a + b - c, with
                    // ties going in that order. For 50, 60 and 52 the target is 58, the distances
                    // are 8, 2 and 6, and 60 is added.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    line[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return;
            default: throw new FormatException($"the PNG image uses an unknown row filter {filter}");
        }
    }

    /// <summary>Writes RGBA pixels (top row first) as a PNG file's bytes; used by tools and tests.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        using var ms = new MemoryStream();
        ms.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        // 8 bits a channel, colour type 6 (RGBA), standard compression and filtering, no
        // interlacing.
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        Chunk(ms, "IHDR"u8, ihdr);
        using (var raw = new MemoryStream())
        {
            // Must be disposed before the bytes are taken below, as that writes out the end of the
            // compressed stream; leaveOpen keeps the memory stream readable afterwards.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                for (int y = 0; y < height; y++)
                {
                    // Filter 0: the row follows as it is.
                    z.WriteByte(0);
                    z.Write(rgba.Slice(y * width * 4, width * 4));
                }
            }
            Chunk(ms, "IDAT"u8, raw.ToArray());
        }
        Chunk(ms, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    static void Chunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        s.Write(type);
        s.Write(body);
        // The checksum covers type and body but not the length. It runs on from one span to the
        // next, so the final inversion is applied once, after both.
        uint crc = Crc(type, 0xFFFFFFFFu);
        crc = Crc(body, crc) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    /// <summary>
    /// Advances a running CRC-32 bit by bit, low bit first; the caller supplies the starting value
    /// and does the final inversion.
    /// </summary>
    static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }
}
