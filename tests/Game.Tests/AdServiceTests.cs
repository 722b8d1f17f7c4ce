/*
 * Tests the rules AdService applies on top of any ad source: the mode, the cooldown, load retries,
 * the overlay, muting and the reward callback. The constructor sets up settings and analytics; a
 * test then calls Ads to add the service with a simulated or scripted source, Ready to step
 * through start-up, and Seconds to let time pass. Remote settings have to be in the table before
 * Ready, as the service takes its mode during start-up. AdService is called through static
 * methods, so the bed is disposed after each test.
 */
using Vorn.Core;

namespace Game.Tests;

using Platform.Audio;
using Platform.Core;
using Platform.Diagnostics;

public class AdServiceTests : IDisposable
{
    /// <summary>
    /// A coarse step keeps tests that span a minute or more short; the time tolerances below, 0.3
    /// and 0.6 s, allow for one or two such steps.
    /// </summary>
    const float Dt = 0.25f;
    readonly ServiceBed _bed = new();
    readonly TableSettingsSource _settings;
    readonly RecordingAnalyticsSource _analytics;
    SceneObject? _overlay;

    public AdServiceTests()
    {
        _settings = _bed.Child("Settings", typeof(SettingsService), typeof(TableSettingsSource)).GetComponent<TableSettingsSource>()!;
        _analytics = _bed.Child("Analytics", typeof(AnalyticsService), typeof(RecordingAnalyticsSource)).GetComponent<RecordingAnalyticsSource>()!;
    }

    public void Dispose()
    {
        _bed.Dispose();
        _bed.DeleteFolder();
    }

    /// <summary>
    /// A null mode or cooldown leaves its setting out of the table, which is not the same as an
    /// empty text. The overlay is assigned after the service is created but before a frame is
    /// stepped, so it is there when the service starts.
    /// </summary>
    T Ads<T>(string? mode = null, string? cooldown = null) where T : AdSourceBase
    {
        if (mode != null) _settings.values["vn_ad_mode"] = mode;
        if (cooldown != null) _settings.values["vn_ad_cooldown"] = cooldown;
        var ads = _bed.Child("Ads", typeof(AdService), typeof(T));
        _overlay = new SceneObject("Overlay");
        _overlay.transform.SetParent(ads.transform, false);
        ads.GetComponent<AdService>()!.overlayCanvas = _overlay;
        return ads.GetComponent<T>()!;
    }

    void Ready() => Assert.True(_bed.host.StepUntil(() => _bed.vorn.isReady, 60, Dt));
    void Seconds(float s) => _bed.host.StepSeconds(s, Dt);

    /// <summary>
    /// "Live" with a capital gives Unknown, so case matters; the null row covers a setting that is
    /// missing.
    /// </summary>
    [Theory]
    [InlineData("live", AdService.AdMode.AdsLive)]
    [InlineData("off", AdService.AdMode.AdsOff)]
    [InlineData("rewarded", AdService.AdMode.AdsRewardedOnly)]
    [InlineData("test", AdService.AdMode.AdsTest)]
    [InlineData("Live", AdService.AdMode.Unknown)]
    [InlineData("none", AdService.AdMode.Unknown)]
    [InlineData(null, AdService.AdMode.Unknown)]
    public void The_remote_mode_text_must_match_exactly(string? text, AdService.AdMode expected)
    {
        Ads<AdSourceBase>(mode: text);
        Ready();
        Assert.Equal(expected, AdService.GetAdMode());
    }

    [Fact]
    public void A_mode_set_before_start_up_overrides_the_remote_one()
    {
        Ads<AdSourceBase>(mode: "test");
        AdService.OverrideAdMode(AdService.AdMode.AdsOff);
        Ready();
        Assert.Equal(AdService.AdMode.AdsOff, AdService.GetAdMode());
        // Starting from 0 shows that the callback really ran. It reports -1 for no ad, and does so
        // within the call, as no frame is stepped in between.
        int reward = 0;
        AdService.ShowRewardedAd(v => reward = v, "x");
        Assert.Equal(-1, reward);
    }

    [Fact]
    public void Simulated_ads_last_two_seconds_and_each_closed_ad_starts_the_cooldown()
    {
        // No mode is set, so it reads as Unknown, and the simulated ads are served all the same.
        Ads<AdSourceBase>(cooldown: "10");
        Ready();
        Assert.False(AdService.IsInCooldown());
        Assert.True(AdService.IsInterstitialAdReady(true));

        double shownAt = Clock.realtimeSinceStartup;
        AdService.ShowInterstitialAd("level_end");
        var impression = _analytics.events.Single(e => e.name == "vn_ad_impression").parameters;
        Assert.Equal("interstitial", impression["ad_type"]);
        Assert.Equal("level_end", impression["placement"]);
        var source = _bed.Get<AdSourceBase>();
        Assert.True(source.IsAdActive());
        Seconds(2);
        Assert.False(source.IsAdActive());
        // The half second gives the service frames in which to see that the ad has closed and
        // start the cooldown.
        Seconds(0.5f);
        Assert.True(AdService.IsInCooldown());
        Assert.False(AdService.IsInterstitialAdReady(true));
        // With false the cooldown is left out of the answer; only the ad itself counts.
        Assert.True(AdService.IsInterstitialAdReady(false));
        Assert.True(AdService.IsRewardedAdReady());   // rewarded ads ignore the cooldown
        _bed.host.StepUntil(() => !AdService.IsInCooldown(), 200, Dt);
        // The 2 s of the ad plus the 10 s of cooldown, which runs from the closing and not from
        // the showing.
        Assert.Equal(12, Clock.realtimeSinceStartup - shownAt, 0.3);

        // A rewarded ad reports 100 after two seconds and starts the same cooldown.
        var rewards = new List<(int value, double at)>();
        shownAt = Clock.realtimeSinceStartup;
        AdService.ShowRewardedAd(v => rewards.Add((v, Clock.realtimeSinceStartup)), "bonus");
        Seconds(2.5f);
        Assert.Equal(100, Assert.Single(rewards).value);
        Assert.Equal(2, rewards[0].at - shownAt, 0.3);
        Assert.True(AdService.IsInCooldown());

        // A new cooldown length applies to the next cooldown, not the running one.
        AdService.OverrideCooldownConfig(5);
        _bed.host.StepUntil(() => !AdService.IsInCooldown(), 200, Dt);
        // Still 2 + 10 s: the cooldown was already running with 10 when the length became 5.
        Assert.Equal(12, Clock.realtimeSinceStartup - shownAt, 0.3);
        AdService.StartCooldown();
        // Checks both sides of the new 5 s: still running at 4.75 s, over at 5.25 s.
        Seconds(4.75f);
        Assert.True(AdService.IsInCooldown());
        Seconds(0.5f);
        Assert.False(AdService.IsInCooldown());
        AdService.StartCooldown();
        AdService.ClearCooldown();
        Assert.False(AdService.IsInCooldown());
    }

