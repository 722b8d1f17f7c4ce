using Vorn.MiniGames;

namespace Nature.Cast;

using Platform.Audio;
using Platform.Core;

/// <summary>
/// The little sounds of a scene (a right pick, a wrong one, a cheer), for event lists to play.
/// Inside a mini-game they go through its container, like every mini-game sound; elsewhere they
/// play over each other on this object's own source.
/// </summary>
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
        if (GetComponentInParent<MiniGame>() is { } game && game.GetContainer() != null)
        {
            game.PlaySound(clip);
            return;
        }
        _source ??= GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        _source.PlayOneShot(clip, volume);
    }
}
