/*
 * Each ad runs through one cycle. A Cache call replaces the ad object, marks its kind as loading
 * and requests an ad; the network's events then move the stored state to ready or failed. A Show
 * call spends the ready ad, sets the state back to none and starts the opening grace, which the
 * opening and closing events end. The service learns about all this by polling the state getters
 * and IsAdActive, so the state fields are changed on the main loop, where the events are handed
 * over. InitializeBeforeConsent has to come first, because the getters report Initializing until
 * the network has answered.
 */
using System.Collections;
using System.Globalization;

namespace Vorn.Core;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Services;

/// <summary>
/// The ad source of the mobile ad network. Owns at most one interstitial and one rewarded ad,
/// turns the network's events into the states and the on-screen flag that the ad service polls,
/// loads the network's test units in test mode, and hands a rewarded ad's result to the caller
/// a third of a second after the ad has closed.
/// <para>
/// The network raises its events on its own threads; every handler here runs on the main loop,
/// handed over through <see cref="MainThread"/>. An event of an ad object that has been replaced
/// meanwhile is ignored.
/// </para>
/// </summary>
public class AdMobAdSource : AdSourceBase
{
    public const string TEST_INTERSTITIAL_ID = "ca-app-pub-3940256099942544/1033173712";
    public const string TEST_REWARDED_ID = "ca-app-pub-3940256099942544/5224354917";

    // Between the show call and the network's opening event (handed over a frame later) the ad
    // already counts as on screen, for at most this long.
    const double OpeningGrace = 2.0;
    static readonly SecondsWait RewardDelay = Wait.RealSeconds(0.33f);

    [Comment("Interstitial ad unit for iOS builds; not read on this platform.", CommentType.Info, 0)]
    public string iosInterstitialId = "";
    [Comment("Rewarded ad unit for iOS builds; not read on this platform.", CommentType.Info, 1)]
    public string iosRewardedId = "";
    [Comment("Interstitial ad unit (the test unit is used in test mode).", CommentType.Info, 2)]
    public string androidInterstitialId = "";
    [Comment("Rewarded ad unit (the test unit is used in test mode).", CommentType.Info, 3)]
    public string androidRewardedId = "";

    /// <summary>
    /// Starts true so that a source that was never initialised also reports Initializing; the
    /// network's callback clears it through the dispatcher.
    /// </summary>
    bool _initializing = true;
    IInterstitialAd? _interstitial;
    IRewardedAd? _rewarded;
    AdState _stateInterstitial = AdState.NoAd;
    AdState _stateRewarded = AdState.NoAd;
    /// <summary>
    /// Shared by both kinds of ad, so IsAdActive says that an ad is showing but not which.
    /// </summary>
    bool _activeAd;
    Action<int>? _rwdCallback;
    /// <summary>
    /// Set to zero by each ShowRewarded and filled by the earned event, so an ad closed without a
    /// reward reports 0.
    /// </summary>
    double _rewardAmount;

    IMobileAdsSdk? _sdk;
    MainThread? _main;
    /// <summary>
    /// Real time at which the opening grace runs out; zero means that no show call is waiting for
    /// its opening event.
    /// </summary>
    double _showPendingUntil;

    /// <summary>
    /// The handlers are kept in fields because unsubscribing needs the same delegate that was
    /// subscribed; a lambda written again at the removal would not match and the old ad would stay
    /// connected.
    /// </summary>
    readonly EventHandler _onInterstitialLoaded, _onInterstitialOpening, _onInterstitialClosed;
    readonly EventHandler<AdErrorEventArgs> _onInterstitialFailed;
    readonly EventHandler _onRewardedLoaded, _onRewardedOpening, _onRewardedClosed;
    readonly EventHandler<AdErrorEventArgs> _onRewardedFailedToLoad, _onRewardedFailedToShow;
    readonly EventHandler<AdRewardEventArgs> _onRewardedEarned;

    public AdMobAdSource()
    {
        _onInterstitialLoaded = (s, _) => OnMain(s, isRewarded: false, interstitialReceivedAdEvent);
        _onInterstitialFailed = (s, e) => OnMain(s, isRewarded: false, () => interstitialFailedToReceiveAdEvent(e.message));
        _onInterstitialOpening = (s, _) => OnMain(s, isRewarded: false, interstitialOpen);
        _onInterstitialClosed = (s, _) => OnMain(s, isRewarded: false, interstitialClosed);
        _onRewardedLoaded = (s, _) => OnMain(s, isRewarded: true, HandleRewardedAdLoaded);
        _onRewardedFailedToLoad = (s, e) => OnMain(s, isRewarded: true, () => HandleRewardedAdFailedToLoad(e.message));
        _onRewardedOpening = (s, _) => OnMain(s, isRewarded: true, HandleRewardedAdOpening);
        _onRewardedFailedToShow = (s, e) => OnMain(s, isRewarded: true, () => HandleRewardedAdFailedToShow(e.message));
        _onRewardedEarned = (s, e) => OnMain(s, isRewarded: true, () => HandleUserEarnedReward(e.amount, e.type));
        _onRewardedClosed = (s, _) => OnMain(s, isRewarded: true, HandleRewardedAdClosed);
    }

