using System.Collections;
using Vorn.Core;

namespace Vorn.UI;

using Platform.Core;
using Platform.Events;

/// <summary>
/// A reward offer: a claim button and a cancel button that appears after a while. Claiming
/// can play a rewarded ad first; with no ad ready the reward is granted without one.
/// </summary>
public class RewardView : Component
{
    public PastelButton? buttonClaim;
    /// <summary>Hidden at first, shown after <see cref="cancelShowDelay"/>.</summary>
    public PastelButton? buttonCancel;
    public float cancelShowDelay = 4f;
    /// <summary>Claiming plays a rewarded ad.</summary>
    public bool autoRewardedAd = true;
    public string adPlacement = "";
    /// <summary>An ad closed without a reward also runs the cancel handling.</summary>
    public bool rewardAbortCallsCancel = true;
    public EventList onStart = new();
    public EventList onEnd = new();
    public EventList onClaim = new();
    public EventList onCancel = new();
    public EventList onReward = new();
    public EventList onRewardAbort = new();

    Action? _claim, _cancel;
    PastelButton? _claimOn, _cancelOn;

    protected override void OnEnable()
    {
        onStart.Invoke();
        if (buttonCancel != null)
        {
            _cancelOn = buttonCancel;
            buttonCancel.onValidClick.AddListener(_cancel ??= OnCancelHandler);
            buttonCancel.sceneObject.SetActive(false);
            StartRoutine(_ShowCancel());
        }
        if (buttonClaim != null)
        {
            _claimOn = buttonClaim;
            buttonClaim.onValidClick.AddListener(_claim ??= OnClaimHandler);
        }
    }

    protected override void OnDisable()
    {
        onEnd.Invoke();
        // The buttons the listeners were added to, even if the settings changed since.
        if (_cancelOn != null && _cancel != null) _cancelOn.onValidClick.RemoveListener(_cancel);
        if (_claimOn != null && _claim != null) _claimOn.onValidClick.RemoveListener(_claim);
        _cancelOn = _claimOn = null;
    }

    IEnumerator _ShowCancel()
    {
        yield return Wait.EndOfFrame;
        yield return Wait.Seconds(cancelShowDelay);
        if (EngineObject.Alive(buttonCancel)) buttonCancel!.sceneObject.SetActive(true);
    }

    public virtual void OnClaimHandler()
    {
        onClaim.Invoke();
        if (!autoRewardedAd) return;
        if (!AdService.IsRewardedAdReady())
        {
            onReward.Invoke();
            return;
        }
        AdService.ShowRewardedAd(OnAdClosed, adPlacement);
    }

    void OnAdClosed(int amount)
    {
        if (amount > 0)
        {
            onReward.Invoke();
            return;
        }
        onRewardAbort.Invoke();
        if (rewardAbortCallsCancel) OnCancelHandler();
    }

    public virtual void OnCancelHandler() => onCancel.Invoke();
}
