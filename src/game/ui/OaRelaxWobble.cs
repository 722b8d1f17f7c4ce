/*
 * Takes local scale through fixed poses; each show or hide step starts one tween and waits out its
 * length before the base class asks for the next. Show lasts 0.26 + 0.24 + 0.79 = 1.29 seconds and
 * ends at full size, where the wobble begins. The active phase hands its motion to a looping tween
 * and then ends, so the wobble goes on without the routine.
 */
using System.Numerics;

namespace Vorn.UI;

using Platform.Tweens;

/// <summary>Squashes and stretches in, wobbles gently for as long as it is shown, and squashes away.</summary>
public class OaRelaxWobble : ObjectAnimationHandler
{
    static readonly Vector3 Stretch = new(1.1517f, 1.0719f, 1f);
    static readonly Vector3 Squash = new(1.05f, 0.95715f, 1f);

    public override void Clear() => transform.localScale = Vector3.Zero;

    /// <summary>The active phase starts an endless wobble, which runs until another scale tween replaces it.</summary>
    protected override object? Step(AnimationPhase phase, int step)
    {
        switch (phase)
        {
            case AnimationPhase.Show:
                switch (step)
                {
                    case 0:
                        transform.TweenLocalScale(Stretch, 0.26f).From(Vector3.Zero);
                        return WaitSeconds(0.26f);
                    case 1:
                        transform.TweenLocalScale(Squash, 0.24f);
                        return WaitSeconds(0.24f);
                    case 2:
                        transform.TweenLocalScale(Vector3.One, 0.79f).SetEase(Ease.Out);
                        return WaitSeconds(0.79f);
                    default: return PhaseEnd;
                }
            case AnimationPhase.Active:
                if (step > 0) return PhaseEnd;
                transform.TweenLocalScale(Squash, 1f).From(Vector3.One).SetEase(Ease.InOut).SetLoops(-1, LoopType.PingPong);
                // One frame's wait, then step 1 ends the phase; waiting for the tween would never
                // finish, since -1 loops without end.
                return Platform.Core.Wait.EndOfFrame;
            default:
                switch (step)
                {
                    case 0:
                        // There is no From here, so the squash starts from whatever scale the
                        // wobble has reached, without a jump.
                        transform.TweenLocalScale(Squash, 0.28f).SetEase(Ease.Out);
                        return WaitSeconds(0.28f);
                    case 1:
                        transform.TweenLocalScale(Vector3.Zero, 0.14f);
                        return WaitSeconds(0.14f);
                    default: return PhaseEnd;
                }
        }
    }
}
