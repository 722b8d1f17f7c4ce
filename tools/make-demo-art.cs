// Draws the demo's picture sprite (a smiling flower) and writes it as a PNG file.
// Run from the repository root: dotnet run tools/make-demo-art.cs
using System.Buffers.Binary;
using System.IO.Compression;

const int Size = 160;
const int Samples = 4; // per axis, for smooth edges
// Row by row from the top, four bytes a pixel in the order red, green, blue, alpha; Png copies
// whole rows out of it.
var pixels = new byte[Size * Size * 4];

(float r, float g, float b) petal = (0.98f, 0.71f, 0.80f), petalLight = (1f, 0.88f, 0.92f), rim = (0.90f, 0.52f, 0.66f);
(float r, float g, float b) heart = (1f, 0.85f, 0.40f), ink = (0.42f, 0.30f, 0.28f), cheek = (1f, 0.62f, 0.58f);

for (int y = 0; y < Size; y++)
for (int x = 0; x < Size; x++)
{
    float ar = 0, ag = 0, ab = 0, aa = 0;
    for (int sy = 0; sy < Samples; sy++)
    for (int sx = 0; sx < Samples; sx++)
    {
        // Samples sit at the middle of their sub-cells, measured from the picture's centre: x = 0
        // and sx = 0 give 0.125 - 80 = -79.875.
        float px = x + (sx + 0.5f) / Samples - Size / 2f;
        float py = y + (sy + 0.5f) / Samples - Size / 2f;
        var (c, a) = Shade(px, py);
        // Colour is weighted by alpha, so the black of an empty sample adds nothing.
        ar += c.r * a; ag += c.g * a; ab += c.b * a; aa += a;
    }
    int n = Samples * Samples;
    int i = (y * Size + x) * 4;
    float alpha = aa / n;
    // Divided by the summed alpha, not by n, or edges would darken: with 4 of 16 samples on the
    // rim, alpha is 0.25 and the colour stays the full rim colour. A pixel with no hits skips the
    // division by zero.
    pixels[i] = ToByte(alpha > 0 ? ar / aa : 0);
    pixels[i + 1] = ToByte(alpha > 0 ? ag / aa : 0);
    pixels[i + 2] = ToByte(alpha > 0 ? ab / aa : 0);
    pixels[i + 3] = ToByte(alpha);
}

var path = Path.Combine("content-demo", "resources", "Demo", "flower.png");
Directory.CreateDirectory(Path.GetDirectoryName(path)!);
File.WriteAllBytes(path, Png(Size, Size, pixels));
Console.WriteLine($"wrote {path}");

((float r, float g, float b), float) Shade(float px, float py)
{
    float d = MathF.Sqrt(px * px + py * py);
    // The face in the middle.
    if (d < 30)
    {
        // Abs mirrors one eye to both sides, at (-10, -6) and (10, -6) with radius 4; y grows
        // downwards, so -6 is above the middle.
        float ex = MathF.Abs(px) - 10, ey = py + 6;
        if (ex * ex + ey * ey < 16) return (ink, 1);
        float cx = MathF.Abs(px) - 17, cy = py - 5;
        if (cx * cx + cy * cy < 20) return (cheek, 1);
        float sd = MathF.Sqrt(px * px + (py - 2) * (py - 2));
        // The smile is a ring of radius 10 around (0, 2), 3.6 thick, cut to the part below y = 4.
        if (py > 4 && MathF.Abs(sd - 10) < 1.8f) return (ink, 1);
        return (heart, 1);
    }
    // Six round petals.
    for (int k = 0; k < 6; k++)
    {
        // Petal centres lie 46 from the middle, so the petals reach 46 + 31 = 77 and stay inside
        // the half size of 80. Neighbours overlap, and the lower k wins.
        float ang = k * MathF.Tau / 6 + 0.26f;
        float qx = px - MathF.Cos(ang) * 46, qy = py - MathF.Sin(ang) * 46;
        float pd = MathF.Sqrt(qx * qx + qy * qy);
        if (pd < 31)
        {
            if (pd > 28) return (rim, 1);
            // Light near the face, full petal colour from d = 75 outwards: d = 52.5 gives t = 0.5.
            float t = Math.Clamp((d - 30) / 45, 0, 1);
            return (Mix(petalLight, petal, t), 1);
        }
    }
    return ((0, 0, 0), 0);
}

static (float r, float g, float b) Mix((float r, float g, float b) a, (float r, float g, float b) b, float t)
    => (a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t);

static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);

static byte[] Png(int w, int h, byte[] rgba)
{
    using var raw = new MemoryStream();
    for (int y = 0; y < h; y++)
    {
        raw.WriteByte(0); // no filter
        raw.Write(rgba, y * w * 4, w * 4);
    }
    using var packed = new MemoryStream();
    // The stream must be disposed before packed is read, since that writes the last compressed
    // bytes; leaveOpen keeps packed usable.
    using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) raw.WriteTo(z);

    using var png = new MemoryStream();
    png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
    var header = new byte[13];
    BinaryPrimitives.WriteInt32BigEndian(header, w);
    BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
    header[8] = 8;  // bits per channel
    header[9] = 6;  // red, green, blue, alpha
    Chunk(png, "IHDR", header);
    Chunk(png, "IDAT", packed.ToArray());
    Chunk(png, "IEND", []);
    return png.ToArray();
}

static void Chunk(Stream s, string type, byte[] data)
{
    Span<byte> len = stackalloc byte[4];
    BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
    s.Write(len);
    var body = new byte[4 + data.Length];
    for (int i = 0; i < 4; i++) body[i] = (byte)type[i];
    data.CopyTo(body, 4);
    s.Write(body);
    // The checksum covers the type and the data but not the length, which is why body joins those
    // two.
    BinaryPrimitives.WriteUInt32BigEndian(len, Crc(body));
    s.Write(len);
}

static uint Crc(byte[] bytes)
{
    uint c = 0xFFFFFFFF;
    foreach (var b in bytes)
    {
        c ^= b;
        // Bitwise CRC-32, lowest bit first, as PNG requires.
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
    }
    return ~c;
}
