using System.Numerics;

namespace Vorn.UI;

using Platform.Tweens;

/// <summary>Grows in from nothing, breathes between full size and <see cref="scaleToActive"/>, and shrinks away.</summary>
public class OaScaleInOut : ObjectAnimationHandler
{
    public float scaleToActive = 1.1f;
    public float showHideDuration = 0.25f;
    public float activeDuration = 0.5f;
    /// <summary>The curve of the breathing.</summary>
    public Ease curve = Ease.InOut;

    public override void Clear() => transform.localScale = Vector3.Zero;

    protected override object? Step(AnimationPhase phase, int step)
    {
        switch (phase)
        {
            case AnimationPhase.Show:
                if (step > 0) return PhaseEnd;
                transform.TweenLocalScale(1f, showHideDuration).From(Vector3.Zero);
                return WaitSeconds(showHideDuration);
            case AnimationPhase.Active:
                // Out and back in, over and over; switched off, it ends after one more frame.
                float d = activeDuration;
                if (step % 2 == 0)
                {
                    if (!enabled) return EndAfterFrame;
                    transform.TweenLocalScale(scaleToActive, d).From(Vector3.One).SetEase(curve);
                }
                else transform.TweenLocalScale(1f, d).From(new Vector3(scaleToActive)).SetEase(curve);
                return WaitSeconds(d);
            default:
                if (step > 0) return PhaseEnd;
                transform.TweenLocalScale(0f, showHideDuration);
                return WaitSeconds(showHideDuration);
        }
    }
}
