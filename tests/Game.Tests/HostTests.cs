/*
 * Checks how VornCore brings up the services among its children: the order of phases and events,
 * which children take part, what happens when the host scene loads twice, and what the static
 * service calls answer with no service there. JournalService and the event listeners write to one
 * shared list, so a single comparison covers the order of both. Tests add children and listeners
 * first and then step the bed until the host is ready.
 */
using Vorn.Core;

namespace Game.Tests;

using Platform.Diagnostics;
using Platform.Scenes;

public class HostTests : IDisposable
{
    readonly ServiceBed _bed = new();
    /// <summary>
    /// The same static list the services write to, not a copy; it outlives a test, which is why the
    /// constructor empties it.
    /// </summary>
    readonly List<string> _journal = JournalService.journal;

    public HostTests() => _journal.Clear();
    public void Dispose()
    {
        _bed.Dispose();
        _bed.DeleteFolder();
    }

    /// <summary>
    /// Must be called before the first step, or early events would be missed.
    /// </summary>
    void BindEvents(VornCore host)
    {
        host.onInitialized.AddListener(() => _journal.Add("onInitialized"));
        host.onPreloaded.AddListener(() => _journal.Add("onPreloaded"));
        host.onConsent.AddListener(() => _journal.Add("onConsent"));
        host.onReady.AddListener(() => _journal.Add("onReady"));
    }

    /// <summary>
    /// Adds a child with a journalling service; the label prefixes its entries, and beforeFrames
    /// makes its "before" phase last several frames.
    /// </summary>
    JournalService Journal(string name, string label, int beforeFrames = 0)
    {
        var s = _bed.Child(name, typeof(JournalService)).GetComponent<JournalService>()!;
        s.label = label;
        s.beforeFrames = beforeFrames;
        return s;
    }

    [Fact]
    public void Phases_run_in_order_one_service_after_another_and_each_event_follows_its_phase()
    {
        var settings = _bed.Child("Settings", typeof(SettingsService), typeof(TableSettingsSource));
        settings.GetComponent<TableSettingsSource>()!.values["vn_ab_test"] = "B";
        // The three-frame wait makes the order telling: "b.before" may appear only after
        // "a.before-end", so phases of different services do not overlap. The entries "ab=B" show
        // that the settings can already be read by then.
        Journal("A", "a", beforeFrames: 3);
        Journal("B", "b");
        BindEvents(_bed.vorn);

        Assert.True(_bed.StepUntilReady());
        Assert.Equal(new[]
        {
            "a.init", "b.init", "onInitialized",
            "a.before", "a.before-end ab=B", "b.before", "b.before-end ab=B", "onPreloaded",
            "onConsent",
            "a.after", "b.after", "onReady",
        }, _journal);
        Assert.Equal(new[] { "Settings", "A", "B" }, _bed.vorn.services.Select(s => s.name));
        Assert.True(_bed.core.isPersistent);

        // Thirty further frames give a repeated onReady the chance to show up.
        _bed.host.StepFrames(30);
        Assert.Equal(1, _journal.Count(j => j == "onReady"));
    }

    [Fact]
    public void Inactive_refusing_and_service_less_children_are_handled_apart()
    {
        var plain = _bed.Child("Plain");
        var asleep = Journal("Asleep", "asleep");
        // Switched off before the host starts, so the service is passed over: not even its init
        // runs, and it stays off.
        asleep.sceneObject.SetActive(false);
        var refusing = Journal("Refusing", "refusing");
        // Refusal comes out of init, so "refusing.init" is still logged; after that the object is
        // switched off and gets no later phase.
        refusing.accept = false;
        var kept = Journal("Kept", "kept");
        BindEvents(_bed.vorn);

        Assert.True(_bed.StepUntilReady());
        Assert.True(plain.activeSelf);
        Assert.False(asleep.sceneObject.activeSelf);
        Assert.DoesNotContain("asleep.init", _journal);
        Assert.Contains("refusing.init", _journal);
        Assert.False(refusing.sceneObject.activeSelf);
        Assert.DoesNotContain(_journal, j => j.StartsWith("refusing.before", StringComparison.Ordinal));
        // The plain child stays active but is no service, so only one entry remains.
        Assert.Equal(new[] { kept }, _bed.vorn.services);
    }

