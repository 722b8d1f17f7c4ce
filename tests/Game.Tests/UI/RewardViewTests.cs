/*
 * Checks a reward offer from its start to a claim, a cancel or an aborted ad. View builds the
 * offer with its two buttons and records each event by name in _events. Tests that need ads first
 * call Services, which starts the services with a scripted ad source and waits until the outcome
 * of the first rewarded load is known; the others run on the bare host. Clicks are raised by
 * invoking the button's event, without pointer input.
 */
using Vorn.Core;
using Vorn.UI;

namespace Game.Tests.UI;

using Platform.Core;
using Platform.Rendering;
using Platform.UI;

public class RewardViewTests : IDisposable
{
    const float Dt = 0.25f;
    readonly ServiceBed _bed = new();
    readonly List<string> _events = new();

    /// <summary>
    /// The test framework calls this after each test. The bed is shut down before its folder is
    /// deleted.
    /// </summary>
    public void Dispose()
    {
        _bed.Dispose();
        _bed.DeleteFolder();
    }

    /// <summary>The services with a scripted ad network whose first rewarded load ends as given.</summary>
    ScriptedAdSource Services(AdState rewarded)
    {
        _bed.Child("Settings", typeof(SettingsService), typeof(TableSettingsSource));
        _bed.Child("Analytics", typeof(AnalyticsService), typeof(RecordingAnalyticsSource));
        var ads = _bed.Child("Ads", typeof(AdService), typeof(ScriptedAdSource)).GetComponent<ScriptedAdSource>()!;
        // Queued before the first step, because the load that consumes it starts while the host is
        // being stepped.
        ads.rewardedOutcomes.Enqueue(rewarded);
        // The wait after this one must succeed for Ready, while for any other outcome it must run
        // out without an ad becoming ready.
        Assert.True(_bed.host.StepUntil(() => _bed.vorn.isReady, 60, Dt));
        // The first loads begin a few seconds after start-up.
        Assert.Equal(rewarded == AdState.Ready, _bed.host.StepUntil(AdService.IsRewardedAdReady, 40, Dt));
        return ads;
    }

    RewardView View(bool active = true)
    {
        var root = new SceneObject("Reward");
        // Kept inactive until the buttons, placement and listeners are set; activation raises
        // onStart, which would otherwise be missed.
        root.SetActive(false);
        var view = root.AddComponent<RewardView>();
        view.buttonClaim = Button("Claim", root);
        view.buttonCancel = Button("Cancel", root);
        view.adPlacement = "bonus";
        // Each pass of the foreach has its own name variable, so every listener records its own
        // event.
        foreach (var (list, name) in new[] { (view.onStart, "start"), (view.onEnd, "end"), (view.onClaim, "claim"), (view.onCancel, "cancel"), (view.onReward, "reward"), (view.onRewardAbort, "abort") })
            list.AddListener(() => _events.Add(name));
        root.SetActive(active);
        return view;
    }

    static PastelButton Button(string name, SceneObject parent)
    {
        var rt = RectTransform.CreateObject(name, parent.transform);
        return rt.sceneObject.AddComponent<PastelButton>();
    }

    [Fact]
    public void The_cancel_button_appears_after_its_delay_and_disabling_ends_the_offer()
    {
        var view = View();
        Assert.False(view.buttonCancel!.sceneObject.activeSelf);
        // 3.9 s and then 0.2 s more bracket the delay: the button is still hidden at 3.9 s and
        // visible at 4.1 s.
        _bed.host.StepSeconds(3.9f, 0.1f);
        Assert.False(view.buttonCancel.sceneObject.activeSelf);
        _bed.host.StepSeconds(0.2f, 0.1f);
        Assert.True(view.buttonCancel.sceneObject.activeSelf);

        view.sceneObject.SetActive(false);
        view.buttonCancel.onValidClick.Invoke();
        view.buttonClaim!.onValidClick.Invoke();
        Assert.Equal(new[] { "start", "end" }, _events); // the listeners went with the view
    }

    [Fact]
    public void Claiming_with_no_rewarded_ad_ready_grants_the_reward_at_once()
    {
        Services(AdState.NoFill);
        var view = View();
        view.buttonClaim!.onValidClick.Invoke();
        Assert.Equal(new[] { "start", "claim", "reward" }, _events);
    }

    /// <summary>
    /// Only the positive amount earns the reward; 0 and -1 both abort. The abort is followed by a
    /// cancel only when rewardAbortCallsCancel is set.
    /// </summary>
    [Theory]
    [InlineData(100, true, new[] { "claim", "reward" })]
    [InlineData(0, true, new[] { "claim", "abort", "cancel" })]
    [InlineData(-1, false, new[] { "claim", "abort" })]
    public void Claiming_plays_a_rewarded_ad_and_rewards_only_a_watched_one(int amount, bool abortCancels, string[] expected)
    {
        var ads = Services(AdState.Ready);
        var view = View();
        view.rewardAbortCallsCancel = abortCancels;
        // Drops the "start" entry from activation, so the expected lists begin with the claim.
        _events.Clear();
        view.OnClaimHandler();
        // While the ad is open only the claim is reported; the outcome waits for CloseAd.
        Assert.Equal(new[] { "claim" }, _events);
        Assert.True(ads.active);
        ads.CloseAd(amount);
        Assert.Equal(expected, _events);
    }

    [Fact]
    public void Claiming_without_the_automatic_ad_only_reports_the_claim()
    {
        var ads = Services(AdState.Ready);
        var view = View();
        // Set after the view is up, so the claim must read the flag when it happens. An ad is
        // ready here, so its absence below comes from this flag alone.
        view.autoRewardedAd = false;
        _events.Clear();
        view.buttonClaim!.onValidClick.Invoke();
        Assert.Equal(new[] { "claim" }, _events);
        Assert.False(ads.active);
    }

    [Fact]
    public void The_palette_is_opaque_pastel_reds_and_greens()
    {
        // The float divisor keeps the fraction: 247 / 255f is about 0.97, while integer division
        // would give 0.
        Assert.Equal(new Color(247 / 255f, 175 / 255f, 183 / 255f), PastelColors.Red0);
        Assert.Equal(new Color(0, 63 / 255f, 39 / 255f), PastelColors.Green4);
        Assert.Equal(1f, PastelColors.Green2.a);
    }
}
