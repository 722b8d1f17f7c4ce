
namespace Vorn.UI;

using Platform.Core;
using Platform.Tweens;

/// <summary>Shows a chosen display object (by default as a solo, with animation) whenever this is enabled.</summary>
public class ActivateDisplayObject : Component
{
    public DisplayObject? displayObject;
    public bool solo = true;
    public bool animate = true;

    protected override void OnEnable()
    {
        var d = displayObject;
        if (!EngineObject.Alive(d)) return;
        if (animate && d is AnimatedDisplayObject ado)
        {
            if (solo) ado.SoloAnimated(AnimatedDisplayObject.SoloTransition.Sync, null);
            else ado.SetActiveAnimated(true, null);
        }
        else if (solo) d!.Solo();
        else d!.SetActive(true);
    }
}
