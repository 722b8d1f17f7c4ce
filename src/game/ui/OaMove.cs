using System.Collections;
using System.Numerics;

namespace Vorn.UI;

using Platform.Tweens;
using Platform.UI;

/// <summary>
/// Moves its object in from a start position, back and forth while shown, and out to a hide
/// position. Positions are local positions, or anchored positions on a canvas (x and y) with
/// <see cref="useCanvasCoordinates"/>.
/// </summary>
public class OaMove : ObjectAnimationHandler
{
    public bool useCanvasCoordinates;
    public Vector3 startPosition;
    public Vector3 showPosition;
    public float showDuration = 1f;
    public Vector3 activePosition;
    public Vector3 active2Position;
    public float activeDuration = 1f;
    /// <summary>Move back from the second active position each cycle instead of jumping back.</summary>
    public bool pingPongActive;
    public Vector3 hidePosition;
    public float hideDuration = 1f;

    RectTransform? CanvasRect => useCanvasCoordinates ? transform as RectTransform : null;

    public override void Clear()
    {
        if (CanvasRect is { } rt) rt.anchoredPosition = new Vector2(startPosition.X, startPosition.Y);
        else transform.localPosition = startPosition;
    }

    public override IEnumerator Show()
    {
        Move(startPosition, showPosition, showDuration, fromHere: false);
        yield return WaitSeconds(showDuration);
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
            Move(activePosition, active2Position, activeDuration, fromHere: false);
            yield return WaitSeconds(activeDuration);
            if (pingPongActive)
            {
                Move(active2Position, activePosition, activeDuration, fromHere: false);
                yield return WaitSeconds(activeDuration);
            }
        }
    }

    public override IEnumerator Hide()
    {
        Move(default, hidePosition, hideDuration, fromHere: true);
        yield return WaitSeconds(hideDuration);
    }

    void Move(Vector3 from, Vector3 to, float duration, bool fromHere)
    {
        if (CanvasRect is { } rt)
        {
            var t = Tweens.To(rt, TweenKind.AnchoredPosition, static r => r.anchoredPosition, static (r, v) => r.anchoredPosition = v,
                new Vector2(to.X, to.Y), duration);
            if (!fromHere) t.From(new Vector2(from.X, from.Y));
        }
        else
        {
            var t = transform.TweenLocalPosition(to, duration);
            if (!fromHere) t.From(from);
        }
    }
}
