namespace Pell;

using Platform.Core;

/// <summary>
/// Hides a part of the first-person character's body while its object is switched off, and
/// shows it while the object is on: put it on an object that belongs to a view (the outside
/// view, say) and the part follows that view.
/// </summary>
public class BodyPartHider : Component
{
    public FPSBodyPart bodyPart = FPSBodyPart.Body;

    [NotSetting] public FPSMaterialController? controller;
    [NotSetting] public bool initialized;
    [NotSetting] public bool hidden;

    protected override void OnCreate() => controller = GetComponentInParent<FPSMaterialController>();

    protected override void OnStart()
    {
        initialized = true;
        Show();
    }

    public void Init() => initialized = true;

    protected override void OnEnable()
    {
        if (initialized) Show();
    }

    protected override void OnDisable()
    {
        if (initialized) Hide();
    }

    void Show()
    {
        if (controller == null || !hidden) return;
        controller.SetBodyPartVisible(bodyPart, true);
        hidden = false;
    }

    void Hide()
    {
        if (controller == null || hidden) return;
        controller.SetBodyPartVisible(bodyPart, false);
        hidden = true;
    }
}
