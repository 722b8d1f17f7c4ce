namespace Platform.Audio;

using Platform.Content;
using Platform.Diagnostics;

public enum Waveform
{
    Sine = 0,
    Square = 1,
    Triangle = 2,
    Saw = 3,
}

/// <summary>
/// Loudness over the time of one sound part: rise to full over <see cref="attack"/>, fall to
/// <see cref="sustain"/> over <see cref="decay"/>, hold, and fade to nothing over the last
/// <see cref="release"/> seconds. When the three times do not fit into the part they shrink
/// in proportion.
/// </summary>
public sealed class Envelope
{
    public float attack = 0.005f;
    public float decay;
    public float sustain = 1f;
    public float release = 0.02f;

    /// <summary>The loudness (0..1) at time <paramref name="t"/> of a part lasting <paramref name="duration"/>.</summary>
    public float At(float t, float duration)
    {
        float a = MathF.Max(0f, attack), d = MathF.Max(0f, decay), r = MathF.Max(0f, release);
        float total = a + d + r;
        if (total > duration && total > 0f)
        {
            float k = duration / total;
            a *= k; d *= k; r *= k;
        }
        float s = Math.Clamp(sustain, 0f, 1f);
        float level;
        if (t < a) level = t / a;
        else if (t < a + d) level = 1f + (s - 1f) * ((t - a) / d);
        else level = s;
        float untilEnd = duration - t;
        if (untilEnd < r) level *= MathF.Max(0f, untilEnd / r);
        return t < 0f || t > duration ? 0f : level;
    }
}

/// <summary>One voice of a synthesised sound, starting <see cref="start"/> seconds in.</summary>
public abstract class SoundPart
{
    public float start;
    public float duration = 0.2f;
    public float volume = 1f;
    public Envelope envelope = new();

    internal abstract void Check();
    /// <summary>Adds this part into a mono buffer.</summary>
    internal abstract void Render(float[] buffer, int rate);

    protected static void CheckFrequency(string name, float hz)
    {
        if (hz < 20f || hz > 20000f) throw new FormatException($"{name} must lie between 20 and 20000 Hz (got {hz})");
    }

    internal void CheckCommon()
    {
        if (start < 0f) throw new FormatException($"start must not be negative (got {start})");
        if (duration <= 0f || duration > 30f) throw new FormatException($"duration must lie between 0 and 30 seconds (got {duration})");
        if (volume < 0f || volume > 4f) throw new FormatException($"volume must lie between 0 and 4 (got {volume})");
        if (envelope.sustain < 0f || envelope.sustain > 1f) throw new FormatException($"envelope sustain must lie between 0 and 1 (got {envelope.sustain})");
        if (envelope.attack < 0f || envelope.decay < 0f || envelope.release < 0f) throw new FormatException("envelope times must not be negative");
    }

    protected static float Wave(Waveform w, double phase)
    {
        double f = phase - Math.Floor(phase);
        return w switch
        {
            Waveform.Square => f < 0.5 ? 1f : -1f,
            Waveform.Triangle => (float)(f < 0.5 ? 4 * f - 1 : 3 - 4 * f),
            Waveform.Saw => (float)(2 * f - 1),
            _ => (float)Math.Sin(2 * Math.PI * f),
        };
    }
}

/// <summary>A steady note.</summary>
public sealed class Tone : SoundPart
{
    public Waveform wave = Waveform.Sine;
    public float frequency = 440f;

    internal override void Check() => CheckFrequency("frequency", frequency);

    internal override void Render(float[] buffer, int rate)
    {
        int first = (int)(start * rate), n = (int)(duration * rate);
        for (int i = 0; i < n && first + i < buffer.Length; i++)
        {
            float t = (float)i / rate;
            buffer[first + i] += Wave(wave, (double)frequency * i / rate) * envelope.At(t, duration) * volume;
        }
    }
}

/// <summary>A note sliding from one pitch to another (evenly in musical steps).</summary>
public sealed class Chirp : SoundPart
{
    public Waveform wave = Waveform.Sine;
    public float from = 400f;
    public float to = 1200f;

    internal override void Check()
    {
        CheckFrequency("from", from);
        CheckFrequency("to", to);
    }

    internal override void Render(float[] buffer, int rate)
    {
        int first = (int)(start * rate), n = (int)(duration * rate);
        double ratio = Math.Log(to / (double)from), phase = 0;
        for (int i = 0; i < n && first + i < buffer.Length; i++)
        {
            float t = (float)i / rate;
            double hz = from * Math.Exp(ratio * t / duration);
            buffer[first + i] += Wave(wave, phase) * envelope.At(t, duration) * volume;
            phase += hz / rate;
        }
    }
}

