namespace Platform.Audio;

/// <summary>
/// Where the mix goes. The desktop host gives the engine an output on the sound card; without
/// one (headless, or no audio device) the silent output keeps every voice's time so the game
/// behaves the same, only quietly.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>True when the output pulls mixed samples itself; otherwise the engine moves the voices on each frame.</summary>
    bool pullsSamples { get; }
    /// <summary>Called once when the output is put in place.</summary>
    void Start(AudioMixer mixer);
    /// <summary>Gets a clip ready to be heard (decodes compressed clips). Called before a clip plays.</summary>
    void Prepare(AudioClip clip);
}

/// <summary>Plays nothing; voices still advance with the frame time.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public bool pullsSamples => false;
    public void Start(AudioMixer mixer) { }
    public void Prepare(AudioClip clip) { }
    public void Dispose() { }
}