    [Fact]
    public void A_host_without_services_fires_the_four_events_within_a_few_frames()
    {
        BindEvents(_bed.vorn);
        Assert.True(_bed.StepUntilReady(maxFrames: 4));
        Assert.Equal(new[] { "onInitialized", "onPreloaded", "onConsent", "onReady" }, _journal);
    }

    [Fact]
    public void Loading_the_host_scene_again_keeps_the_first_services_and_host()
    {
        File.WriteAllText(Path.Combine(_bed.root, "game.yaml"), "startScene: start\nscenes:\n  start: start.yaml\n  other: other.yaml\n");
        File.WriteAllText(Path.Combine(_bed.root, "other.yaml"), "objects: []\n");
        File.WriteAllText(Path.Combine(_bed.root, "start.yaml"), """
            objects:
              - name: Host
                components:
                  - type: VornCore
                children:
                  - name: Settings
                    components:
                      - type: SettingsService
                      - type: TableSettingsSource
            """);
        _bed.host.LoadScene("start");
        Assert.True(_bed.host.StepUntil(() => Scenes.FindFirst<VornCore>()!.isReady, 60));
        var firstHost = Scenes.FindFirst<VornCore>()!;
        var firstSettings = Scenes.FindFirst<SettingsService>()!;
        // Set at run time and absent from the scene's YAML, so finding it after the reload proves
        // that the first settings instance still answers.
        firstSettings.GetComponent<TableSettingsSource>()!.values["k"] = "first";

        _bed.host.LoadScene("start");
        _bed.host.StepFrames(10);
        var hosts = Scenes.FindAll<VornCore>();
        // The first host survives the reload and the scene brings a second one, but the second's
        // settings service is gone, which leaves a single one. Both hosts report ready.
        Assert.Equal(2, hosts.Length);
        Assert.Single(Scenes.FindAll<SettingsService>());
        Assert.Equal("first", SettingsService.GetVariable("k", "default"));
        Assert.All(hosts, h => Assert.True(h.isReady));

        _bed.host.LoadScene("other");
        _bed.host.Step();
        // The second host leaves with its scene, while the first and its services stay through the
        // change to an empty scene.
        Assert.Equal(new[] { firstHost }, Scenes.FindAll<VornCore>());
        Assert.True(firstSettings.isAlive);
    }

    [Fact]
    public void Static_operations_answer_neutrally_without_services()
    {
        Assert.Equal("d", SettingsService.GetVariable("vn_ab_test", "d"));
        Assert.Equal(7, SettingsService.GetVariableInt("x", 7));
        Assert.Equal(1.5f, SettingsService.GetVariableFloat("x", 1.5f));
        Assert.True(SettingsService.GetVariableBool("x", true));
        Assert.False(SettingsService.HasVariable("x"));

        AnalyticsService.TrackEvent("e", null);
        AnalyticsService.SetUserProperty("p", "v");
        AnalyticsService.InstallAttribution("s", "c", "m", "cr");
        AnalyticsService.TrackLevelEvent("l", LevelTrackingEvent.Start, 1, "", "", "");
        AnalyticsService.AttachFunnel(new TestFunnel());
        // With no analytics service the funnel is not kept, so there is none to hand back.
        Assert.Null(AnalyticsService.GetAttachedFunnel());

        AdService.OverrideAdMode(AdService.AdMode.AdsTest);
        AdService.OverrideCooldownConfig(5);
        AdService.StartCooldown();
        Assert.Equal(AdService.AdMode.Unknown, AdService.GetAdMode());
        Assert.False(AdService.IsInCooldown());
        Assert.False(AdService.IsInterstitialAdReady(false));
        Assert.False(AdService.IsRewardedAdReady());
        AdService.ShowInterstitialAd("level_end");
        // Starts at 0 so that the -1 can only come from the callback, which has to run before the
        // call returns.
        int reward = 0;
        AdService.ShowRewardedAd(v => reward = v, "x");
        Assert.Equal(-1, reward);
        Assert.Empty(_bed.log.Messages(LogLevel.Error));
    }
}
