using System.Numerics;

namespace Platform.IK;

using Platform.Core;

/// <summary>
/// Bends a limb of three scene objects (upper arm, forearm, hand; or thigh, shin, foot) so the
/// end reaches for <see cref="IKSolver.target"/>. Unset bones default to this object, its first
/// child and that child's first child. The limb bends in the plane through its root, the
/// target and <see cref="bendGoal"/> (an elbow or knee hint) when one is set, else in the
/// plane it is bent in already. Out of reach, it points straight at the target.
/// <see cref="rotationWeight"/> also turns the end to the target's rotation.
/// </summary>
public sealed class LimbIK : IKSolver
{
    public Transform? bone1;
    public Transform? bone2;
    public Transform? bone3;
    public Transform? bendGoal;
    public float rotationWeight;

    Vector3 _lastBend; // in bone1's parent space
    bool _haveBend;

    protected override int BoneCount() => 3;

    protected override void ResolveBones(Transform?[] bones)
    {
        var b1 = bone1 ?? transform;
        var b2 = bone2 ?? (b1.childCount > 0 ? b1.GetChild(0) : null);
        var b3 = bone3 ?? (b2 != null && b2.childCount > 0 ? b2.GetChild(0) : null);
        bones[0] = b1; bones[1] = b2; bones[2] = b3;
    }

    protected override void Solve(float weight)
    {
        var b1 = bone1 ?? transform;
        var b2 = bone2 ?? b1.GetChild(0);
        var b3 = bone3 ?? b2.GetChild(0);
        var a = b1.position; var b = b2.position; var c = b3.position;
        var t = Vector3.Lerp(c, target!.position, weight);
        float l1 = Vector3.Distance(a, b), l2 = Vector3.Distance(b, c);
        var toTarget = t - a;
        float d = toTarget.Length();
        if (l1 < 1e-6f || l2 < 1e-6f || d < 1e-6f) return;
        var dir = toTarget / d;
        d = Math.Clamp(d, MathF.Abs(l1 - l2) + 1e-4f, l1 + l2 - 1e-4f);

        // Which way the middle joint goes.
        Vector3 pole;
        if (bendGoal != null && bendGoal.isAlive) pole = bendGoal.position - a;
        else
        {
            var line = c - a;
            var onLine = line.LengthSquared() > 1e-12f ? a + line * (Vector3.Dot(b - a, line) / line.LengthSquared()) : a;
            pole = b - onLine;
            var parentRot = b1.parent?.rotation ?? Quaternion.Identity;
            if (pole.LengthSquared() > 1e-8f * l1 * l1)
            {
                _lastBend = Vector3.Transform(pole, Quaternion.Inverse(parentRot));
                _haveBend = true;
            }
            else pole = _haveBend ? Vector3.Transform(_lastBend, parentRot) : Vector3.Transform(Vector3.UnitY, b1.rotation);
        }
        var perp = pole - dir * Vector3.Dot(pole, dir);
        if (perp.LengthSquared() < 1e-10f)
        {
            perp = Vector3.Cross(dir, Vector3.UnitX);
            if (perp.LengthSquared() < 1e-6f) perp = Vector3.Cross(dir, Vector3.UnitZ);
        }
        perp = Vector3.Normalize(perp);

        float along = (l1 * l1 - l2 * l2 + d * d) / (2f * d);
        float up = MathF.Sqrt(MathF.Max(l1 * l1 - along * along, 0f));
        var middle = a + dir * along + perp * up;

        b1.rotation = FromToRotation(b - a, middle - a) * b1.rotation;
        var cNow = b3.position;
        var bNow = b2.position;
        b2.rotation = FromToRotation(cNow - bNow, (a + dir * d) - bNow) * b2.rotation;

        float rw = Math.Clamp(rotationWeight, 0f, 1f);
        if (rw > 0f) b3.rotation = Quaternion.Slerp(b3.rotation, target.rotation, rw);
    }
}
