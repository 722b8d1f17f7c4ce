using Platform;

namespace Nature.Cast;

/// <summary>The little sounds of a scene (a right pick, a wrong one, a cheer), played over each other on the object's own source.</summary>
public class SoundCues : Component
{
    public AudioClip? right;
    public AudioClip? wrong;
    public AudioClip? cheer;
    public float volume = 1f;

    AudioSource? _source;

    public void PlayRight() => Play(right);

    public void PlayWrong() => Play(wrong);

    public void PlayCheer() => Play(cheer);

    void Play(AudioClip? clip)
    {
        if (clip == null) return;
        _source ??= GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        _source.PlayOneShot(clip, volume);
    }
}
