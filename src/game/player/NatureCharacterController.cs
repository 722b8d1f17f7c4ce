using Platform.Core;
using Platform.IK;

/// <summary>
/// A character seen from outside: it turns its head to look at things with eased weights, drops
/// the tools its hands hold, and goes limp as a rag doll.
/// </summary>
public class NatureCharacterController : Component
{
    public const float LOOK_RELEASE_TIME = 0.5f;

    public Transform? rightHandTools;
    public Transform? leftHandTools;

    protected PhysicsPuppet? _puppet;

    protected override void OnStart() => _puppet = GetComponentInChildren<PhysicsPuppet>(includeInactive: true);

    /// <summary>Looks at the target, blending in over <paramref name="easeInOut"/> seconds; no target switches the look off.</summary>
    public void LookAt(Transform? target, float easeInOut)
    {
        var look = GetComponent<LookAtIK>();
        if (look == null) return;
        look.target = target;
        look.positionWeight = 0f;
        look.enabled = target != null;
        if (target != null) IKWeights.Position(look, 0f, 1f, easeInOut);
    }

    /// <summary>Blends the look back out; the solver stays on.</summary>
    public void LookAtRelease()
    {
        var look = GetComponent<LookAtIK>();
        if (look == null || !look.enabled || look.positionWeight <= 0f) return;
        float time = LOOK_RELEASE_TIME;
        if (look.target != null && look.target.GetComponent<IKTarget>() is { } marked) time = marked.easeOutTime;
        IKWeights.Position(look, look.positionWeight, 0f, time);
    }

    public void LookAtIKTarget()
    {
        var t = GetIKTarget(IKTarget.TargetBinding.LookAt);
        if (t != null) LookAt(t.transform, t.easeInTime);
    }

    public IKTarget? GetIKTarget(IKTarget.TargetBinding type) => IKTarget.FindFirst(type);

    public void SetWeightOverTime(IKSolver? solver, float from, float to, float duration)
    {
        if (solver != null) IKWeights.Position(solver, from, to, duration);
    }

    public void ReleaseTools()
    {
        Falling.DropActiveChildren(rightHandTools);
        Falling.DropActiveChildren(leftHandTools);
    }

    public void Ragdoll()
    {
        ReleaseTools();
        if (_puppet != null) _puppet.state = PuppetState.Dead;
    }
}