    [Fact]
    public void Failed_loads_are_retried_every_thirty_real_seconds_and_a_lost_ad_is_loaded_again()
    {
        var source = Ads<ScriptedAdSource>();
        source.initializing = true;
        // The first two interstitial loads fail in different ways, and both must lead to a retry;
        // the third finds the queue empty and succeeds.
        source.interstitialOutcomes.Enqueue(AdState.AdFailed);
        source.interstitialOutcomes.Enqueue(AdState.NoFill);
        Ready();
        Seconds(10);
        Assert.Empty(source.requests);   // the initial load waits for the network

        source.initializing = false;
        _bed.host.StepUntil(() => AdService.IsInterstitialAdReady(true), 1000, Dt);
        var times = source.requests.Where(r => r.StartsWith("interstitial", StringComparison.Ordinal))
                                   .Select(r => double.Parse(r[(r.IndexOf('@') + 1)..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(3, times.Count);
        Assert.Equal(31, times[1] - times[0], 0.6);   // one second of loading, thirty of waiting
        Assert.Equal(31, times[2] - times[1], 0.6);
        // The rewarded ad loaded the first time, so failures of the interstitial must not cause
        // another request for it.
        Assert.Single(source.requests, r => r.StartsWith("rewarded", StringComparison.Ordinal));

        // The network drops the loaded ad: a new load is requested after the usual four seconds.
        source.interstitial = AdState.NoAd;
        // Checks both sides of the four seconds: no new request after 3.5 s, one by 4.5 s.
        Seconds(3.5f);
        Assert.Equal(3, source.requests.Count(r => r.StartsWith("interstitial", StringComparison.Ordinal)));
        Seconds(1);
        Assert.Equal(4, source.requests.Count(r => r.StartsWith("interstitial", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_ad_on_screen_shows_the_overlay_and_silences_the_game_until_it_closes()
    {
        var source = Ads<ScriptedAdSource>();
        Ready();
        Assert.False(_overlay!.activeSelf);
        _bed.host.StepUntil(() => AdService.IsInterstitialAdReady(true) && AdService.IsRewardedAdReady(), 100, Dt);
        // A value other than full volume shows that the earlier volume is restored, not just set
        // to 1.
        AudioListener.volume = 0.8f;

        AdService.ShowInterstitialAd("level_end");
        // If the second ad took the muted volume of 0 as the one to restore, the game would stay
        // silent after closing. The null callback must be accepted too.
        AdService.ShowRewardedAd(null, "bonus");   // two at once must not leave the game muted
        Assert.True(_overlay.activeSelf);
        _bed.host.Step(Dt);
        Assert.Equal(0f, AudioListener.volume);
        // A scripted ad stays up until CloseAd is called, so overlay and silence must last however
        // long it takes.
        Seconds(3);
        Assert.True(_overlay.activeSelf);
        Assert.Equal(0f, AudioListener.volume);

        source.CloseAd();
        _bed.host.Step(Dt);
        Assert.False(_overlay.activeSelf);
        Assert.Equal(0.8f, AudioListener.volume);
    }

    [Fact]
    public void Rewarded_only_mode_loads_no_interstitial_and_a_service_without_a_source_is_switched_off()
    {
        var source = Ads<ScriptedAdSource>(mode: "rewarded");
        Ready();
        Seconds(10);
        Assert.DoesNotContain(source.requests, r => r.StartsWith("interstitial", StringComparison.Ordinal));
        // Forces a loaded interstitial and asks without the cooldown, so only the mode can be the
        // reason for the refusal.
        source.interstitial = AdState.Ready;
        Assert.False(AdService.IsInterstitialAdReady(false));
        Assert.True(AdService.IsRewardedAdReady());
        int reward = 0;
        AdService.ShowRewardedAd(v => reward = v, "bonus");
        // The amount given on closing reaches the callback unchanged and without another frame.
        source.CloseAd(7);
        Assert.Equal(7, reward);
    }

    [Fact]
    public void Without_an_active_ad_source_the_service_warns_and_answers_as_if_no_ad_were_ready()
    {
        var ads = _bed.Child("Ads", typeof(AdService));
        Ready();
        Assert.True(_bed.log.Contains("No Ad Source found", LogLevel.Warning));
        // The service switches off its own object, yet its static methods still answer: no ad
        // ready, and -1 for a rewarded ad.
        Assert.False(ads.activeSelf);
        Assert.False(AdService.IsInterstitialAdReady(false));
        int reward = 0;
        AdService.ShowRewardedAd(v => reward = v, "x");
        Assert.Equal(-1, reward);
    }
}
