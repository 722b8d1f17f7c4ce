using System.Numerics;

namespace Vorn.UI;

using Platform.Core;

/// <summary>Spins its object about its own axes while shown; <see cref="rotation"/> is a tenth of the degrees per second.</summary>
public class OaRotate : ObjectAnimationHandler
{
    public Vector3 rotation;

    protected override object? Step(AnimationPhase phase, int step)
    {
        if (phase != AnimationPhase.Active) return base.Step(phase, step);
        if (!enabled) return EndAfterFrame;
        transform.Rotate(rotation * Clock.deltaTime * 10f);
        return Wait.EndOfFrame;
    }
}
