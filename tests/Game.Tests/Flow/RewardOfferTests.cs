/*
 * Checks the reward offer and what becomes of a reward once it is earned. RewardOfferTests starts
 * the services with Services, opens the view with Open, answers it by tapping, and compares the
 * flow result, the analytics events and the saved claim. The ad's outcome is queued before the
 * services get ready, so Services has to come before Open. RewardWearerTests needs no ads: it
 * claims rewards directly and looks at what the instantiated character wears, before and after a
 * relaunch.
 */
using Vorn.Core;
using Vorn.UI;

namespace Game.Tests.Flow;

using Platform.Content;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Scenes;
using Platform.Storage;
using Platform.UI;

/// <summary>The reward offer as authored (Views/RewardOffer) over the services with a scripted ad network, answered through the pointer.</summary>
public class RewardOfferTests : IDisposable
{
    readonly ServiceBed _bed = new(repoContent: true);
    readonly List<FlowTaskResult> _results = new();
    RecordingAnalyticsSource _analytics = null!;
    ScriptedAdSource _ads = null!;

    public void Dispose()
    {
        _bed.Dispose();
        try { Directory.Delete(_bed.root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Queues the outcome of the rewarded ad before the services start, so that their first request
    /// finds it. The last check works both ways: a ready ad must turn up within the limit, and with
    /// any other state none may turn up during the whole wait.
    /// </summary>
    void Services(AdState rewarded = AdState.Ready)
    {
        _bed.Child("Settings", typeof(SettingsService), typeof(TableSettingsSource));
        _analytics = _bed.Child("Analytics", typeof(AnalyticsService), typeof(RecordingAnalyticsSource)).GetComponent<RecordingAnalyticsSource>()!;
        _ads = _bed.Child("Ads", typeof(AdService), typeof(ScriptedAdSource)).GetComponent<ScriptedAdSource>()!;
        _ads.rewardedOutcomes.Enqueue(rewarded);
        Assert.True(_bed.StepUntilReady());
        Assert.Equal(rewarded == AdState.Ready, _bed.host.StepUntil(AdService.IsRewardedAdReady, 600));
    }

    /// <summary>
    /// Input is blocked before the view opens, so a test can see that the offer itself lets it
    /// through. A view that fails to open is reported with the logged errors. The half second
    /// afterwards gives the view time to come up, yet is too short for the cancel button to appear.
    /// </summary>
    ViewTaskManager Open(string reward)
    {
        new SceneObject("events").AddComponent<EventSystem>();
        new SceneObject("manager").AddComponent<SceneManagerBase>().BlockInput(true);
        var flow = new SceneObject("flow").AddComponent<NotingFlow>();
        flow.StartViewTask("RewardOffer", reward, "Views", _results.Add);
        var view = Scenes.FindFirst<ViewTaskManager>()!;
        Assert.True(view != null, string.Join("\n", _bed.log.Messages(Platform.Diagnostics.LogLevel.Error)));
        _bed.host.StepSeconds(0.5f);
        return view;
    }

    /// <summary>
    /// Turns the middle of the component's rectangle into screen coordinates, so the tap passes
    /// through the event system and its input checks.
    /// </summary>
    void Tap(Component c)
    {
        var rt = (RectTransform)c.transform;
        var p = rt.LocalPointToScreenPoint(rt.rect.center);
        _bed.host.Tap(p.X, p.Y);
    }

    static string[] Models(ViewTaskManager view)
        => view.GetComponent<RewardHandler>()!.rewardModels!.children.Where(c => c.sceneObject.activeSelf).Select(c => c.sceneObject.name).ToArray();

    /// <summary>
    /// Several labels may be called "Caption", so the parent's name picks the one on the top card.
    /// Finding none or more than one fails the test.
    /// </summary>
    string Caption(ViewTaskManager view) => Assert.Single(view.GetComponentsInChildren<TextLabel>(), l => l.name == "Caption" && l.transform.parent!.name == "Top card").text;

    /// <summary>
    /// A known reward shows its own model and caption, and the ball has its own claim text too.
    /// "Ribbon" with a capital and the empty name match nothing, so no model is shown and the
    /// general caption appears.
    /// </summary>
    [Theory]
    [InlineData("ribbon", "A pink ribbon for @@wolf@@", "Get it")]
    [InlineData("ball", "A bouncy ball for @@wolf@@", "Get the ball")]
    [InlineData("hat", "A sun hat for @@anna@@", "Get it")]
    [InlineData("Ribbon", "Something nice for you", "Get it")] // names match exactly
    [InlineData("", "Something nice for you", "Get it")]
    public void The_offer_shows_only_the_named_rewards_model_with_its_captions_and_lets_input_through(string reward, string caption, string claim)
    {
        Services();
        var view = Open(reward);
        Assert.Equal(reward is "ribbon" or "ball" or "hat" ? new[] { reward } : Array.Empty<string>(), Models(view));
        // The caption names the friend as the player named them.
        Assert.Equal(NatureData.ProcessDynamicText(caption), Caption(view));
        // The line above passes the expected text through the same replacement, so a marker left
        // on both sides would go unnoticed there. This check catches it.
        Assert.DoesNotContain("@@", Caption(view));
        var offer = view.GetComponent<RewardView>()!;
        Assert.Equal(claim, offer.buttonClaim!.text!.text);
        Assert.Equal("No thanks", offer.buttonCancel!.text!.text);
        Assert.False(Scenes.FindFirst<SceneManagerBase>()!.IsInputBlocked());
        var start = Assert.Single(_analytics.events, e => e.name == "vn_level_start");
        Assert.Equal(("RewardOffer", reward, "reward"), (start.parameters["level_id"], start.parameters["level_content"], start.parameters["level_type"]));
    }

    public enum Choice { WatchTheAd, CloseTheAdEarly, NoThanks, NoAdReady }

    /// <summary>
    /// The task succeeds whichever way the player answers, so the flow can go on, and the analytics
    /// event tells the answers apart. When no ad is available, the claim button gives the reward
    /// without one.
    /// </summary>
    [Theory]
    [InlineData(Choice.WatchTheAd, "vn_level_succeed", true)]
    [InlineData(Choice.CloseTheAdEarly, "vn_level_giveup", false)]
    [InlineData(Choice.NoThanks, "vn_level_skip", false)]
    [InlineData(Choice.NoAdReady, "vn_level_succeed", true)]
    public void Whatever_the_player_chooses_the_offer_completes_with_its_own_level_event(Choice choice, string outcome, bool claimed)
    {
        Services(choice == Choice.NoAdReady ? AdState.NoFill : AdState.Ready);
        var view = Open("ribbon");
        var offer = view.GetComponent<RewardView>()!;
        if (choice == Choice.NoThanks)
        {
            // The cancel button is still hidden half a second after opening and has to be there
            // three seconds later, so the test waits before tapping it.
            Assert.False(offer.buttonCancel!.sceneObject.activeSelf);
            _bed.host.StepSeconds(3f);
            Assert.True(offer.buttonCancel.sceneObject.activeSelf);
            Tap(offer.buttonCancel);
        }
        else
        {
            Tap(offer.buttonClaim!);
            if (choice != Choice.NoAdReady)
            {
                Assert.True(_ads.active);
                Assert.Empty(_results);
                // While the ad is open there must be no result. Closing it with 100 ends in a
                // claimed reward, closing it with 0 counts as giving up.
                _ads.CloseAd(choice == Choice.WatchTheAd ? 100 : 0);
            }
        }
        Assert.True(_bed.host.StepUntil(() => _results.Count > 0, 120));
        Assert.True(Assert.Single(_results).succeeded);
        _bed.host.Step();
        Assert.False(view.isAlive);
        // Ping events are left out, as their number depends on how long the view stays open. What
        // remains must be exactly the start and one outcome, in that order.
        var levelEvents = _analytics.events.Where(e => e.name.StartsWith("vn_level_") && e.name != "vn_level_ping").ToList();
        Assert.Equal(new[] { "vn_level_start", outcome }, levelEvents.Select(e => e.name));
        Assert.Equal("ribbon", levelEvents[1].parameters["level_content"]);
        Assert.Equal(claimed, ClaimedRewards.IsClaimed("ribbon"));
        // The fallback of -1 shows that an unclaimed reward leaves no key behind, rather than a
        // stored zero.
        Assert.Equal(claimed ? 1 : -1, Store.GetInt("_reward.ribbon", -1));
    }
}

/// <summary>A reward earned is kept in the saved game and worn by the character from then on.</summary>
public class RewardWearerTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "nature-rewards-" + Guid.NewGuid().ToString("N"));
    Platform.Hosting.HeadlessHost _host;

    public RewardWearerTests() => _host = new Platform.Hosting.HeadlessHost(dataDir: _data);

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Creates a fresh character from the template and steps once, so that it has started and taken
    /// up earlier claims before the test looks at it.
    /// </summary>
    RewardWearer Wolf()
    {
        var wolf = Component.Instantiate(_host.engine.resources.LoadTemplate("Cast/Dog")!);
        _host.Step();
        return wolf.GetComponent<RewardWearer>()!;
    }

    [Fact]
    public void Wolf_puts_the_ribbon_on_when_it_is_earned_and_still_wears_it_after_a_relaunch()
    {
        var wolf = Wolf();
        Assert.False(wolf.isWearing);
        ClaimedRewards.Claim("hat"); // not his
        _host.Step();
        Assert.False(wolf.isWearing);

        // The character already exists at this point, so it has to notice the claim by itself
        // within one step.
        ClaimedRewards.Claim("ribbon");
        _host.Step();
        Assert.True(wolf.isWearing);
        Assert.Single(wolf.anchor!.children, c => c.sceneObject.name == "Ribbon");
        // More frames must not add a second ribbon to the anchor.
        _host.StepFrames(3);
        Assert.Single(wolf.anchor!.children, c => c.sceneObject.name == "Ribbon");

        // The new host reads the same folder, and the test itself never calls for a save. The
        // claim must have reached the saved game by the time the first host is gone, and a newly
        // created character must put the ribbon on from it.
        _host.Dispose();
        _host = new Platform.Hosting.HeadlessHost(dataDir: _data);
        Assert.True(ClaimedRewards.IsClaimed("ribbon"));
        Assert.True(Wolf().isWearing);
    }
}
