/*
 * Runs one named routine that keeps giving the audio source random pitches until the component is
 * disabled or the source is gone. Activate, called by OnStart or from outside, restarts that
 * routine; each round of _Wobble picks a pitch and a step length, then waits for the clock to pass
 * _stepEnd.
 */
using System.Collections;
using Platform.Audio;
using Platform.Core;
using Platform.Tweens;

/// <summary>Wobbles the pitch of the sound on its object between two values, at a steady or a varying pace.</summary>
public class PitchRandomizer : Component
{
    public bool activateOnStart;
    public bool smooth = true;
    public float highPitch = 1.2f;
    public float lowPitch = 0.8f;
    public float intervals = 0.5f;
    public float intervalsRandomization;

    protected AudioSource? _source;
    readonly Random _random = new();
    // One wait for every step, so the wobble makes no garbage as it goes.
    float _stepEnd;
    ConditionWait? _step;

    protected override void OnStart()
    {
        _source = GetComponent<AudioSource>();
        if (activateOnStart) Activate();
    }

    public void Activate()
    {
        _source ??= GetComponent<AudioSource>();
        // Two wobbles at once would overwrite each other's _stepEnd and pull the pitch two ways.
        StopRoutine(nameof(_Wobble));
        StartRoutine(_Wobble(), nameof(_Wobble));
    }

    IEnumerator _Wobble()
    {
        // A pitch outside the range first glides to its middle, 1.0 with the default limits.
        if (_source != null && (_source.pitch < lowPitch || _source.pitch > highPitch))
        {
            float settle = intervals + intervalsRandomization * 0.5f;
            PitchTo(_source, (lowPitch + highPitch) * 0.5f, settle);
            yield return Wait.Seconds(settle);
        }
        while (enabled && _source != null && _source.isAlive)
        {
            float pitch = lowPitch + (float)_random.NextDouble() * (highPitch - lowPitch);
            float step = intervals;
            // With intervals 0.5 and randomization 0.2, a step lasts 0.3 to 0.7 seconds.
            if (intervalsRandomization > 0f) step += ((float)_random.NextDouble() * 2f - 1f) * intervalsRandomization;
            if (step > 0f)
            {
                if (smooth) PitchTo(_source, pitch, step);
                else _source.pitch = pitch;
                _stepEnd = Clock.time + step;
                // The condition reads the field, so the reused wait sees each new deadline.
                yield return _step ??= Wait.Until(() => Clock.time >= _stepEnd);
            }
            else
            {
                _source.pitch = pitch;
                // A step of zero or less still yields once per frame, or this loop would never
                // hand back control.
                yield return Wait.EndOfFrame;
            }
        }
    }

    static void PitchTo(AudioSource source, float pitch, float seconds)
        => Tweens.To(source, TweenKind.Pitch, static s => s.pitch, static (s, v) => s.pitch = v, pitch, seconds);
}
