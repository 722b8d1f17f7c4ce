/*
 * Work starts in the load phases: OnInitialize picks the source, the phase before consent settles
 * the ad mode, and the one after it starts a loading routine for each kind. The static methods are
 * the game's way in; they find the live instance and do nothing, or report not ready, without one.
 * Showing an ad starts two routines, one that covers and silences the game until the source says
 * the ad is over, and one that starts the cooldown and loads the next ad. The two loaded flags
 * link these routines to OnUpdate, which reloads an ad that was lost while waiting.
 */
using System.Collections;

namespace Vorn.Core;

using Platform.Audio;
using Platform.Core;
using Platform.Diagnostics;

/// <summary>
/// Interstitial ads between levels and rewarded ads on request, through one ad source. Keeps
/// one ad of each kind loaded, retries failed loads every 30 seconds of real time, keeps
/// interstitials apart by a cooldown, and while an ad is on screen covers the game with the
/// overlay and silences it. The ad mode (normally the remote setting "vn_ad_mode") decides
/// which kinds may show.
/// </summary>
public class AdService : ServiceBase
{
    public enum AdMode
    {
        /// <summary>
        /// No mode decided yet, or a remote text that was not recognised. It blocks nothing: both
        /// kinds may show, as in AdsLive.
        /// </summary>
        Unknown = 0,
        AdsLive = 1,
        AdsOff = 2,
        /// <summary>
        /// Allows the same ads as AdsLive; the source reads the mode itself and picks its test
        /// units.
        /// </summary>
        AdsTest = 3,
        AdsRewardedOnly = 4,
    }

    [Comment("Shown while an ad is on screen; an object of its own, not this one.", CommentType.Info, 0)]
    public SceneObject? overlayCanvas;
    [Comment("Seconds between interstitials; the remote setting vn_ad_cooldown replaces it.", CommentType.Info, 1)]
    public float cooldown = 60;

    AdSourceBase? _source;
    bool _ready;
    /// <summary>
    /// Seconds left of the running cooldown, while the public field holds the full length. It may
    /// end a little below zero, so tests ask whether it is above zero.
    /// </summary>
    float _cooldown;
    static readonly EngineSlot<AdService?> _instance = new(null);
    public const float WAIT_RETRY = 30;
    /// <summary>
    /// True once a load routine has ended with a ready ad, and false while one is at work. OnUpdate
    /// acts only on true, which keeps it from starting a second routine beside a running one.
    /// </summary>
    bool _rewardedLoaded;
    bool _interstitialLoaded;
    AdMode _adMode = AdMode.Unknown;

    /// <summary>
    /// Number of _WaitForResume routines that are holding the game silent.
    /// </summary>
    int _resumeWaits;
    float _mutedVolume = 1f;

    static readonly SecondsWait TwoSeconds = Wait.RealSeconds(2);
    static readonly SecondsWait RetryWait = Wait.RealSeconds(WAIT_RETRY);

    static AdService? live => IsLive(_instance.value) ? _instance.value : null;

    /// <summary>The initial load has started.</summary>
    internal bool ready => _ready;
    internal float cooldownLeft => _cooldown;
    internal AdSourceBase? source => _source;

    protected override void OnCreate() => ClaimInstance(ref _instance.value);

    // ---- phases ----
    public override bool OnInitialize(VornCore core)
    {
        _ready = false;
        // Hiding the overlay would otherwise switch off the service's own object, or one above it,
        // along with the service.
        if (overlayCanvas != null && (overlayCanvas == sceneObject || transform.IsChildOf(overlayCanvas.transform)))
        {
            Log.Warning($"{displayName}: the ad overlay must be an object of its own, not the service's object or one above it; no overlay is used");
            overlayCanvas = null;
        }
        SetOverlay(false);
        foreach (var s in GetComponents<AdSourceBase>())
        {
            // The first active source on the object is used and later ones are ignored, so the
            // order of the components matters.
            if (!s.QueryActive()) continue;
            _source = s;
            return true;
        }
        Log.Warning("No Ad Source found");
        return false;
    }

    public override IEnumerator OnLoadBeforeConsent(VornCore core)
    {
        // The remote mode is taken only while none is set, so an override made earlier, such as
        // the one from AdModeOption, stays in force.
        if (SettingsService.HasVariable(SettingsService.SYSVAR_AD_MODE) && _adMode == AdMode.Unknown)
            _adMode = ParseMode(SettingsService.GetVariable(SettingsService.SYSVAR_AD_MODE, "live"));
        if (_source != null) yield return _source.InitializeBeforeConsent();
    }

    public override IEnumerator OnLoadAfterConsent(VornCore core)
    {
        if (_source == null) yield break;
        yield return _source.InitializeAfterConsent();
        // Passes the current length as the fallback, so the value set on the component stays when
        // there is no remote setting.
        cooldown = SettingsService.GetVariableFloat(SettingsService.SYSVAR_AD_COOLDOWN, cooldown);
        // Started but not waited for, so this phase ends without waiting for an ad to load.
        StartRoutine(_InitialLoad());
    }

