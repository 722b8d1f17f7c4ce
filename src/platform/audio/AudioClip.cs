namespace Platform.Audio;

using Platform.Content;
using Platform.Core;

/// <summary>
/// A sound: loaded by path from a WAV file, an Ogg Vorbis file, or a YAML recipe that
/// synthesises it (see <see cref="SoundRecipe"/>). WAV files and recipes hold their samples
/// in memory from the start; an Ogg file keeps its bytes and is decoded by the audio output
/// that plays it (its length is read from the file, so a silent host still knows it).
/// Samples are floats in -1..1, interleaved by channel.
/// </summary>
public sealed class AudioClip : IAsset
{
    public string assetPath { get; internal set; } = "";
    public string name;
    public int channels { get; private set; }
    public int sampleRate { get; private set; }
    /// <summary>Samples per channel.</summary>
    public long frames { get; private set; }
    /// <summary>Length in seconds.</summary>
    public float length => sampleRate > 0 ? (float)((double)frames / sampleRate) : 0f;

    volatile float[]? _samples;
    /// <summary>The samples of a synthesised clip while a worker still makes them.</summary>
    Task<float[]>? _making;
    /// <summary>How a synthesised clip's samples are made, until somebody first asks for them.</summary>
    volatile Func<float[]>? _unmade;

    /// <summary>
    /// Interleaved samples, or null while a compressed clip has not been decoded. A synthesised
    /// clip read for a game in a window is made on a worker as soon as it is read (a sound card
    /// may play it any moment); one read headless, where nothing is heard, is made when its
    /// samples are first asked for. Asking before the worker is done waits for it.
    /// </summary>
    public float[]? samples
    {
        get
        {
            var s = _samples;
            if (s != null) return s;
            var making = Making();
            if (making == null) return _samples;
            s = making.GetAwaiter().GetResult();
            _samples = s;
            Volatile.Write(ref _making, null);
            return s;
        }
    }

    /// <summary>The samples if they are there, without waiting for a worker that still makes them (one is set to it if none is yet).</summary>
    public float[]? readySamples
    {
        get
        {
            var s = _samples;
            if (s != null) return s;
            return Making() is { IsCompletedSuccessfully: true } ? samples : null;
        }
    }

    /// <summary>Whether the samples are made (or being made), not only known how to make.</summary>
    internal bool samplesStarted => _unmade == null;

    Task<float[]>? Making()
    {
        var making = Volatile.Read(ref _making);
        if (making != null) return making;
        var unmade = _unmade;
        if (unmade == null) return Volatile.Read(ref _making);
        var task = new Task<float[]>(unmade);
        var won = Interlocked.CompareExchange(ref _making, task, null);
        if (won != null) return won;
        _unmade = null;
        task.Start(TaskScheduler.Default);
        return task;
    }

    /// <summary>The compressed file for an output to decode ("ogg"), or null.</summary>
    public byte[]? encoded { get; private set; }
    public string? encoding { get; private set; }

    AudioClip(string name, int channels, int sampleRate, long frames)
    {
        this.name = name;
        this.channels = channels;
        this.sampleRate = sampleRate;
        this.frames = frames;
    }

    /// <summary>A clip made from samples in code.</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int sampleRate)
    {
        if (channels is < 1 or > 2) throw new ArgumentException($"a clip has 1 or 2 channels (got {channels})");
        if (sampleRate is < 1000 or > 192000) throw new ArgumentException($"sample rate {sampleRate} is out of range");
        if (samples.Length % channels != 0) throw new ArgumentException("the samples do not divide evenly into the channels");
        return new AudioClip(name, channels, sampleRate, samples.Length / channels) { _samples = samples };
    }

    /// <summary>A mono clip whose samples a worker makes, at once or when first asked for (see <see cref="samples"/>).</summary>
    internal static AudioClip Made(string name, long frames, int sampleRate, Func<float[]> make, bool ahead = true)
        => ahead ? new(name, 1, sampleRate, frames) { _making = Task.Run(make) } : new(name, 1, sampleRate, frames) { _unmade = make };

    /// <summary>A compressed clip whose samples come later, from <see cref="SetDecoded"/>.</summary>
    internal static AudioClip Compressed(string name, byte[] data, string encoding, int channels, int sampleRate, long frames)
        => new(name, channels, sampleRate, frames) { encoded = data, encoding = encoding };

    /// <summary>Gives a compressed clip its decoded samples (an output does this before playing it).</summary>
    public void SetDecoded(float[] interleaved, int channels, int sampleRate)
    {
        if (channels is < 1 or > 2 || interleaved.Length % channels != 0) throw new ArgumentException("decoded samples do not fit the clip");
        this.channels = channels;
        this.sampleRate = sampleRate;
        frames = interleaved.Length / channels;
        _samples = interleaved;
    }

    public override string ToString() => $"{name} ({length:0.###} s)";

    internal static object Read(string fullPath, string assetPath)
    {
        var display = AssetFiles.Display(fullPath);
        var name = Path.GetFileNameWithoutExtension(assetPath);
        AudioClip clip;
        try
        {
            if (AssetFiles.IsYaml(fullPath))
            {
                var recipe = AssetFiles.ReadRecord<SoundRecipe>(fullPath, out var doc);
                clip = recipe.SynthesiseAhead(name, doc);
            }
            else
            {
                var data = File.ReadAllBytes(fullPath);
                clip = fullPath.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? OggInfo.Read(data, name) : WavReader.Read(data, name);
            }
        }
        catch (FormatException e) { throw new ContentException(display, 0, e.Message, e); }
        catch (IOException e) { throw new ContentException(display, 0, $"cannot read the file: {e.Message}", e); }
        clip.assetPath = assetPath;
        return clip;
    }
}
