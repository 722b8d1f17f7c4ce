/*
 * Tests how sound clips are loaded by path from WAV files, Ogg files and YAML recipes, and how
 * recipes turn into samples. The helpers build small binary files byte by byte, so the tests need
 * no sound files on disk beforehand; WriteBytes puts them under the content root before the host
 * is made. Loading a file gives channels, rate and length, and a WAV also its samples, while a
 * recipe's samples may be made later, on request or on a worker. Broken input must raise a
 * ContentException that names the file.
 */
using System.Buffers.Binary;

namespace Platform.Tests.Audio;

using Platform.Audio;
using Platform.Content;
using Platform.Core;

public class AudioClipTests : IDisposable
{
    readonly TestContent _content = new();
    public void Dispose() => _content.Dispose();

    void WriteBytes(string relative, byte[] data)
    {
        // The path is relative to the content root, so callers include "resources/" here and leave
        // it out when they load.
        var full = Path.Combine(_content.root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, data);
    }

    /// <summary>
    /// Builds a plain 44-byte WAV header followed by 8-bit mono PCM at 8000 Hz. Samples are
    /// unsigned with silence at 128.
    /// </summary>
    static byte[] Wav8Mono(params byte[] samples)
    {
        var b = new byte[44 + samples.Length];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own 8-byte chunk header: 44 + n - 8 = 36 + n.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + samples.Length);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), 8000);
        // Bytes per second equal the sample rate, because a mono 8-bit frame is one byte.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), 8000);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 8);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), samples.Length);
        samples.CopyTo(b, 44);
        return b;
    }

    /// <summary>
    /// Builds an Ogg page with a single segment. The length has to fit in one lacing byte and stay
    /// below 255, since 255 would mean that the packet goes on. The serial, sequence and checksum
    /// fields are left at zero.
    /// </summary>
    static byte[] OggPage(byte headerType, long granule, byte[] body)
    {
        var page = new byte[27 + 1 + body.Length];
        "OggS"u8.CopyTo(page);
        page[5] = headerType;
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        page[26] = 1;
        page[27] = (byte)body.Length;
        body.CopyTo(page, 28);
        return page;
    }

    /// <summary>
    /// Makes just enough of an Ogg stream to read its header and length; the 5-byte bodies are not
    /// playable audio. Any codec other than "vorbis" gives an Opus header, and then channels and
    /// rate go unused.
    /// </summary>
    static byte[] Ogg(string codec, int channels, int rate, long totalFrames)
    {
        var id = new byte[30];
        if (codec == "vorbis")
        {
            id[0] = 1;
            "vorbis"u8.CopyTo(id.AsSpan(1));
            id[11] = (byte)channels;
            BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), rate);
        }
        else "OpusHead"u8.CopyTo(id);
        // Header type 2 marks the first page and 4 the last. The last page carries the full frame
        // count and the middle one half of it, so a length taken from the wrong page would come
        // out wrong.
        return OggPage(2, 0, id).Concat(OggPage(0, totalFrames / 2, new byte[5])).Concat(OggPage(4, totalFrames, new byte[5])).ToArray();
    }

    [Fact]
    public void Wav_and_ogg_files_load_by_path_with_their_channels_rate_and_length()
    {
        var stereo = new float[] { 0.5f, -0.5f, 0.25f, -0.25f, 1f, -1f, 0f, 0f };
        WriteBytes("resources/sounds/stereo.wav", WavReader.Write16(stereo, 2, 22050));
        WriteBytes("resources/sounds/mono8.wav", Wav8Mono(128, 255, 0, 192));
        WriteBytes("resources/sounds/wind.ogg", Ogg("vorbis", 2, 44100, 66150));
        _content.Host();

        var s = Resources.Load<AudioClip>("sounds/stereo")!;
        // Eight interleaved values in two channels are four frames.
        Assert.Equal((2, 22050, 4L), (s.channels, s.sampleRate, s.frames));
        // Storing as 16 bits loses a little precision, so the samples are rounded to quarters, the
        // step the input uses, before comparing.
        Assert.Equal(stereo, s.samples!.Select(v => MathF.Round(v * 4) / 4).ToArray());
        Assert.Equal("stereo", s.name);

        var m = Resources.Load<AudioClip>("sounds/mono8")!;
        // An 8-bit value v becomes (v - 128) / 128: 255 gives 127/128, 0 gives -1 and 192 gives
        // 0.5.
        Assert.Equal(new[] { 0f, 127 / 128f, -1f, 0.5f }, m.samples);
        Assert.Equal(0.0005f, m.length, 6);

        var ogg = Resources.Load<AudioClip>("sounds/wind")!;
        // 66150 frames at 44100 per second are 1.5 s.
        Assert.Equal((2, 44100, 1.5f), (ogg.channels, ogg.sampleRate, ogg.length));
        Assert.Null(ogg.samples); // decoded by the output that plays it
        Assert.Equal("ogg", ogg.encoding);
    }

    [Theory]
    [InlineData("bad.wav", "not a WAV file")]
    [InlineData("opus.ogg", "Ogg Opus is not supported")]
    [InlineData("float64.wav", "WAV format 3 with 64 bits is not supported")]
    public void Broken_sound_files_name_the_file_and_the_problem(string file, string expected)
    {
        WriteBytes("resources/sounds/bad.wav", "RIFX nonsense"u8.ToArray());
        WriteBytes("resources/sounds/opus.ogg", Ogg("opus", 2, 48000, 100));
        // Starts as a valid 8-bit file; then the format code and the bit depth in the header are
        // overwritten to get an unsupported pair.
        var f64 = Wav8Mono(1, 2, 3, 4, 5, 6, 7, 8);
        BinaryPrimitives.WriteInt16LittleEndian(f64.AsSpan(20), 3);
        BinaryPrimitives.WriteInt16LittleEndian(f64.AsSpan(34), 64);
        WriteBytes("resources/sounds/float64.wav", f64);
        _content.Host();

        // The path is loaded without its extension, yet the error has to give the real file name
        // with it.
        var e = Assert.Throws<ContentException>(() => Resources.Load<AudioClip>("sounds/" + Path.GetFileNameWithoutExtension(file)));
        Assert.Equal("content/resources/sounds/" + file, e.file);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_recipe_read_headless_is_made_when_first_asked_for_and_one_read_for_a_window_at_once()
    {
        _content.Resource("sounds/beep", "sampleRate: 8000\nparts:\n  - {type: Tone, frequency: 440, duration: 0.25}\n");
        // Headless nothing is heard: the samples are made only when somebody asks for them.
        var clip = _content.Host().engine.resources.Load<AudioClip>("sounds/beep")!;
        // Has to be checked before the loop below asks for the samples. A null there means they
        // are not finished, and the loop has no time limit.
        Assert.False(clip.samplesStarted);
        Assert.Equal(0.25f, clip.length, 3);
        while (clip.readySamples == null) Thread.Sleep(1);
        // 0.25 s at 8000 samples per second.
        Assert.Equal(2000, clip.samples!.Length);

        // A game in a window may have a sound card: they are made on a worker as the sound is read.
        using var windowed = new Engine(new EngineOptions { contentRoot = _content.root, dataDir = Path.Combine(Path.GetDirectoryName(_content.root)!, "window-data"), hasWindow = true });
        // Loaded through this engine's own resources, as the headless engine is still alive beside
        // it. The started flag is read before the samples, because asking for those could start
        // the work too.
        var ahead = windowed.resources.Load<AudioClip>("sounds/beep")!;
        Assert.True(ahead.samplesStarted);
        Assert.Equal(clip.samples, ahead.samples);
    }

    [Fact]
    public void A_recipe_synthesises_its_tones_chirps_and_noise_into_one_clip()
    {
        _content.Resource("sounds/jingle", """
            sampleRate: 8000
            parts:
              - type: Tone
                frequency: 500
                duration: 0.5
                envelope: {attack: 0, decay: 0, sustain: 1, release: 0}
              - type: Chirp
                from: 200
                to: 800
                start: 0.5
                duration: 0.25
              - type: NoiseBurst
                start: 0.6
                duration: 0.4
                lowPass: 2000
                volume: 0.5
            """);
        _content.Host();
        var clip = Resources.Load<AudioClip>("sounds/jingle")!;
        Assert.Equal((1, 8000), (clip.channels, clip.sampleRate));
        // The clip ends with its latest part: the noise starts at 0.6 s and lasts 0.4 s,
        // overlapping the chirp until 0.75 s.
        Assert.Equal(1.0f, clip.length, 3);

        // The plain tone crosses zero twice a cycle: 500 Hz over 0.5 s is 500 crossings.
        var s = clip.samples!;
        int crossings = 0;
        // The first 4000 samples are 0.5 s at 8000 Hz and hold the tone alone.
        for (int i = 1; i < 4000; i++) if ((s[i - 1] < 0) != (s[i] < 0)) crossings++;
        Assert.InRange(crossings, 495, 502);
        Assert.InRange(s.Take(4000).Max(), 0.99f, 1f);
        // The chirp fades in and out with the default envelope; the last noise is quieter than the tone.
        Assert.True(MathF.Abs(s[4000]) < 0.05f);
        // Sample 6500 is at about 0.81 s, after the chirp has ended, so just the noise is
        // measured.
        Assert.InRange(s.Skip(6500).Max(MathF.Abs), 0.05f, 0.6f);
        Assert.Equal(s, Resources.Load<AudioClip>("sounds/jingle")!.samples);
    }

    [Theory]
    [InlineData("parts:\n  - type: Tone\n    frequency: 440\n  - type: Tone\n    frequency: 5\n", 4, "part 2 (Tone): frequency must lie between 20 and 20000 Hz (got 5)")]
    [InlineData("parts: []\n", 1, "a sound needs at least one part")]
    [InlineData("parts:\n  - type: Beep\n", 2, "unknown type 'Beep'")]
    [InlineData("parts:\n  - type: NoiseBurst\n    duration: -1\n", 2, "duration must lie between 0 and 30 seconds")]
    public void A_broken_recipe_names_its_file_line_and_what_was_expected(string yaml, int line, string expected)
    {
        _content.Resource("sounds/bad", yaml);
        _content.Host();
        var e = Assert.Throws<ContentException>(() => Resources.Load<AudioClip>("sounds/bad"));
        Assert.Equal("content/resources/sounds/bad.yaml", e.file);
        Assert.Equal(line, e.line);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void The_envelope_rises_falls_to_its_sustain_and_releases()
    {
        // For a part of 1 s, the level peaks at 0.1, is halfway down to the sustain at 0.15, and
        // starts its release at 0.8, so 0.9 gives half of 0.5.
        var env = new Envelope { attack = 0.1f, decay = 0.1f, sustain = 0.5f, release = 0.2f };
        Assert.Equal(0f, env.At(0f, 1f));
        Assert.Equal(0.5f, env.At(0.05f, 1f), 4);
        Assert.Equal(1f, env.At(0.1f, 1f), 4);
        Assert.Equal(0.75f, env.At(0.15f, 1f), 4);
        Assert.Equal(0.5f, env.At(0.5f, 1f), 4);
        Assert.Equal(0.25f, env.At(0.9f, 1f), 4);
        Assert.Equal(0f, env.At(1f, 1f), 4);
        // Too long for the part: everything shrinks in proportion (0.2 s of 0.4 s here).
        Assert.Equal(1f, env.At(0.05f, 0.2f), 4);
    }
}