    /// <summary>The remote text of an ad mode, exactly as written; anything else is <see cref="AdMode.Unknown"/>.</summary>
    internal static AdMode ParseMode(string text) => text switch
    {
        "live" => AdMode.AdsLive,
        "off" => AdMode.AdsOff,
        "rewarded" => AdMode.AdsRewardedOnly,
        "test" => AdMode.AdsTest,
        _ => AdMode.Unknown,
    };

    // ---- loading ----
    IEnumerator _InitialLoad()
    {
        var src = _source!;
        // Both kinds must have left Initializing, because a load routine would take that state for
        // a missing ad and request one too early.
        while (src.GetInterstitialState() == AdState.Initializing || src.GetRewardedState() == AdState.Initializing)
            yield return Wait.EndOfFrame;
        StartRoutine(_LoadInterstitial(false));
        StartRoutine(_LoadRewarded(false));
        _ready = true;
    }

    IEnumerator _LoadInterstitial(bool applyCooldown)
    {
        _interstitialLoaded = false;
        // Leaves the loaded flag false, so OnUpdate does not keep starting loads for a kind that
        // is switched off.
        if (!AreInterstitialAdsEnabled()) yield break;
        var src = _source!;
        yield return TwoSeconds;
        yield return _WaitForAd();
        // Starts once the ad is off the screen, so its running time does not count. An
        // interstitial shown at 100 and closed at 130 with a cooldown of 60 blocks the next until
        // about 190, while loading resumes at about 132.
        if (applyCooldown) _cooldown = cooldown;
        yield return TwoSeconds;
        while (true)
        {
            if (src.GetInterstitialState() == AdState.Ready) { _interstitialLoaded = true; yield break; }
            // A load already under way is only waited for; a new request would replace the ad
            // object that is loading.
            if (src.GetInterstitialState() != AdState.AdLoading)
            {
                src.CacheInterstitial();
                yield return Wait.EndOfFrame;
            }
            while (src.GetInterstitialState() == AdState.AdLoading) yield return Wait.EndOfFrame;
            if (src.GetInterstitialState() == AdState.Ready) { _interstitialLoaded = true; yield break; }
            // Reached after any result but Ready, such as a failure or no fill; the loop then
            // looks at the state again before it makes a request.
            yield return RetryWait;
        }
    }

    IEnumerator _LoadRewarded(bool applyCooldown)
    {
        _rewardedLoaded = false;
        // Only AdsOff stops rewarded ads; AdsRewardedOnly lets them load.
        if (_adMode == AdMode.AdsOff) yield break;
        var src = _source!;
        yield return TwoSeconds;
        yield return _WaitForAd();
        // The same cooldown as for interstitials, so a rewarded ad also pushes back the next
        // interstitial, though rewarded ads themselves do not check it.
        if (applyCooldown) _cooldown = cooldown;
        // Keeps the next CacheRewarded about two seconds behind the end of the ad. AdMobAdSource
        // needs a third of a second of that to report the reward before its ad object is replaced.
        yield return TwoSeconds;
        while (true)
        {
            if (src.GetRewardedState() == AdState.Ready) { _rewardedLoaded = true; yield break; }
            if (src.GetRewardedState() != AdState.AdLoading)
            {
                src.CacheRewarded();
                yield return Wait.EndOfFrame;
            }
            while (src.GetRewardedState() == AdState.AdLoading) yield return Wait.EndOfFrame;
            if (src.GetRewardedState() == AdState.Ready) { _rewardedLoaded = true; yield break; }
            yield return RetryWait;
        }
    }

    IEnumerator _WaitForAd()
    {
        while (_source!.IsAdActive()) yield return Wait.EndOfFrame;
    }

    // ---- every frame ----
    protected override void OnUpdate()
    {
        // Unscaled time, so the cooldown keeps running while game time is slowed or stopped.
        if (_cooldown > 0) _cooldown -= Clock.unscaledDeltaTime;
        var src = _source;
        if (src == null) return;
        if (_interstitialLoaded)
        {
            var s = src.GetInterstitialState();
            // A ready ad can fall back to NoAd in the source, and the load then begins anew. No
            // cooldown is applied, because no ad was shown.
            if (s != AdState.Ready && s != AdState.AdLoading) StartRoutine(_LoadInterstitial(false));
        }
        if (_rewardedLoaded)
        {
            var s = src.GetRewardedState();
            if (s != AdState.Ready && s != AdState.AdLoading) StartRoutine(_LoadRewarded(false));
        }
    }

    // ---- showing ----
    void _ShowInterstitialAd(string placement)
    {
        // Cleared before the show call turns the source's state to NoAd; OnUpdate would otherwise
        // start a load beside the one started below.
        _interstitialLoaded = false;
        AnalyticsService.TrackEvent("vn_ad_impression", new Dictionary<string, object?> { ["ad_type"] = "interstitial", ["placement"] = placement });
        _source!.ShowInterstitial(placement);
        // Must follow the show call: the routine ends as soon as IsAdActive is false, so the
        // source has to count the ad as active from that call on.
        StartRoutine(_WaitForResume());
        StartRoutine(_LoadInterstitial(true));
    }

