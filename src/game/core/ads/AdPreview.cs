using System.Collections;

namespace Vorn.Core;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Services;

/// <summary>
/// Shows one ad as soon as it is loaded when <see cref="ServiceOptions.showAd"/> asks for it
/// ("interstitial" or "rewarded"), to look at the ads without playing to a level's end.
/// </summary>
public class AdPreview : Component
{
    public string placement = "preview";

    protected override void OnStart()
    {
        var kind = ServiceProviders.options.showAd;
        if (string.IsNullOrEmpty(kind)) return;
        if (kind == "interstitial") StartRoutine(ShowInterstitial());
        else if (kind == "rewarded") StartRoutine(ShowRewarded());
        else Log.Warning($"cannot preview an ad of kind '{kind}' (expected {string.Join(" or ", ServiceOptions.ShowAdKinds)})");
    }

    IEnumerator ShowInterstitial()
    {
        yield return Wait.Until(() => AdService.IsInterstitialAdReady(true));
        Log.Info("preview: showing an interstitial");
        AdService.ShowInterstitialAd(placement);
    }

    IEnumerator ShowRewarded()
    {
        yield return Wait.Until(AdService.IsRewardedAdReady);
        Log.Info("preview: showing a rewarded ad");
        AdService.ShowRewardedAd(value => Log.Info($"preview: the rewarded ad reported {value}"), placement);
    }
}
