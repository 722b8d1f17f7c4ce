using Platform.Core;
using Platform.Scenes;

/// <summary>
/// Marks a point of the scene by the body part that should reach for it or look at it, with the
/// times the reach blends in and out.
/// </summary>
public class IKTarget : Component
{
    public enum TargetBinding
    {
        None = 0,
        LookAt = 1,
        LeftHand = 2,
        RightHand = 3,
        LeftFoot = 4,
        RightFoot = 5,
    }

    public TargetBinding bindWith = TargetBinding.None;
    public float easeInTime = 0.5f;
    public float easeOutTime = 0.5f;

    /// <summary>The first active target in the loaded scenes bound to that body part, or none.</summary>
    public static IKTarget? FindFirst(TargetBinding type)
    {
        foreach (var t in Platform.Scenes.Scenes.FindAll<IKTarget>(includeInactive: false))
            if (t.isActiveAndEnabled && t.bindWith == type) return t;
        return null;
    }
}
