using System.Collections;

namespace Vorn.UI;

using Platform.Core;

/// <summary>
/// Gives an animated object its look. The show/hide state machine on the same object
/// (<see cref="AnimatedObject"/> or <see cref="AnimatedDisplayObject"/>) calls <see cref="Clear"/>
/// before each show, runs <see cref="Show"/> to its end, then <see cref="Active"/>, and runs
/// <see cref="Hide"/> to its end before switching the object off. Each routine of this base
/// waits for the end of the frame once.
/// </summary>
public class ObjectAnimationHandler : Component
{
    public bool animateShow = true;
    public bool animateActive = true;
    public bool animateHide = true;
    /// <summary>Seconds to wait before showing.</summary>
    public float delay;
    /// <summary>On start, add an <see cref="AnimatedObject"/> when the object has no show/hide state machine.</summary>
    public bool autoCreateAnimationObject = true;

    /// <summary>Puts the target into its pre-show pose.</summary>
    public virtual void Clear() { }

    public virtual IEnumerator Show() => EndOfFrameOnce();

    public virtual IEnumerator Active() => EndOfFrameOnce();

    public virtual IEnumerator Hide() => EndOfFrameOnce();

    /// <summary>The base routine: one wait for the end of the frame.</summary>
    protected static IEnumerator EndOfFrameOnce()
    {
        yield return Wait.EndOfFrame;
    }

    // Waits of the few durations a handler uses, kept so looping animations make no garbage.
    SecondsWait?[]? _waits;

    /// <summary>A wait of that many scaled seconds, reused for the same duration.</summary>
    protected SecondsWait WaitSeconds(float seconds)
    {
        var waits = _waits ??= new SecondsWait?[4];
        for (int i = 0; i < waits.Length; i++)
        {
            var w = waits[i];
            if (w == null) return waits[i] = Wait.Seconds(seconds);
            if (w.seconds == seconds) return w;
        }
        // More durations than slots: the oldest slot makes room.
        Array.Copy(waits, 1, waits, 0, waits.Length - 1);
        return waits[^1] = Wait.Seconds(seconds);
    }

    protected override void OnStart()
    {
        if (autoCreateAnimationObject && GetComponent<AnimatedDisplayObject>() == null && GetComponent<AnimatedObject>() == null)
            AddComponent<AnimatedObject>();
    }
}
