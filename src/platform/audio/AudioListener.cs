namespace Platform.Audio;

using Platform.Core;

/// <summary>
/// The listener's global volume (0 silent to 1 full) that every sound is multiplied by. It
/// belongs to the running engine, so each run (and each test) starts at full volume.
/// </summary>
public static class AudioListener
{
    public static float volume
    {
        get => Engine.Current?.GetSystem<AudioListenerState>().volume ?? 1f;
        set
        {
            if (Engine.Current is { } e) e.GetSystem<AudioListenerState>().volume = Math.Clamp(value, 0f, 1f);
        }
    }
}

/// <summary>Holds the listener volume of one engine.</summary>
public sealed class AudioListenerState : EngineSystem
{
    public float volume = 1f;
}