    IMobileAdsSdk sdk => _sdk ??= ServiceProviders.mobileAds;
    MainThread main => _main ??= MainThread.dispatcher;

    /// <summary>Runs a network event's handler on the main loop, if it still concerns the current ad object.</summary>
    void OnMain(object? sender, bool isRewarded, Action handler)
    {
        // Called on the network's thread: only the dispatcher kept on the main loop is used here.
        Action run = () =>
        {
            // The action may run after this component is gone, since it waits in the dispatcher's
            // queue.
            if (!isAlive) return;
            // The current ad is read when the action runs, not when the event was raised. If ad A
            // queues its loaded event and a Cache call then puts ad B in place, A's event is
            // dropped and cannot mark B as ready.
            object? current = isRewarded ? _rewarded : _interstitial;
            if (!ReferenceEquals(sender, current)) return;
            handler();
        };
        if (_main is { } dispatcher) dispatcher.Enqueue(run);
        else MainThread.Post(run);
    }

    // ---- set-up ----
    public override IEnumerator InitializeBeforeConsent()
    {
        _initializing = true;
        var dispatcher = main;
        // The dispatcher is fetched into a local beforehand, so the network's callback only queues
        // work and does not look it up on its own thread. Nothing here waits for the callback;
        // AdService._InitialLoad polls until the states leave Initializing.
        sdk.Initialize(_ => dispatcher.Enqueue(() => _initializing = false));
        return Done();
    }

    public override bool IsReady() => !_initializing;

    bool IsTestMode() => IsInTestMode();

    string GetAdPlacementId(bool rewarded)
    {
        // Read when an ad object is created, so a change of the ad mode takes effect with the next
        // Cache call, not for an ad already loaded.
        if (IsTestMode()) return rewarded ? TEST_REWARDED_ID : TEST_INTERSTITIAL_ID;
        return rewarded ? androidRewardedId : androidInterstitialId;
    }

    IInterstitialAd GetInterstitialManager(bool newRequest)
    {
        if (_interstitial != null && !newRequest) return _interstitial;
        if (_interstitial != null)
        {
            // Handlers come off before Destroy, so nothing the old ad raises from then on is
            // queued. Events queued earlier are stopped by the sender check in OnMain.
            _interstitial.OnAdLoaded -= _onInterstitialLoaded;
            _interstitial.OnAdFailedToLoad -= _onInterstitialFailed;
            _interstitial.OnAdOpening -= _onInterstitialOpening;
            _interstitial.OnAdClosed -= _onInterstitialClosed;
            _interstitial.Destroy();
            _interstitial = null;
        }
        _main ??= MainThread.dispatcher;   // its events are handed over through this
        var ad = sdk.CreateInterstitial(GetAdPlacementId(false));
        ad.OnAdLoaded += _onInterstitialLoaded;
        ad.OnAdFailedToLoad += _onInterstitialFailed;
        ad.OnAdOpening += _onInterstitialOpening;
        ad.OnAdClosed += _onInterstitialClosed;
        // Stored before the caller starts the load; OnMain compares the sender with this field and
        // would otherwise drop the new ad's events.
        _interstitial = ad;
        return ad;
    }

    IRewardedAd GetRewardedManager(bool newRequest)
    {
        if (_rewarded != null && !newRequest) return _rewarded;
        if (_rewarded != null)
        {
            _rewarded.OnAdLoaded -= _onRewardedLoaded;
            _rewarded.OnAdFailedToLoad -= _onRewardedFailedToLoad;
            _rewarded.OnAdOpening -= _onRewardedOpening;
            _rewarded.OnAdFailedToShow -= _onRewardedFailedToShow;
            _rewarded.OnUserEarnedReward -= _onRewardedEarned;
            _rewarded.OnAdClosed -= _onRewardedClosed;
            _rewarded = null;
        }
        _main ??= MainThread.dispatcher;   // its events are handed over through this
        var ad = sdk.CreateRewarded(GetAdPlacementId(true));
        ad.OnAdLoaded += _onRewardedLoaded;
        ad.OnAdFailedToLoad += _onRewardedFailedToLoad;
        ad.OnAdOpening += _onRewardedOpening;
        ad.OnAdFailedToShow += _onRewardedFailedToShow;
        ad.OnUserEarnedReward += _onRewardedEarned;
        ad.OnAdClosed += _onRewardedClosed;
        // As with the interstitial, the field must hold the new ad before LoadAd is called, or its
        // events would count as those of a replaced ad.
        _rewarded = ad;
        return ad;
    }

    // ---- the ad service's calls ----
    public override void CacheInterstitial()
    {
        // Set before the request, so the result of the load comes after it and is not overwritten.
        // AdService waits for as long as it sees this state and sends no second request.
        _stateInterstitial = AdState.AdLoading;
        GetInterstitialManager(true).LoadAd(AdRequest.Default());
    }

    public override void CacheRewarded()
    {
        _stateRewarded = AdState.AdLoading;
        // The reward routine of an ad that has already closed got its callback as an argument, so
        // clearing the field does not take it away.
        _rwdCallback = null;
        GetRewardedManager(true).LoadAd(AdRequest.Default());
    }

