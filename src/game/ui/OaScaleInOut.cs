using System.Collections;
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

    public override IEnumerator Show()
    {
        transform.TweenLocalScale(1f, showHideDuration).From(Vector3.Zero);
        yield return WaitSeconds(showHideDuration);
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
            float d = activeDuration;
            transform.TweenLocalScale(scaleToActive, d).From(Vector3.One).SetEase(curve);
            yield return WaitSeconds(d);
            transform.TweenLocalScale(1f, d).From(new Vector3(scaleToActive)).SetEase(curve);
            yield return WaitSeconds(d);
        }
    }

    public override IEnumerator Hide()
    {
        transform.TweenLocalScale(0f, showHideDuration);
        yield return WaitSeconds(showHideDuration);
    }
}
