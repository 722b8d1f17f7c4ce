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

    Vector2 _start, _jump;

    protected override object? Step(AnimationPhase phase, int step)
    {
        if (phase != AnimationPhase.Active) return base.Step(phase, step);
        if (step == 0) return WaitSeconds(FirstHop);
        if (step == 1)
        {
            _start = Position;
            _jump = _start + new Vector2(0, jumpHeight);
        }
        // A hop in three steps, over and over: up and down, squash, back to shape and rest.
        switch ((step - 1) % 3)
        {
            case 0:
                if (!enabled) return EndAfterFrame;
                MoveTo(_jump, 0f);
                MoveTo(_start, HopHalf);
                return WaitSeconds(HopHalf * 2f);
            case 1:
                transform.TweenLocalScale(Squashed, SquashTime);
                return WaitSeconds(SquashTime);
            default:
                transform.TweenLocalScale(Vector3.One, SquashTime);
                return WaitSeconds(Rest);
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