    public override AdState GetInterstitialState()
    {
        if (_initializing) return AdState.Initializing;
        // Only Ready is checked again with the network, because a loaded ad can stop being usable
        // while it waits. The state then falls back to NoAd, which AdService.OnUpdate takes as the
        // sign to load another.
        if (_stateInterstitial != AdState.Ready) return _stateInterstitial;
        if (_interstitial != null && _interstitial.IsLoaded()) return AdState.Ready;
        _stateInterstitial = AdState.NoAd;
        return AdState.NoAd;
    }

    public override AdState GetRewardedState()
    {
        if (_initializing) return AdState.Initializing;
        if (_stateRewarded != AdState.Ready) return _stateRewarded;
        if (_rewarded != null && _rewarded.IsLoaded()) return AdState.Ready;
        _stateRewarded = AdState.NoAd;
        return AdState.NoAd;
    }

    public override void ShowInterstitial(string placement)
    {
        if (_stateInterstitial != AdState.Ready || _interstitial == null) return;
        // Set before Show, so that IsAdActive is already true when the service starts to poll it.
        // For a call at 100.0 the ad counts as on screen until 102.0 if no opening or closing
        // event is handled before then.
        _showPendingUntil = Clock.realtimeSinceStartup + OpeningGrace;
        _interstitial.Show();
        // A loaded ad is good for one showing; NoAd makes the service request the next one.
        _stateInterstitial = AdState.NoAd;
    }

    public override void ShowRewarded(Action<int>? onReward, string placement)
    {
        // Returns without using the callback. AdService.ShowRewardedAd checks the state beforehand
        // and reports -1 itself when no ad is ready.
        if (_stateRewarded != AdState.Ready || _rewarded == null) return;
        _rwdCallback = onReward;
        _rewardAmount = 0;
        _showPendingUntil = Clock.realtimeSinceStartup + OpeningGrace;
        _rewarded.Show();
        _stateRewarded = AdState.NoAd;
    }

    /// <summary>
    /// After the opening event the flag alone decides, so an ad may run far longer than the grace.
    /// </summary>
    public override bool IsAdActive() => _activeAd || (_showPendingUntil > 0 && Clock.realtimeSinceStartup < _showPendingUntil);

    // ---- network events (main loop) ----
    void interstitialReceivedAdEvent()
    {
        _stateInterstitial = AdState.Ready;
        Log.Info("Interstitial event received");
    }

    /// <summary>
    /// AdFailed ends the service's wait for the load and starts its 30 second pause before the next
    /// request.
    /// </summary>
    void interstitialFailedToReceiveAdEvent(string message) => _stateInterstitial = AdState.AdFailed;

    void interstitialOpen() => Opened();

    void interstitialClosed() => Closed();

    void HandleRewardedAdLoaded()
    {
        _stateRewarded = AdState.Ready;
        Log.Info("HandleRewardedAdLoaded event received");
    }

    void HandleRewardedAdFailedToLoad(string message)
    {
        _stateRewarded = AdState.AdFailed;
        Log.Info("HandleRewardedAdFailedToLoad event received with message: " + message);
    }

    void HandleRewardedAdOpening()
    {
        Opened();
        Log.Info("HandleRewardedAdOpening event received");
    }

    void HandleRewardedAdFailedToShow(string message)
    {
        // Ends the grace at once, so the service's overlay and silence do not last for the rest of
        // the two seconds.
        Closed();
        Log.Info("HandleRewardedAdFailedToShow event received with message: " + message);
    }

    void HandleUserEarnedReward(double amount, string type)
    {
        _rewardAmount = amount;
        Log.Info("HandleRewardedAdRewarded event received for " + amount.ToString(CultureInfo.InvariantCulture) + " " + type);
    }

    void HandleRewardedAdClosed()
    {
        Closed();
        // The callback is handed over now, so the routine keeps the one that belongs to this ad
        // even if the field changes during the delay.
        StartRoutine(_ProcessAndFireRewardEvent(_rwdCallback));
        Log.Info("HandleRewardedAdClosed event received");
    }

    void Opened()
    {
        _activeAd = true;
        // From here on the flag holds the ad on screen, and the grace has no more say.
        _showPendingUntil = 0;
    }

    void Closed()
    {
        _activeAd = false;
        // Cleared too, since an ad that ends within the grace would otherwise still count as
        // showing: shown at 100.0 and closed at 101.0, it is inactive at 101.0, not at 102.0.
        _showPendingUntil = 0;
    }

    IEnumerator _ProcessAndFireRewardEvent(Action<int>? rwdCallback)
    {
        yield return RewardDelay;
        if (rwdCallback != null)
        {
            // The amount is read after the delay, so an earned event handled shortly after the
            // closing one still counts. The cast cuts off the fraction, so 10.9 is reported as 10.
            // An exception from the callback is logged, and the fields below are still reset.
            try { rwdCallback((int)_rewardAmount); }
            catch (Exception e) { Log.Exception(e, "reward callback"); }
        }
        _rwdCallback = null;
        _rewardAmount = 0;
    }
}
