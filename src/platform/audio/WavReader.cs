/*
 * Converts between WAV bytes in memory and interleaved float samples, keeping no state between
 * calls. Read walks the chunks once, noting the format fields and the sample bytes, and validates
 * them only after the walk, so the two chunks may come in either order. It then scales each sample
 * to float and hands the array to AudioClip.Create. Write16 goes the other way, putting a fixed
 * 44-byte header before 16-bit samples.
 */
using System.Buffers.Binary;

namespace Platform.Audio;

/// <summary>Reads RIFF WAVE files: PCM of 8, 16, 24 or 32 bits, or 32-bit float; mono or stereo.</summary>
internal static class WavReader
{
    public static AudioClip Read(ReadOnlySpan<byte> d, string name)
    {
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new FormatException("not a WAV file (no RIFF WAVE header)");
        int pos = 12;
        // -1 means no format chunk was seen; a stored tag is read as unsigned 16-bit, so it cannot
        // be negative.
        int format = -1, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(pos + 4, 4));
            if (size < 0) throw new FormatException("the WAV file has a damaged chunk");
            // A last chunk that claims more bytes than remain is cut to what is there, so a
            // truncated recording still yields its samples.
            int bodyLen = Math.Min(size, d.Length - pos - 8);
            var body = d.Slice(pos + 8, bodyLen);
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16) throw new FormatException("the WAV format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // The extensible tag keeps the real format in the first two bytes of its
                // sub-format field, at offset 24.
                if (format == 0xFFFE && body.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = body;
                haveData = true;
            }
            // Chunks are padded to even length and the size leaves the pad byte out: size 5
            // advances 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }
        if (format < 0) throw new FormatException("the WAV file has no format chunk");
        if (!haveData) throw new FormatException("the WAV file has no data chunk");
        if (channels is < 1 or > 2) throw new FormatException($"the WAV file has {channels} channels; mono or stereo is supported");
        if (rate is < 1000 or > 192000) throw new FormatException($"the WAV sample rate {rate} is out of range");
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool flt = format == 3 && bits == 32;
        if (!pcm && !flt) throw new FormatException($"WAV format {format} with {bits} bits is not supported; use PCM (8 to 32 bits) or 32-bit float");

        int bytes = bits / 8;
        // Drops an incomplete last frame: 10 bytes of 16-bit stereo give 10 / 2 / 2 * 2 = 4
        // samples.
        int count = data.Length / bytes / channels * channels;
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            var s = data.Slice(i * bytes, bytes);
            // 8-bit samples are unsigned around 128, so 0 gives -1 and 128 gives 0. For 24 bits,
            // shifting left then right by 8 copies the sign bit down, so FF FF FF becomes -1.
            samples[i] = flt ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return AudioClip.Create(name, samples, channels, rate);
    }

    /// <summary>16-bit PCM WAV bytes of interleaved samples (tools, tests, the raylib backend).</summary>
    public static byte[] Write16(ReadOnlySpan<float> samples, int channels, int rate)
    {
        var b = new byte[44 + samples.Length * 2];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes, hence 36 rather than 44.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + samples.Length * 2);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), samples.Length * 2);
        // Clamping after scaling makes loud samples saturate instead of wrapping: 1.5 scales to
        // about 49151 and is stored as 32767.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), -32768, 32767));
        return b;
    }
}
