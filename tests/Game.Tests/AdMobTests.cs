using Vorn.Core;

namespace Game.Tests;

using Platform.Audio;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Services;

public class AdMobTests : IDisposable
{
    ServiceBed? _bed;
    AdMobAdSource? _source;

    public void Dispose()
    {
        _bed?.Dispose();
        _bed?.DeleteFolder();
    }

    /// <summary>
    /// Only builds the objects; callers must step the host, through StepUntilReady or BothLoaded,
    /// before ads can be used. The mode is written to the settings before the ad service is added,
    /// and the unit ids are set before any frame runs. The configure action goes to the bed's
    /// constructor, so its options hold from the start.
    /// </summary>
    ServiceBed Launch(string mode = "live", Action<ServiceOptions>? configure = null)
    {
        _bed = new ServiceBed(configure);
        var settings = _bed.Child("Settings", typeof(SettingsService), typeof(TableSettingsSource)).GetComponent<TableSettingsSource>()!;
        settings.values["vn_ad_mode"] = mode;
        _bed.Child("Analytics", typeof(AnalyticsService), typeof(RecordingAnalyticsSource));
        var ads = _bed.Child("Ads", typeof(AdService), typeof(AdMobAdSource));
        _source = ads.GetComponent<AdMobAdSource>()!;
        _source.androidInterstitialId = "unit/interstitial";
        _source.androidRewardedId = "unit/rewarded";
        return _bed;
    }

    MobileAdsStandIn network => (MobileAdsStandIn)ServiceProviders.mobileAds;

    /// <summary>
    /// Returns false when the step limit runs out, so callers assert the result. Passing true makes
    /// a running cooldown count as not ready.
    /// </summary>
    bool BothLoaded() => _bed!.host.StepUntil(() => AdService.IsInterstitialAdReady(true) && AdService.IsRewardedAdReady(), 1200);

    /// <summary>
    /// Taps the middle of the button through real input instead of calling Close, so a button that
    /// still refuses is tested as well.
    /// </summary>
    void TapClose()
    {
        var b = FullScreenAds.current!.closeButton;
        _bed!.host.Tap(b.x + b.width / 2, b.y + b.height / 2);
    }

    [Theory]
    [InlineData("test", MobileAdsStandIn.TestInterstitialUnit, MobileAdsStandIn.TestRewardedUnit)]
    [InlineData("live", "unit/interstitial", "unit/rewarded")]
    public void States_go_from_initializing_to_ready_from_the_units_of_the_mode(string mode, string interstitialUnit, string rewardedUnit)
    {
        var bed = Launch(mode);
        Assert.True(bed.StepUntilReady());
        // The services are ready before the ad network is, which is why both states can still be
        // seen as Initializing here.
        Assert.Equal(AdState.Initializing, _source!.GetInterstitialState());
        Assert.Equal(AdState.Initializing, _source.GetRewardedState());
        Assert.False(_source.IsReady());

        Assert.True(BothLoaded());
        Assert.True(_source.IsReady());
        // False sorts before true, so the rewarded unit is moved last and the check holds
        // whichever of the two was requested first.
        Assert.Equal(new[] { interstitialUnit, rewardedUnit }, network.requestedUnits.OrderBy(u => u == rewardedUnit));
        Assert.True(bed.log.Contains("Interstitial event received", LogLevel.Info));
        Assert.True(bed.log.Contains("HandleRewardedAdLoaded event received", LogLevel.Info));
    }

    [Fact]
    public void An_interstitial_covers_the_screen_until_its_close_button_is_clicked()
    {
        var bed = Launch("test");
        Assert.True(BothLoaded());
        AudioListener.volume = 1;
        AdService.ShowInterstitialAd("level_end");

        var ad = FullScreenAds.current;
        Assert.NotNull(ad);
        Assert.Equal(FullScreenAdKind.Interstitial, ad!.kind);
        Assert.True(ad.testAd);
        Assert.Equal("Test Ad", ad.title);
        // Showing an ad uses it up: the state drops to NoAd at once, while IsAdActive stays true
        // until the ad closes.
        Assert.Equal(AdState.NoAd, _source!.GetInterstitialState());
        Assert.True(_source.IsAdActive());
        bed.host.StepFrames(2);
        Assert.Equal(0f, AudioListener.volume);
        // A little less than 3 s is left after two frames, and the text still shows 3.
        Assert.Equal("Close in 3 s", ad.status);

        TapClose();   // too early: the count-down is still running
        Assert.True(ad.isOpen);
        bed.host.PressBack();   // the back key too
        bed.host.StepFrames(1);
        Assert.True(ad.isOpen);
        // The frames stepped so far count too, so 3 s more carries the ad past its count-down.
        bed.host.StepSeconds(3);
        Assert.True(ad.canClose);
        TapClose();
        Assert.False(ad.isOpen);
        // The source and the sound follow the closing within these frames; the volume must come
        // back to the 1 set above.
        bed.host.StepFrames(2);
        Assert.Null(FullScreenAds.current);
        Assert.False(_source.IsAdActive());
        Assert.Equal(1f, AudioListener.volume);
    }

    [Fact]
    public void The_back_key_closes_an_ad_once_it_can_be_closed_and_does_not_reach_the_game()
    {
        var bed = Launch("test");
        Assert.True(BothLoaded());
        AdService.ShowInterstitialAd("level_end");
        var ad = FullScreenAds.current!;
        bed.host.StepSeconds(3.2f);
        Assert.True(ad.canClose);
        bool gameSawBack = false;
        var watcher = new SceneObject("Back watcher").AddComponent<BackWatcher>();
        watcher.seen = () => gameSawBack = true;
        // One press has to do both things in the same frame: close the ad and stay hidden from the
        // watcher.
        bed.host.PressBack();
        bed.host.StepFrames(1);
        Assert.False(ad.isOpen);
        Assert.False(gameSawBack);
    }

