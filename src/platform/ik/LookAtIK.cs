using System.Numerics;

namespace Platform.IK;

using Platform.Core;

/// <summary>
/// Turns a head (by default this object) so its forward (+z) points at
/// <see cref="IKSolver.target"/>, by <see cref="IKSolver.positionWeight"/> of the way, never more
/// than <see cref="maxAngle"/> degrees away from where the animation had it looking.
/// </summary>
public sealed class LookAtIK : IKSolver
{
    public Transform? head;
    public float maxAngle = 75f;

    protected override int BoneCount() => 1;

    protected override void ResolveBones(Transform?[] bones) => bones[0] = head ?? transform;

    protected override void Solve(float weight)
    {
        var h = head ?? transform;
        var forward = h.forward;
        var want = target!.position - h.position;
        if (want.LengthSquared() < 1e-10f || weight <= 0f) return;
        want = Vector3.Normalize(want);
        var turn = FromToRotation(forward, want);
        // Turn no further than the limit.
        float angle = 2f * MathF.Acos(Math.Clamp(turn.W, -1f, 1f)) * MathUtil.Rad2Deg;
        float limit = Math.Clamp(maxAngle, 0f, 180f);
        float share = angle > limit && angle > 1e-4f ? limit / angle : 1f;
        var applied = Quaternion.Slerp(Quaternion.Identity, turn, share * weight);
        h.rotation = applied * h.rotation;
    }
}
