/*
 * Animates local scale in timed steps that the base class's phase enumerator asks for one by one.
 * A step that starts a tween returns a wait of the same length, so the next begins as it finishes.
 * Show and hide follow the step number, while the active loop follows its own counter.
 */
using System.Numerics;

namespace Vorn.UI;

using Platform.Tweens;

/// <summary>Pops in past full size and settles, pulses now and then while shown, and pops out.</summary>
public class OaPopInOut : ObjectAnimationHandler
{
    const float PopTime = 0.4f, SettleTime = 0.2f, PulseTime = 0.2f, PulseGap = 1.2f;

    public float popScale = 1.2f;
    /// <summary>Pulse twice each cycle instead of once.</summary>
    public bool doublePulse = true;

    // Where the active loop is: 0 the gap before the pulses, then two steps per pulse.
    int _at, _pulses;

    public override void Clear() => transform.localScale = Vector3.Zero;

    protected override object? Step(AnimationPhase phase, int step)
    {
        switch (phase)
        {
            case AnimationPhase.Show:
                switch (step)
                {
                    case 0:
                        transform.TweenLocalScale(popScale, PopTime).From(Vector3.Zero).SetEase(Ease.InOut);
                        return WaitSeconds(PopTime);
                    case 1:
                        transform.TweenLocalScale(1f, SettleTime);
                        return WaitSeconds(SettleTime);
                    default: return PhaseEnd;
                }
            case AnimationPhase.Active:
                // The counter outlives a run, so one stopped mid-pulse must not carry over into
                // the next.
                if (step == 0) _at = 0;
                if (_at == 0)
                {
                    // Checked only in the gap, so switching off lets pulses already begun finish
                    // at full size.
                    if (!enabled) return EndAfterFrame;
                    _at = 1;
                    return WaitSeconds(PulseGap);
                }
                // Read once per cycle, so changing doublePulse mid-pulse cannot move the end that
                // the counter must hit exactly.
                if (_at == 1) _pulses = doublePulse ? 2 : 1;
                bool up = _at % 2 == 1;
                // With two pulses the counter runs 0, 1, 2, 3, 4 and back to 0: odd steps grow,
                // even ones shrink, and a cycle takes 1.2 + 4 × 0.2 = 2 seconds.
                _at = _at == _pulses * 2 ? 0 : _at + 1;
                transform.TweenLocalScale(up ? popScale : 1f, PulseTime);
                return WaitSeconds(PulseTime);
            default:
                switch (step)
                {
                    case 0:
                        transform.TweenLocalScale(popScale, PopTime).SetEase(Ease.InOut);
                        return WaitSeconds(PopTime);
                    case 1:
                        transform.TweenLocalScale(0f, SettleTime);
                        return WaitSeconds(SettleTime);
                    default: return PhaseEnd;
                }
        }
    }
}
