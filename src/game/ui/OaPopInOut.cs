using System.Collections;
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

    public override void Clear() => transform.localScale = Vector3.Zero;

    public override IEnumerator Show()
    {
        transform.TweenLocalScale(popScale, PopTime).From(Vector3.Zero).SetEase(Ease.InOut);
        yield return WaitSeconds(PopTime);
        transform.TweenLocalScale(1f, SettleTime);
        yield return WaitSeconds(SettleTime);
    }

    public override IEnumerator Active()
    {
        while (true)
        {
            if (!enabled)
            {
                yield return EndOfFrameOnce();
                yield break;
            }
            yield return WaitSeconds(PulseGap);
            for (int pulse = doublePulse ? 2 : 1; pulse > 0; pulse--)
            {
                transform.TweenLocalScale(popScale, PulseTime);
                yield return WaitSeconds(PulseTime);
                transform.TweenLocalScale(1f, PulseTime);
                yield return WaitSeconds(PulseTime);
            }
        }
    }

    public override IEnumerator Hide()
    {
        transform.TweenLocalScale(popScale, PopTime).SetEase(Ease.InOut);
        yield return WaitSeconds(PopTime);
        transform.TweenLocalScale(0f, SettleTime);
        yield return WaitSeconds(SettleTime);
    }
}
