using Nature.Demo;
using Vorn.Core;
using Vorn.MiniGames;

namespace Game.Tests.Flow;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Scenes;
using Platform.Services;
using Platform.Storage;
using Platform.UI;

/// <summary>
/// The game's own start, flow and level scenes played from the start scene with the finger, over
/// the test story of the test content (content-test).
/// </summary>
public class RoadTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "nature-road-" + Guid.NewGuid().ToString("N"));
    ServiceBed _bed;

    public RoadTests()
    {
        _bed = Launch();
    }

    ServiceBed Launch()
    {
        var bed = new ServiceBed(o => o.interstitialCloseSeconds = 0, root: _root, testContent: true)
            .WithRemote(new Dictionary<string, string> { ["vn_ad_mode"] = "live", ["retryAdMode"] = "1", ["vn_ad_cooldown"] = "60" });
        bed.host.LoadScene(bed.host.engine.scenes.startScene!);
        // The story's chapters are real levels now; this road runs over the framework's test chapters.
        foreach (var b in Scenes.FindFirst<VornCore>()!.onReady.bindings)
            if (b.argument is "flow") b.argument = "flow-test";
        return bed;
    }

    public void Dispose()
    {
        _bed.Dispose();
        _bed.DeleteFolder();
    }

    HeadlessHost Host => _bed.host;

    /// <summary>Nothing covers the level: no transition, no fader, no blocked input, no ad.</summary>
    static bool Playable()
    {
        var flow = Scenes.FindFirst<NatureGameFlow>();
        return flow != null && !flow.InTransition() && SceneObject.Find("Transition") == null && SceneObject.Find("Fader") == null
               && Scenes.FindFirst<NatureLevelSceneManager>() is { } m && m.IsInputAllowed() && FullScreenAds.current == null;
    }

    /// <summary>Like a player, closes a level-end ad as soon as it can be closed.</summary>
    static bool CloseAd()
    {
        FullScreenAds.current?.Close();
        return true;
    }

    TapTestMG WaitForPlay()
    {
        Assert.True(Host.StepUntil(() => CloseAd() && Playable() && Scenes.FindFirst<TapTestMG>() is { } g && g.IsRunning(), 1200), "the mini-game did not come up");
        return Scenes.FindFirst<TapTestMG>()!;
    }

    void Tap(string name)
    {
        Assert.True(Host.StepUntil(() => SceneObject.Find(name) != null && Playable(), 600), $"'{name}' did not come up");
        var rt = (RectTransform)SceneObject.Find(name)!.transform;
        var p = rt.LocalPointToScreenPoint(rt.rect.center);
        Host.Tap(p.X, p.Y);
    }

    static string Level => Scenes.FindFirst<NatureLevel>()!.GetTaskId();
    static int Saved(string suffix) => Store.GetInt("nature" + suffix, -99);
    int Impressions(string placement) => _bed.Events("firebase", "vn_ad_impression")
        .Count(e => e.GetProperty("params").GetProperty("placement").GetString() == placement);

    [Fact]
    public void A_level_is_lost_retried_from_its_checkpoint_won_given_up_and_a_relaunch_resumes_the_saved_chapter()
    {
        var game = WaitForPlay();
        Assert.Equal("tap-test", Level);
        Tap("Flower");
        Assert.Equal(1, game.taps);
        Tap("Give in");

        // Lost: the bottom failure view, with give-up allowed and the level's message.
        Assert.True(Host.StepUntil(() => SceneObject.Find("Level Failed Bottom") != null && Playable()));
        Assert.Equal("The flower closed up again!", SceneObject.Find("@@fail-text@@")!.GetComponent<TextLabel>()!.text);
        Assert.Equal(-99, Saved(".flow.l"));

        // Retry offers an interstitial and loads the level again at the lost game's checkpoint.
        Assert.True(Host.StepUntil(() => AdService.IsInterstitialAdReady(true), 1200));
        Tap("Retry");
        Assert.True(Host.StepUntil(() => FullScreenAds.current != null, 120));
        Assert.Equal(1, Impressions("retry_level"));
        FullScreenAds.current!.Close();
        game = WaitForPlay();
        Assert.Equal(("tap-test", 1), (Level, game.taps));
        Assert.Equal("1 / 3", game.counter!.text);

        // Won: saved progress, then the chapter's next level.
        Tap("Flower");
        Tap("Flower");
        Assert.True(Host.StepUntil(() => Saved(".flow.l") == 1, 300));
        Assert.Equal(0, Saved(".flow.c"));
        game = WaitForPlay();
        Assert.Equal("tap-test-evening", Level);

        // A relaunch resumes the saved chapter after its last completed level.
        _bed.Dispose();
        _bed = Launch();
        game = WaitForPlay();
        Assert.Equal("tap-test-evening", Level);
        Assert.Equal(0, Scenes.FindFirst<NatureGameFlow>()!.GetChapterIndex());

        // Lost again, and given up (the full-screen view here): the last level of the chapter
        // counts, and the next chapter begins.
        Tap("Give in");
        Assert.True(Host.StepUntil(() => SceneObject.Find("Level Failed") != null && Playable()));
        Assert.Equal("Skip it", SceneObject.Find("Level Failed")!.transform.Find("Card/@@give-up@@/Inner/Caption")!.sceneObject.GetComponent<TextLabel>()!.text);
        Tap("@@give-up@@");
        Assert.True(Host.StepUntil(() => Saved(".flow.c") == 1, 300));
        Assert.Equal(-1, Saved(".flow.l"));
        WaitForPlay();
        var flow = Scenes.FindFirst<NatureGameFlow>()!;
        Assert.Equal("Chapter 2 Pond(Active)", flow.GetActiveChapter()!.name);

        // The second chapter's two levels won, the story ends in its end scene, which a relaunch shows again.
        for (int level = 0; level < 2; level++)
        {
            WaitForPlay();
            for (int tap = 0; tap < 3; tap++) Tap("Flower");
            Assert.True(Host.StepUntil(() => Saved(".flow.l") == level + 1, 300));
        }
        Assert.True(Host.StepUntil(() => Scenes.activeSceneName == "story-end" && !flow.InTransition(), 600));
        Assert.Equal("Load Scene  story-end", flow.GetFunnelStepTitle());
        _bed.Dispose();
        _bed = Launch();
        Assert.True(Host.StepUntil(() => Scenes.activeSceneName == "story-end" && Scenes.FindFirst<NatureGameFlow>() is { } f && !f.InTransition(), 600));
        Assert.Empty(Host.log.Messages(LogLevel.Error));
    }
}