    [Fact]
    public void Taps_and_typing_on_an_ad_do_not_reach_the_game_under_it()
    {
        var bed = Launch("test");
        Assert.True(BothLoaded());
        AdService.ShowInterstitialAd("level_end");
        var ad = FullScreenAds.current!;
        var watcher = new SceneObject("Input watcher").AddComponent<InputWatcher>();
        bed.host.Step();
        bed.host.Tap(270, 900);            // on the ad, away from its close button
        bed.host.Type("rex");
        bed.host.PressKey(Key.Enter);
        bed.host.StepFrames(3);
        Assert.True(ad.isOpen);
        Assert.Equal(0, watcher.seen);

        // Once it is closed, the game has its input again.
        bed.host.StepSeconds(3.2f);
        // Closes the ad directly, so that the tap below is the first input after it and can only
        // be counted by the game.
        ad.Close();
        bed.host.Step();
        bed.host.Tap(270, 900);
        bed.host.StepFrames(2);
        // A tap may be seen on more than one frame, as pointer down and then up, so the exact
        // count is left open.
        Assert.True(watcher.seen > 0);
    }

    [Theory]
    [InlineData(10.0, 1f, 0)]     // closed before the reward was earned
    [InlineData(2.9, 6f, 2)]      // an earned 2.9 reaches the caller as 2
    public void A_rewarded_ad_reports_its_truncated_amount_a_third_of_a_second_after_closing(double amount, float watchSeconds, int expected)
    {
        var bed = Launch("live", o => o.rewardAmount = amount);
        Assert.True(BothLoaded());
        // Null means the callback has not run yet; 0 is a real answer, the one expected when the
        // ad is closed too early.
        int? reward = null;
        double rewardedAt = 0;
        AdService.ShowRewardedAd(v => { reward = v; rewardedAt = Clock.realtimeSinceStartup; }, "bonus");
        bed.host.StepSeconds(watchSeconds);
        Assert.Equal(watchSeconds >= bed.options.rewardSeconds, FullScreenAds.current!.rewardGranted);

        double closedAt = Clock.realtimeSinceStartup;
        Assert.True(FullScreenAds.current!.Close());
        // Steps of 0.01 s are fine enough to measure the delay within the 0.04 s allowed below.
        Assert.True(bed.host.StepUntil(() => reward != null, 120, 0.01f));
        Assert.Equal(expected, reward);
        Assert.InRange(rewardedAt - closedAt, 0.33, 0.33 + 0.04);
        Assert.True(bed.log.Contains("HandleRewardedAdClosed event received", LogLevel.Info));
        // The log keeps the full amount of 2.9, while the caller gets 2.
        Assert.Equal(expected > 0, bed.log.Contains("HandleRewardedAdRewarded event received for 2.9 coins", LogLevel.Info));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Failed_and_unfilled_loads_read_as_failed_and_are_retried(bool fail, bool noFill)
    {
        var bed = Launch("live", o => { o.adsFail = fail; o.adsNoFill = noFill; });
        Assert.True(bed.StepUntilReady());
        bed.host.StepSeconds(8);
        Assert.Equal(AdState.AdFailed, _source!.GetInterstitialState());
        Assert.Equal(AdState.AdFailed, _source.GetRewardedState());
        Assert.True(bed.log.Contains("HandleRewardedAdFailedToLoad event received with message: ", LogLevel.Info));
        // One request for each kind of ad; after a failure no new one follows at once.
        Assert.Equal(2, network.requestedUnits.Count);
        // At 39 s in all there has been time for one retry of each kind, about 30 s after its
        // failure, but not for a second: 2 requests become 4.
        bed.host.StepSeconds(31);
        Assert.Equal(4, network.requestedUnits.Count);
    }

    [Fact]
    public void An_expired_interstitial_reads_as_no_ad_and_a_new_one_is_loaded()
    {
        var bed = Launch("live", o => o.adExpirySeconds = 20);
        Assert.True(BothLoaded());
        Assert.Equal(2, network.requestedUnits.Count);
        bed.host.StepSeconds(20);
        Assert.Equal(AdState.NoAd, _source!.GetInterstitialState());
        // Leaves time for the short wait before a lost ad is loaded again; the first two requests
        // then become four.
        bed.host.StepSeconds(6);
        Assert.Equal(4, network.requestedUnits.Count);
    }

    [Fact]
    public void An_ad_nobody_closes_closes_itself_with_a_warning()
    {
        var bed = Launch("live", o => o.adTimeoutSeconds = 10);
        Assert.True(BothLoaded());
        AdService.ShowInterstitialAd("level_end");
        bed.host.StepSeconds(10.1f);
        Assert.Null(FullScreenAds.current);
        Assert.True(bed.log.Contains("left open for 10 s", LogLevel.Warning));
        // The ad leaves the screen on its own, and the source gets a few frames to take note of
        // it.
        bed.host.StepFrames(3);
        Assert.False(_source!.IsAdActive());
    }
}

/// <summary>Notes a back key that reaches the game.</summary>
public class InputWatcher : Component
{
    public int seen;
    protected override void OnUpdate()
    {
        // Counts frames, not events: a frame with a touch and typed text together adds one.
        if (Input.pointerDown || Input.pointerUp || Input.touchCount > 0 || Input.typed.Length > 0 || Input.GetKeyDown(Key.Enter)) seen++;
    }
}

/// <summary>
/// Calls seen on a frame where game components can read the back key, so a press swallowed by an ad
/// leaves no trace.
/// </summary>
public class BackWatcher : Component
{
    public Action? seen;
    protected override void OnUpdate()
    {
        if (Input.backPressed) seen?.Invoke();
    }
}
