using System.Collections;

namespace Vorn.Core;

using Platform.Core;
using Platform.Diagnostics;

/// <summary>
/// Connects the ad service to an ad network. The base itself is a complete simulated source:
/// both kinds are always ready, and a shown ad stays on screen for two seconds of real time; a
/// rewarded one then reports 100.
/// </summary>
public class AdSourceBase : SourceBase
{
    static readonly SecondsWait DummyShowTime = Wait.RealSeconds(2);

    /// <summary>A simulated ad is on screen.</summary>
    public bool dummyActive;

    public override bool QueryActive() => true;
    public override IEnumerator InitializeBeforeConsent() => Done();
    public override IEnumerator InitializeAfterConsent() => Done();
    public override bool IsReady() => true;

    public virtual void CacheInterstitial() { }
    public virtual AdState GetInterstitialState() => AdState.Ready;
    public virtual void ShowInterstitial(string placement) => StartRoutine(_DummyResponse(null));
    public virtual AdState GetRewardedState() => AdState.Ready;
    public virtual void CacheRewarded() { }
    public virtual void ShowRewarded(Action<int>? onReward, string placement) => StartRoutine(_DummyResponse(onReward));
    /// <summary>An ad is on screen.</summary>
    public virtual bool IsAdActive() => dummyActive;

    protected bool IsInTestMode() => AdService.GetAdMode() == AdService.AdMode.AdsTest;

    IEnumerator _DummyResponse(Action<int>? onReward)
    {
        dummyActive = true;
        yield return DummyShowTime;
        try { onReward?.Invoke(100); }
        catch (Exception e) { Log.Exception(e, "reward callback"); }
        dummyActive = false;
    }
}
