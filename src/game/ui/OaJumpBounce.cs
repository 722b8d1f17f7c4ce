using System.Collections;
using System.Numerics;

namespace Vorn.UI;

using Platform.Tweens;
using Platform.UI;

/// <summary>A canvas element that hops now and then while shown, landing with a little squash.</summary>
public class OaJumpBounce : ObjectAnimationHandler
{
    const float FirstHop = 2f, HopHalf = 0.15f, SquashTime = 0.1f, Rest = 1.5f;
    static readonly Vector3 Squashed = new(1f, 0.6f, 1f);

    /// <summary>How high it hops, in canvas units.</summary>
    public float jumpHeight = 1f;

    public override IEnumerator Active()
    {
        yield return WaitSeconds(FirstHop);
        var start = Position;
        var jump = start + new Vector2(0, jumpHeight);
        while (true)
        {
            if (!enabled)
            {
                yield return EndOfFrameOnce();
                yield break;
            }
            MoveTo(jump, 0f);
            MoveTo(start, HopHalf);
            yield return WaitSeconds(HopHalf * 2f);
            transform.TweenLocalScale(Squashed, SquashTime);
            yield return WaitSeconds(SquashTime);
            transform.TweenLocalScale(Vector3.One, SquashTime);
            yield return WaitSeconds(Rest);
        }
    }

    // On a canvas the anchored position; elsewhere the local x and y.
    Vector2 Position
    {
        get
        {
            if (transform is RectTransform rt) return rt.anchoredPosition;
            var p = transform.localPosition;
            return new Vector2(p.X, p.Y);
        }
    }

    void MoveTo(Vector2 to, float delay)
    {
        if (transform is RectTransform rt)
            Tweens.To(rt, TweenKind.AnchoredPosition, static r => r.anchoredPosition, static (r, v) => r.anchoredPosition = v, to, HopHalf).SetDelay(delay);
        else
            transform.TweenLocalPosition(new Vector3(to, transform.localPosition.Z), HopHalf).SetDelay(delay);
    }
}
