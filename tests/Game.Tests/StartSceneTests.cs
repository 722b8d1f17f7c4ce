/*
 * Boots the start scene on a ServiceBed host and checks what happens once the flow scene has taken
 * over. Both tests open the same way: load the start scene, step until "flow" is the active scene,
 * then give the ads six seconds to load. The first compares service order, provider records, log
 * and memory use; the second shows an ad and checks who receives touches. The bed's host, log and
 * records carry the results, while Scenes and the service classes are read through static members.
 */
using Vorn.Core;

namespace Game.Tests;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Scenes;
using Platform.Services;
using Platform.UI;

public class StartSceneTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the tests don't share a bed.
    /// </summary>
    readonly ServiceBed _bed = new(o => o.remoteConfig = null, repoContent: true);

    public void Dispose()
    {
        _bed.Dispose();
        _bed.DeleteFolder();
    }

    [Fact]
    public void The_start_scene_reaches_the_flow_scene_and_the_providers_record_what_they_received()
    {
        var host = _bed.host;
        host.LoadScene(host.engine.scenes.startScene!);
        Assert.Equal("start", Scenes.activeSceneName);

        Assert.True(host.StepUntil(() => Scenes.activeSceneName == "flow", 120));
        // Reaching the flow scene must also stay under two seconds on the engine's own clock, not
        // only within the step limit above.
        Assert.True(host.engine.clock.realtimeSinceStartup < 2);
        Assert.NotNull(Scenes.FindFirst<NatureGameFlow>());

        var core = Scenes.FindFirst<VornCore>()!;
        Assert.True(core.isReady);
        // The comparison is ordered, so registering the same four services in another order fails
        // here.
        Assert.Equal(new[] { "Settings", "Analytics", "Attribution", "Ads" }, core.services.Select(s => s.name));
        // Remote config is null in this bed, yet the test group must still be "A"; the consent
        // event and the user property below must carry the same value.
        Assert.Equal("A", SettingsService.GetVariable("vn_ab_test", ""));
        Assert.Equal(AdService.AdMode.AdsLive, AdService.GetAdMode());

        host.StepSeconds(6);
        // Loaded, but held back: the shipped settings keep interstitials out of the first chapter.
        Assert.True(AdService.IsInterstitialAdReady(false));
        Assert.True(AdService.IsInCooldown());
        Assert.True(AdService.IsRewardedAdReady());
        Assert.Empty(_bed.log.Messages(LogLevel.Error));
        Assert.Empty(_bed.log.Messages(LogLevel.Warning));

        // Assert.Single demands exactly one such event and hands it back, so a consent reported
        // twice would fail too.
        var firstConsent = Assert.Single(_bed.Events("firebase", "vn_first_consent"));
        Assert.Equal("A", firstConsent.GetProperty("params").GetProperty("ab_test").GetString());
        Assert.Equal("A", _bed.UserProperties("firebase")["ab_test"]);
        Assert.Contains(_bed.Records("gameanalytics"), r => r.GetProperty("type").GetString() == "initialize");
        Assert.Contains(_bed.Records("facebook"), r => r.GetProperty("type").GetString() == "initialize");
        Assert.True(File.Exists(Path.Combine(_bed.dataDir, RemoteConfigStandIn.CacheFileName)));
        Assert.True(_bed.log.Contains("adjust: started"));

        // Once everything is loaded, the running services make no garbage frame after frame.
        host.StepFrames(60);
        // The 60 frames before this reading absorb late one-time allocations. The counter covers
        // the current thread alone, and the difference over 600 frames must be exactly zero bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void While_an_ad_is_on_screen_its_overlay_takes_every_touch_before_the_game()
    {
        var host = _bed.host;
        host.LoadScene(host.engine.scenes.startScene!);
        Assert.True(host.StepUntil(() => Scenes.activeSceneName == "flow", 120));
        host.StepSeconds(6);
        // At this same point the other test finds the cooldown running, so it is cleared before
        // the ad is asked for.
        AdService.ClearCooldown();
        Assert.True(AdService.IsInterstitialAdReady(true));

        var overlay = SceneObject.Find("Ad Overlay");
        Assert.Null(overlay); // hidden until an ad shows
        AdService.ShowInterstitialAd("test");
        host.Step();
        overlay = SceneObject.Find("Ad Overlay");
        Assert.NotNull(overlay);

        var hits = new List<RaycastResult>();
        // Three points far apart stand for the whole screen. At each the overlay must be the first
        // hit; game objects may still follow it in the list.
        foreach (var point in new[] { new System.Numerics.Vector2(270, 100), new System.Numerics.Vector2(270, 480), new System.Numerics.Vector2(500, 900) })
        {
            hits.Clear();
            EventSystem.current!.RaycastAll(point, hits);
            Assert.NotEmpty(hits);
            Assert.Same(overlay, hits[0].sceneObject);
        }
    }
}
