using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform.Raylib;

using Platform.Audio;
using Platform.Diagnostics;

using Raylib_cs;

/// <summary>
/// The engine's mix on the sound card: one stereo float stream whose buffers raylib's audio
/// thread fills by calling back into the mixer. Compressed clips (Ogg Vorbis) are decoded
/// with raylib the first time they are about to play. Only one output exists at a time.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    public const int SampleRate = 48000;

    static AudioMixer? _mixer;
    static RaylibAudioOutput? _open;
    AudioStream _stream;
    bool _started;

    public bool pullsSamples => true;

    public void Start(AudioMixer mixer)
    {
        if (_open != null && _open != this) throw new InvalidOperationException("an audio output is already open");
        _open = this;
        _mixer = mixer;
        Raylib.SetAudioStreamBufferSizeDefault(1024);
        _stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
        _started = true;
    }

    /// <summary>Runs on raylib's audio thread: must not throw and must not make garbage.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        try
        {
            var m = _mixer;
            if (m == null) output.Clear();
            else m.Render(output, SampleRate);
        }
        catch
        {
            output.Clear();
        }
    }

    public void Prepare(AudioClip clip)
    {
        if (clip.samples != null || clip.encoded == null) return;
        var type = "." + (clip.encoding ?? "ogg");
        var wave = Raylib.LoadWaveFromMemory(type, clip.encoded);
        try
        {
            if (wave.Data == null || wave.SampleCount == 0 || wave.Channels is < 1 or > 2)
            {
                Log.Warning($"the sound {clip.name} could not be decoded; it plays silently");
                return;
            }
            float* samples = Raylib.LoadWaveSamples(wave);
            try
            {
                // raylib's "sample count" of a wave counts frames (one sample per channel each).
                int count = (int)(wave.SampleCount * wave.Channels);
                var copy = new float[count];
                new ReadOnlySpan<float>(samples, count).CopyTo(copy);
                clip.SetDecoded(copy, (int)wave.Channels, (int)wave.SampleRate);
            }
            finally { Raylib.UnloadWaveSamples(samples); }
        }
        finally { Raylib.UnloadWave(wave); }
    }

    public void Dispose()
    {
        if (!_started) return;
        _started = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _mixer = null;
        if (_open == this) _open = null;
    }
}