/// <summary>A burst of hiss, optionally softened (low pass) or thinned (high pass).</summary>
public sealed class NoiseBurst : SoundPart
{
    /// <summary>Frequencies above this are damped; 0 keeps them all.</summary>
    public float lowPass;
    /// <summary>Frequencies below this are damped; 0 keeps them all.</summary>
    public float highPass;
    public int seed = 1;

    internal override void Check()
    {
        if (lowPass != 0f) CheckFrequency("lowPass", lowPass);
        if (highPass != 0f) CheckFrequency("highPass", highPass);
    }

    internal override void Render(float[] buffer, int rate)
    {
        int first = (int)(start * rate), n = (int)(duration * rate);
        uint state = (uint)seed * 2654435761u | 1u;
        float lowK = lowPass > 0f ? 1f - MathF.Exp(-2f * MathF.PI * lowPass / rate) : 1f;
        float highK = highPass > 0f ? 1f - MathF.Exp(-2f * MathF.PI * highPass / rate) : 0f;
        float low = 0f, slow = 0f;
        for (int i = 0; i < n && first + i < buffer.Length; i++)
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            float white = (state / (float)uint.MaxValue) * 2f - 1f;
            low += (white - low) * lowK;
            slow += (low - slow) * highK;
            float t = (float)i / rate;
            buffer[first + i] += (low - slow) * envelope.At(t, duration) * volume;
        }
    }
}

/// <summary>
/// A sound described in content instead of recorded: parts (tones, chirps, noise bursts), each
/// with its start, length, loudness and envelope, mixed into one mono clip.
/// <code>
/// # content/resources/sounds/pop.yaml
/// volume: 0.8
/// parts:
///   - type: Chirp
///     from: 300
///     to: 900
///     duration: 0.12
///     envelope: {attack: 0.002, decay: 0.08, sustain: 0.3, release: 0.03}
///   - type: NoiseBurst
///     start: 0.02
///     duration: 0.05
///     lowPass: 3000
///     volume: 0.3
/// </code>
/// </summary>
public sealed class SoundRecipe
{
    public int sampleRate = 44100;
    public float volume = 1f;
    public List<SoundPart> parts = new();

    public AudioClip Synthesise(string name) => Synthesise(name, null);

    internal AudioClip Synthesise(string name, ContentDocument? doc)
        => AudioClip.Create(name, Render(Check(doc)), 1, sampleRate);

    /// <summary>
    /// The clip, checked now (a wrong recipe is an error here) and rendered on a worker, so that
    /// reading a level's sounds costs its frame almost nothing; the clip waits for the worker when
    /// its samples are first needed.
    /// </summary>
    internal AudioClip SynthesiseAhead(string name, ContentDocument? doc)
    {
        int length = Check(doc);
        return AudioClip.Made(name, length, sampleRate, () => Render(length), ahead: ResourceLibrary.readingForWindow);
    }

    /// <summary>Checks the recipe and returns its length in samples.</summary>
    int Check(ContentDocument? doc)
    {
        if (sampleRate is < 8000 or > 96000) throw Problem(doc, "sampleRate", -1, $"sampleRate must lie between 8000 and 96000 (got {sampleRate})");
        if (volume < 0f || volume > 4f) throw Problem(doc, "volume", -1, $"volume must lie between 0 and 4 (got {volume})");
        if (parts.Count == 0) throw Problem(doc, "parts", -1, "a sound needs at least one part (Tone, Chirp or NoiseBurst)");
        float length = 0f;
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            try
            {
                p.CheckCommon();
                p.Check();
            }
            catch (FormatException e) { throw Problem(doc, "parts", i, $"part {i + 1} ({p.GetType().Name}): {e.Message}"); }
            length = MathF.Max(length, p.start + p.duration);
        }
        return Math.Max(1, (int)MathF.Ceiling(length * sampleRate));
    }

    float[] Render(int length)
    {
        var buffer = new float[length];
        foreach (var p in parts) p.Render(buffer, sampleRate);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = Math.Clamp(buffer[i] * volume, -1f, 1f);
        return buffer;
    }

    static Exception Problem(ContentDocument? doc, string key, int index, string message)
        => doc == null ? new FormatException(message) : new ContentException(doc.file, AssetFiles.LineOf(doc, key, index), message);
}
