using Platform.Core;
using Platform.UI;
using Vorn.UI;

/// <summary>
/// On a reward model: the captions the offer shows while this reward is on the stage (the
/// claim button, the decline button and a line of its own); empty texts keep what is there.
/// </summary>
public class RewardDetails : Component
{
    public string getItOverride = "";
    public string loseItOverride = "";
    public string customOverride = "";
    /// <summary>The label that shows <see cref="customOverride"/>.</summary>
    public TextLabel? customControl;

    public virtual void OnActivate(SceneObject viewRoot, RewardView? rewardView)
    {
        if (!string.IsNullOrEmpty(getItOverride) && rewardView?.buttonClaim?.text is { } claim) claim.text = getItOverride;
        if (!string.IsNullOrEmpty(loseItOverride) && rewardView?.buttonCancel?.text is { } cancel) cancel.text = loseItOverride;
        if (!string.IsNullOrEmpty(customOverride) && customControl != null) customControl.text = NatureData.ProcessDynamicText(customOverride);
    }
}
