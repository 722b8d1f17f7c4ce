using Platform.IK;
using Platform.Tweens;

/// <summary>
/// The eased blends of an IK solver's weights. Each weight has its own tween kind on the solver,
/// so a new blend (a release during a reach) replaces the running one instead of fighting it.
/// </summary>
static class IKWeights
{
    public static readonly TweenKind PositionWeight = TweenKind.Define("ik position weight");
    public static readonly TweenKind RotationWeight = TweenKind.Define("ik rotation weight");

    public static Tween Position(IKSolver solver, float from, float to, float duration)
        => Tweens.To(solver, PositionWeight, static s => s.positionWeight, static (s, v) => s.positionWeight = v, to, duration).From(from).SetEase(Ease.InOut);

    public static Tween Rotation(LimbIK solver, float from, float to, float duration)
        => Tweens.To(solver, RotationWeight, static s => s.rotationWeight, static (s, v) => s.rotationWeight = v, to, duration).From(from).SetEase(Ease.InOut);
}
