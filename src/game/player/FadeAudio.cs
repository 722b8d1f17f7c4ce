using System.Collections;
using Platform.Audio;
using Platform.Core;
using Platform.Events;
using Platform.Tweens;

/// <summary>Fades the sound on its object to a volume after a delay, with events when the delay and the fade are over.</summary>
public class FadeAudio : Component
{
    public float delay;
    public float duration = 1f;
    public float targetVolume;
    public EventList onDelayComplete = new();
    public EventList onComplete = new();

    protected override void OnStart()
    {
        var source = GetComponent<AudioSource>();
        if (source == null) return;
        Tweens.To(source, TweenKind.Volume, static s => s.volume, static (s, v) => s.volume = v, targetVolume, duration).SetDelay(delay);
        StartRoutine(_Events(), nameof(_Events));
    }

    IEnumerator _Events()
    {
        yield return Wait.Seconds(delay);
        onDelayComplete.Invoke();
        yield return Wait.Seconds(duration);
        onComplete.Invoke();
    }
}
