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

    // In the active loop: the last step was the move to the second position.
    bool _afterForward;

    RectTransform? CanvasRect => useCanvasCoordinates ? transform as RectTransform : null;

    public override void Clear()
    {
        if (CanvasRect is { } rt) rt.anchoredPosition = new Vector2(startPosition.X, startPosition.Y);
        else transform.localPosition = startPosition;
    }

    protected override object? Step(AnimationPhase phase, int step)
    {
        switch (phase)
        {
            case AnimationPhase.Show:
                if (step > 0) return PhaseEnd;
                Move(startPosition, showPosition, showDuration, fromHere: false);
                return WaitSeconds(showDuration);
            case AnimationPhase.Active:
                if (step == 0) _afterForward = false;
                if (_afterForward)
                {
                    _afterForward = false;
                    if (pingPongActive)
                    {
                        Move(active2Position, activePosition, activeDuration, fromHere: false);
                        return WaitSeconds(activeDuration);
                    }
                }
                if (!enabled) return EndAfterFrame;
                Move(activePosition, active2Position, activeDuration, fromHere: false);
                _afterForward = true;
                return WaitSeconds(activeDuration);
            default:
                if (step > 0) return PhaseEnd;
                Move(default, hidePosition, hideDuration, fromHere: true);
                return WaitSeconds(hideDuration);
        }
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
