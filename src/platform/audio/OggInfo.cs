/*
 * Walks the file from page header to page header, skipping over the audio data, and hands the
 * untouched bytes to a compressed AudioClip for an output to decode later. A failed check throws a
 * FormatException, which AudioClip.Read turns into a ContentException.
 */
using System.Buffers.Binary;

namespace Platform.Audio;

/// <summary>
/// Reads what an Ogg Vorbis file says about itself without decoding it: channels and sample
/// rate from the identification header, length from the last page's granule position.
/// </summary>
internal static class OggInfo
{
    public static AudioClip Read(byte[] data, string name)
    {
        var d = data.AsSpan();
        if (d.Length < 27 || !d[..4].SequenceEqual("OggS"u8)) throw new FormatException("not an Ogg file (no OggS page)");
        int pos = 0;
        int channels = 0, rate = 0;
        long lastGranule = -1;
        bool first = true;
        while (pos + 27 <= d.Length)
        {
            if (!d.Slice(pos, 4).SequenceEqual("OggS"u8)) throw new FormatException($"the Ogg file is damaged at byte {pos}");
            long granule = BinaryPrimitives.ReadInt64LittleEndian(d.Slice(pos + 6, 8));
            int segments = d[pos + 26];
            if (pos + 27 + segments > d.Length) throw new FormatException("the Ogg file is cut short");
            // The segment table's bytes add up to the body size: segments of 255, 255 and 10 give
            // 520 bytes, starting at pos + 30.
            int bodyLen = 0;
            for (int i = 0; i < segments; i++) bodyLen += d[pos + 27 + i];
            int body = pos + 27 + segments;
            if (body + bodyLen > d.Length) throw new FormatException("the Ogg file is cut short");
            if (first)
            {
                var p = d.Slice(body, bodyLen);
                if (p.Length >= 8 && p[..8].SequenceEqual("OpusHead"u8)) throw new FormatException("Ogg Opus is not supported; save the sound as Ogg Vorbis or WAV");
                // Sixteen bytes are needed because the rate read below occupies bytes 12 to 15.
                if (p.Length < 16 || p[0] != 1 || !p.Slice(1, 6).SequenceEqual("vorbis"u8)) throw new FormatException("the Ogg file does not hold Vorbis audio");
                channels = p[11];
                rate = BinaryPrimitives.ReadInt32LittleEndian(p.Slice(12, 4));
                first = false;
            }
            // A granule of -1 marks a page on which no packet ends, so the previous position
            // stands.
            if (granule >= 0) lastGranule = granule;
            pos = body + bodyLen;
        }
        if (channels is < 1 or > 2) throw new FormatException($"the Ogg file has {channels} channels; mono or stereo is supported");
        if (rate is < 1000 or > 192000) throw new FormatException($"the Ogg sample rate {rate} is out of range");
        // With no position found the clip reports 0 frames until SetDecoded counts the real ones.
        return AudioClip.Compressed(name, data, "ogg", channels, rate, Math.Max(0, lastGranule));
    }
}
