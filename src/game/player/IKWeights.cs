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
        => Tweens.Float(from, to, duration, v => solver.positionWeight = v, solver, PositionWeight).SetEase(Ease.InOut);

    public static Tween Rotation(LimbIK solver, float from, float to, float duration)
        => Tweens.Float(from, to, duration, v => solver.rotationWeight = v, solver, RotationWeight).SetEase(Ease.InOut);
}
