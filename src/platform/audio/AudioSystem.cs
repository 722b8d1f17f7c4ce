namespace Platform.Audio;

using Platform.Core;
using Platform.Diagnostics;

/// <summary>
/// The engine's sound: the mixer, the output it goes to, and the audio sources that are
/// enabled. Each frame it passes the listener's volume and the sources' volume and pitch on to
/// the voices and, on a silent output, moves the voices on by the real time that passed.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    readonly List<AudioSource> _sources = new(16);
    IAudioOutput _output = new SilentAudioOutput();

    public AudioMixer mixer { get; } = new();
    public IAudioOutput output => _output;

    /// <summary>Puts an output in place (the old one is disposed).</summary>
    public void SetOutput(IAudioOutput output)
    {
        if (ReferenceEquals(output, _output)) return;
        try { _output.Dispose(); }
        catch (Exception e) { Log.Exception(e, "closing the audio output"); }
        _output = output;
        output.Start(mixer);
    }

    internal void Add(AudioSource s)
    {
        if (!_sources.Contains(s)) _sources.Add(s);
    }

    internal void Remove(AudioSource s) => _sources.Remove(s);

    internal void Prepare(AudioClip clip)
    {
        // Without a sound card nothing is heard: the voice only keeps time, and its samples can
        // be made whenever the worker gets to them.
        if (!_output.pullsSamples) return;
        // A synthesised clip still being made is waited for here, on the game's thread, so a
        // voice never starts on samples that are not there yet.
        if (clip.samples != null || clip.encoded == null) return;
        try { _output.Prepare(clip); }
        catch (Exception e) { Log.Exception(e, $"decoding the sound {clip.name}"); }
    }

    protected internal override void PhysicsStep(float deltaTime)
    {
        // The voices move on by the time since the last frame, before this frame's game code runs.
        if (!_output.pullsSamples) mixer.Advance(engine.clock.unscaledDeltaTime);
    }

    protected internal override void AnimationStep()
    {
        mixer.masterVolume = AudioListener.volume;
        for (int i = 0; i < _sources.Count; i++) _sources[i].Sync(mixer);
    }

    protected internal override void Shutdown()
    {
        try { _output.Dispose(); }
        catch (Exception e) { Log.Exception(e, "closing the audio output"); }
        _output = new SilentAudioOutput();
    }
}
