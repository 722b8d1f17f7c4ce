namespace Platform.Services;

using Platform.Core;
using Platform.Diagnostics;

/// <summary>
/// Local stand-in of the ad network. Initialisation and ad loads take a while
/// (<see cref="ServiceOptions.adsInitSeconds"/>, <see cref="ServiceOptions.adLoadSeconds"/>); loads
/// fail with <see cref="ServiceOptions.adsFail"/> or find no ad with
/// <see cref="ServiceOptions.adsNoFill"/>. Like a real network it raises every ad event on a pool
/// thread. A shown ad appears through <see cref="FullScreenAds"/> until the player closes it.
/// </summary>
public sealed class MobileAdsStandIn : IMobileAdsSdk
{
    /// <summary>The sample ad units that always serve test ads.</summary>
    public const string TestInterstitialUnit = "ca-app-pub-3940256099942544/1033173712";
    public const string TestRewardedUnit = "ca-app-pub-3940256099942544/5224354917";

    internal readonly ServiceOptions options;
    internal readonly ServiceScheduler scheduler;
    internal readonly FullScreenAds screen;

    public MobileAdsStandIn(ServiceOptions options)
    {
        this.options = options;
        scheduler = ServiceScheduler.current;
        screen = Engine.Require().GetSystem<FullScreenAds>();
    }

    public bool isInitialized { get; private set; }
    /// <summary>Every ad unit a load was requested for, in order (to check which units are used).</summary>
    public List<string> requestedUnits { get; } = new();

    public void Initialize(Action<AdsInitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        scheduler.AfterOnWorker(options.adsInitSeconds, () =>
        {
            isInitialized = true;
            onComplete(new AdsInitializationStatus(true));
        });
    }

    public IInterstitialAd CreateInterstitial(string adUnitId) => new StandInInterstitial(this, adUnitId ?? "");
    public IRewardedAd CreateRewarded(string adUnitId) => new StandInRewarded(this, adUnitId ?? "");

    internal double now => screen.engine.clock.realtimeSinceStartup;

    /// <summary>Why a load of this unit fails, or null when it fills.</summary>
    internal string? LoadProblem(string unit)
    {
        if (string.IsNullOrWhiteSpace(unit)) return "Invalid ad unit id";
        if (options.adsFail) return "Internal error: the ad request failed";
        if (options.adsNoFill) return "No fill: no ad to show";
        return null;
    }

    internal static bool IsTestUnit(string unit) => unit == TestInterstitialUnit || unit == TestRewardedUnit;
}

/// <summary>What both kinds of stand-in ad share: loading, expiry and raising events off the main loop.</summary>
internal abstract class StandInAd(MobileAdsStandIn network, string adUnitId)
{
    protected readonly MobileAdsStandIn network = network;
    public string adUnitId { get; } = adUnitId;
    bool _loading, _loaded, _destroyed, _shown;
    double _loadedAt;

    protected abstract void RaiseLoaded();
    protected abstract void RaiseFailedToLoad(string message);

    public void LoadAd(AdRequest request)
    {
        if (_destroyed) { Log.Warning("ads: load requested on a destroyed ad; ignored"); return; }
        if (_loading || _loaded) return;
        _loading = true;
        network.requestedUnits.Add(adUnitId);
        double due = network.now + network.options.adLoadSeconds;
        network.scheduler.AfterOnWorker(network.options.adLoadSeconds, () =>
        {
            if (_destroyed) return;
            _loading = false;
            var problem = network.LoadProblem(adUnitId);
            if (problem != null) { RaiseFailedToLoad(problem); return; }
            _loaded = true;
            _loadedAt = due;
            RaiseLoaded();
        });
    }

    public bool IsLoaded() => _loaded && !_destroyed && network.now - _loadedAt < network.options.adExpirySeconds;

    /// <summary>Takes the loaded ad for showing; false if there is none (never loaded, shown, expired).</summary>
    protected bool TakeForShow()
    {
        if (!IsLoaded() || _shown) return false;
        _loaded = false;
        _shown = true;
        return true;
    }

    public void Destroy() => _destroyed = true;
    protected bool destroyed => _destroyed;

    /// <summary>Raises an event on a pool thread, as the network does, in the next frame.</summary>
    protected void OffMainLoop(Action raise) => network.scheduler.AfterOnWorker(0, raise);

    protected void Present(FullScreenAdKind kind, Action<FullScreenAd>? onReward, Action<FullScreenAd> onClosed)
    {
        var o = network.options;
        var ad = new FullScreenAd(kind, adUnitId, MobileAdsStandIn.IsTestUnit(adUnitId), o.interstitialCloseSeconds, o.rewardSeconds, onReward, onClosed);
        network.screen.Present(ad, o.adTimeoutSeconds);
    }
}

internal sealed class StandInInterstitial(MobileAdsStandIn network, string adUnitId) : StandInAd(network, adUnitId), IInterstitialAd
{
    public event EventHandler? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler? OnAdOpening;
    public event EventHandler? OnAdClosed;

    protected override void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);
    protected override void RaiseFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(message));

    public void Show()
    {
        if (destroyed || !TakeForShow())
        {
            Log.Warning("ads: an interstitial was shown before it was loaded; nothing to show");
            return;
        }
        Present(FullScreenAdKind.Interstitial, null, _ => OffMainLoop(() => OnAdClosed?.Invoke(this, EventArgs.Empty)));
        OffMainLoop(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }
}

internal sealed class StandInRewarded(MobileAdsStandIn network, string adUnitId) : StandInAd(network, adUnitId), IRewardedAd
{
    public event EventHandler? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler? OnAdOpening;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<AdRewardEventArgs>? OnUserEarnedReward;
    public event EventHandler? OnAdClosed;

    protected override void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);
    protected override void RaiseFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(message));

    public void Show()
    {
        if (!TakeForShow())
        {
            OffMainLoop(() => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs("The ad is not ready to be shown")));
            return;
        }
        var o = network.options;
        Present(FullScreenAdKind.Rewarded,
                _ => OffMainLoop(() => OnUserEarnedReward?.Invoke(this, new AdRewardEventArgs(o.rewardAmount, o.rewardType))),
                _ => OffMainLoop(() => OnAdClosed?.Invoke(this, EventArgs.Empty)));
        OffMainLoop(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }
}