    void _ShowRewardedAd(Action<int>? reward, string placement)
    {
        AnalyticsService.TrackEvent("vn_ad_impression", new Dictionary<string, object?> { ["ad_type"] = "rewarded", ["placement"] = placement });
        _rewardedLoaded = false;
        _source!.ShowRewarded(value => reward?.Invoke(value), placement);
        StartRoutine(_WaitForResume());
        StartRoutine(_LoadRewarded(true));
    }

    /// <summary>Covers and silences the game while the ad is on screen.</summary>
    IEnumerator _WaitForResume()
    {
        SetOverlay(true);
        yield return Wait.EndOfFrame;
        // Two ads asked for together share one silence: the first remembers the volume and
        // the last one to end brings it back, so the game is never left muted.
        if (_resumeWaits++ == 0)
        {
            _mutedVolume = AudioListener.volume;
            AudioListener.volume = 0;
        }
        while (_source!.IsAdActive()) yield return Wait.EndOfFrame;
        // With two ads at volume 0.8 the count goes from 0 to 2 and only the first stores 0.8; the
        // second would have stored 0. The first to end leaves 1 and changes nothing, the last
        // leaves 0 and restores 0.8.
        if (--_resumeWaits == 0)
        {
            SetOverlay(false);
            AudioListener.volume = _mutedVolume;
        }
    }

    void SetOverlay(bool shown)
    {
        if (EngineObject.Alive(overlayCanvas)) overlayCanvas!.SetActive(shown);
    }

    // ---- modes ----
    bool AreAdsEnabled() => _adMode != AdMode.AdsOff;
    bool AreInterstitialAdsEnabled() => _adMode != AdMode.AdsOff && _adMode != AdMode.AdsRewardedOnly;
    bool AreRewardedAdsEnabled() => _adMode != AdMode.AdsOff;

    bool _IsInterstitialAdReady(bool checkCooldown)
        => AreInterstitialAdsEnabled() && !(checkCooldown && _cooldown > 0) && _source != null && _source.GetInterstitialState() == AdState.Ready;

    bool _IsRewardedAdReady() => AreRewardedAdsEnabled() && _source != null && _source.GetRewardedState() == AdState.Ready;

    void _OverrideAdMode(AdMode adMode) => _adMode = adMode;
    AdMode _GetAdMode() => _adMode;

    // ---- static access ----
    /// <summary>Sets the cooldown length for the next cooldowns; a running one is not changed.</summary>
    public static void OverrideCooldownConfig(float cooldownConfig) => Guard(s => s.cooldown = cooldownConfig);
    public static void OverrideAdMode(AdMode adMode) => Guard(s => s._OverrideAdMode(adMode));
    public static AdMode GetAdMode() => live?._GetAdMode() ?? AdMode.Unknown;
    public static void StartCooldown() => Guard(s => s._cooldown = s.cooldown);
    public static void ClearCooldown() => Guard(s => s._cooldown = 0);
    public static bool IsInCooldown() => live is { } s && s._cooldown > 0;

    public static bool IsInterstitialAdReady(bool checkCooldown)
    {
        var s = live;
        if (s == null) return false;
        // A source that throws counts as having no ad, so callers need no handling of their own.
        try { return s._IsInterstitialAdReady(checkCooldown); }
        catch (Exception e) { Log.Exception(e, "ads"); return false; }
    }

    public static bool IsRewardedAdReady()
    {
        var s = live;
        if (s == null) return false;
        try { return s._IsRewardedAdReady(); }
        catch (Exception e) { Log.Exception(e, "ads"); return false; }
    }

    /// <summary>Shows an interstitial if one is ready and the cooldown has run out; otherwise nothing.</summary>
    public static void ShowInterstitialAd(string placement)
    {
        if (!IsInterstitialAdReady(true)) return;
        Guard(s => s._ShowInterstitialAd(placement));
    }

    /// <summary>Shows a rewarded ad if one is ready; otherwise reports -1 at once.</summary>
    public static void ShowRewardedAd(Action<int>? reward, string placement)
    {
        // The callback runs before this method returns here, but later when an ad is shown. Its
        // value tells the cases apart: -1 for no ad and, with AdMobAdSource, 0 for an ad closed
        // without a reward or else the earned amount.
        if (!IsRewardedAdReady())
        {
            try { reward?.Invoke(-1); }
            catch (Exception e) { Log.Exception(e, "reward callback"); }
            return;
        }
        Guard(s => s._ShowRewardedAd(reward, placement));
    }

    static void Guard(Action<AdService> action)
    {
        // Without a live service the call is dropped, not kept for later.
        var s = live;
        if (s == null) return;
        try { action(s); }
        catch (Exception e) { Log.Exception(e, "ads"); }
    }
}
