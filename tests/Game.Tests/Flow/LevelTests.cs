/*
 * Plays levels through a flow and checks what a level does around its mini-game: analytics,
 * starting, camera, light, retry ads and the frame-rate measurement. Level settings are written
 * into the bed as YAML before the launch, and remote values are passed to the launch itself. The
 * bed's WaitForGame, Win and Lose then carry a test to the moment it examines. Tests that read
 * analytics or ads launch with services, the others without.
 */
using Vorn.MiniGames;
using static Game.Tests.Flow.FlowBed;

namespace Game.Tests.Flow;

using Platform.Actions;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Storage;

public class LevelTests : IDisposable
{
    readonly FlowBed _bed = new();
    public void Dispose() => _bed.Dispose();

    /// <summary>The level scene with a level of the given settings, played as the only step.</summary>
    NatureGameFlow PlayLevel(string settingsYaml = "", bool services = true, Action<TableSettingsSource>? remote = null)
    {
        _bed.Level("one", settingsYaml);
        _bed.Launch(services, remote);
        // The second step gives the flow somewhere to go when "one" ends, so a test can play on
        // into another level.
        return _bed.Flow(new ActionTask[] { LevelStep("one"), LevelStep("two") });
    }

    [Fact]
    public void A_level_reports_its_analytics_events_with_its_settings()
    {
        PlayLevel();
        _bed.Lose();
        _bed.host.StepFrames(2);
        Scenes.FindFirst<NatureLevel>()!.GiveUpLevel();
        _bed.host.StepFrames(2);
        // The flow goes on to the next level after the give-up, which may add a start event of its
        // own; hence the comparison takes the first three only.
        var events = _bed.analytics!.events.Where(e => e.name.StartsWith("vn_level_", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "vn_level_start", "vn_level_fail", "vn_level_giveup" }, events.Select(e => e.name).Take(3));
        var p = events[0].parameters;
        Assert.Equal(("one", 0.0, "content of one", "probe", "t"), (p["level_id"], p["level_score"], p["level_content"], p["level_type"], p["level_tag"]));
    }

    [Fact]
    public void A_level_that_names_no_analytics_content_or_tag_reports_its_id_and_the_chapter_it_is_played_in()
    {
        // With analytics false the bed leaves out its own content and tag, so "two" has neither
        // and "three" has just the ones written here.
        _bed.Level("two", analytics: false).Level("three", "analyticsLevelContent: river\nanalyticsLevelTag: finale", analytics: false);
        _bed.Launch();
        _bed.Flow(new ActionTask[] { LevelStep("one") }, new ActionTask[] { LevelStep("two"), LevelStep("three") });
        // Reads the bed's recorder afresh on each call, so after the second launch it counts that
        // launch's events and not the earlier ones.
        List<Dictionary<string, object?>> Starts() => _bed.analytics!.events.Where(e => e.name == "vn_level_start").Select(e => e.parameters).ToList();
        for (int n = 1; n <= 3; n++)
        {
            // Each win lets the flow move on, so the next start event is awaited before winning
            // again. The move from the first to the second level also crosses into the second
            // chapter.
            Assert.True(_bed.host.StepUntil(() => Starts().Count == n, 600));
            _bed.Win();
        }
        var starts = Starts();
        Assert.Equal(("one", "content of one", "t"), (starts[0]["level_id"], starts[0]["level_content"], starts[0]["level_tag"]));
        // Content falls back to the level id and the tag to the chapter, counted from one: the
        // second chapter gives "chapter2".
        Assert.Equal(("two", "two", "chapter2"), (starts[1]["level_id"], starts[1]["level_content"], starts[1]["level_tag"]));
        Assert.Equal(("three", "river", "finale"), (starts[2]["level_id"], starts[2]["level_content"], starts[2]["level_tag"]));

        // Outside the story a level has no chapter to name.
        _bed.Launch();
        // No flow is running to hand over the level id, so it is set by hand before the scene
        // loads.
        LevelSceneManager._p_id = "two";
        _bed.host.LoadScene("level");
        Assert.True(_bed.host.StepUntil(() => Starts().Count == 1, 600));
        Assert.Equal(("two", ""), (Starts()[0]["level_content"], Starts()[0]["level_tag"]));
    }

    [Fact]
    public void A_result_that_says_succeeded_without_a_won_level_does_not_succeed_the_step()
    {
        PlayLevel(services: false);
        var flow = Scenes.FindFirst<NatureGameFlow>()!;
        var game = _bed.WaitForGame();
        // The mini-game's result passes to the flow as its payload.
        game.TriggerEnd(3, MiniGameResult.LevelResult.Skip, 0, "", 0);
        Assert.Null(flow.GetLastResult()); // lost: the failure view is up, the flow is not told
        // Only leaving the failure view by a skip brings the result to the flow, as a Skip that
        // has not succeeded.
        Scenes.FindFirst<NatureLevel>()!.SkipLevel();
        Assert.Equal((false, FlowTaskResult.LevelResult.Skip), (flow.GetLastResult()!.succeeded, flow.GetLastResult()!.levelResult));

        // The skip moved the flow to step two, so this is the second level's game. Its win reaches
        // the flow with the MiniGameResult as task data, score 2 included.
        _bed.WaitForGame().TriggerEndSucceed(2);
        var r = flow.GetLastResult()!;
        Assert.True(r.succeeded);
        Assert.Equal(2.0, Assert.IsType<MiniGameResult>(r.taskData).score);
    }

    [Fact]
    public void Without_starting_on_load_the_level_reports_its_start_and_waits()
    {
        PlayLevel("startGameOnLoad: false", services: false);
        var flow = Scenes.FindFirst<NatureGameFlow>()!;
        // There is no running game to wait for, so this waits for the level to exist and for the
        // transition to end, which shows that the start was reported.
        Assert.True(_bed.host.StepUntil(() => Scenes.FindFirst<NatureLevel>() != null && !flow.InTransition()));
        var level = Scenes.FindFirst<NatureLevel>()!;
        Assert.False(level.GetMiniGame()!.IsRunning());
        level.StartMiniGame();
        Assert.True(level.GetMiniGame()!.IsRunning());
    }

    [Fact]
    public void A_mini_game_placed_in_the_scene_is_switched_off_and_a_copy_of_it_played()
    {
        // The placed game goes in front of the scene's own objects; the blank line at the end
        // keeps the following entry on a line of its own.
        _bed.content.Scene("level", LevelScene.Replace("objects:\n", """
            objects:
              - name: Placed
                components: [{type: ProbeGame, label: placed}]

            """));
        _bed.Launch(services: false);
        _bed.Flow(new ActionTask[] { LevelStep("one") });
        var game = _bed.WaitForGame();
        Assert.Equal("Placed(Clone)", game.name);
        // Find matches the whole name and skips inactive objects, so the running "Placed(Clone)"
        // does not count and a switched-off original gives null.
        Assert.False(SceneObject.Find("Placed") != null);
    }

    /// <summary>
    /// Empty settings put the camera in the same place as FPFixed; Close moves it lower and nearer.
    /// </summary>
    [Theory]
    [InlineData("camMode: Close", 0, 1, -5)]
    [InlineData("camMode: FPFixed", 0, 2, -10)]
    [InlineData("", 0, 2, -10)]
    public void Camera_modes_place_the_main_camera(string settings, float x, float y, float z)
    {
        PlayLevel(settings, services: false);
        _bed.WaitForGame();
        Assert.Equal(new System.Numerics.Vector3(x, y, z), Camera.main!.transform.position);
    }

    /// <summary>
    /// An ambient of -1 marks rows where the ambient colour must stay as it was. NightDark is the
    /// only row that switches the sun's object off.
    /// </summary>
    [Theory]
    [InlineData("lightModifier: Night", 0.1f, true, 0.5f)]
    [InlineData("lightModifier: NightDark", 0.1f, false, 0f)]
    [InlineData("lightModifier: Evening", 0.3f, true, -1f)]
    [InlineData("", 1f, true, -1f)]
    public void Light_moods(string settings, float intensity, bool sunOn, float ambient)
    {
        PlayLevel(settings, services: false);
        // Read before the host is stepped to the level, because the level's light mood may change
        // it.
        var before = RenderSettings.ambientColor;
        _bed.WaitForGame();
        // Inactive objects are included because a dark mood switches the sun off, and Single would
        // then find no light.
        var sun = Scenes.FindAll<Light>(includeInactive: true).Single();
        Assert.Equal((intensity, sunOn), (sun.intensity, sun.sceneObject.activeSelf));
        Assert.Equal(ambient < 0 ? before.r : ambient, RenderSettings.ambientColor.r);
    }

    [Theory]
    [InlineData(1, "", 0)]       // the global setting's default: an ad
    [InlineData(0, "", -1)]      // no ad
    [InlineData(-1, "", 1)]      // cooldown cleared, then an ad
    [InlineData(1, "0", -1)]     // chapter 0's own setting wins
    public void Retry_offers_an_interstitial_as_the_retry_ad_mode_says(int global, string chapter0, int expected)
    {
        // expected: -1 no ad; 0 an ad outside the cooldown; 1 an ad although in cooldown
        var flow = PlayLevel(remote: s =>
        {
            // Remote values are strings. The chapter's number appended to the key gives the
            // setting that overrides the global one.
            s.values["retryAdMode"] = global.ToString();
            if (chapter0.Length > 0) s.values["retryAdMode0"] = chapter0;
            s.values["chapterCooldown0"] = "60";
        });
        _bed.Lose(progress: 2);
        // Chapter 0's own cooldown runs from the chapter's start; each row sets the clock it needs.
        if (expected == 1) Vorn.Core.AdService.StartCooldown();
        else Vorn.Core.AdService.ClearCooldown();
        _bed.host.StepFrames(2);
        Scenes.FindFirst<NatureLevelSceneManager>()!.ClickRetry();
        // Rows 0 and 1 expect the same list; they differ in whether the cooldown was running when
        // retry was clicked.
        Assert.Equal(expected < 0 ? Array.Empty<string>() : new[] { "retry_level" }, _bed.ads!.shown);
        // The progress of the lost game, 2, is handed to the game that the retry starts.
        Assert.Equal(2, _bed.WaitForGame().progressAtStart);
    }

    /// <summary>
    /// The logged rate is half the frame count, rounded down. 31 frames give 15, store 0 and lose
    /// the shadows; 50 give 25, store 1 and keep them. Between these, 35 (17) and 45 (22) leave the
    /// stored value reading -1, yet 35 still loses the shadows. A stored 0 or 1 decides without
    /// measuring.
    /// </summary>
    [Theory]
    [InlineData(-1, 31, 0, true)]
    [InlineData(-1, 35, -1, true)]
    [InlineData(-1, 45, -1, false)]
    [InlineData(-1, 50, 1, false)]
    [InlineData(0, 0, 0, true)]
    [InlineData(1, 0, 1, false)]
    public void The_device_is_measured_once_and_weak_ones_lose_their_shadows(int stored, int framesIn2Seconds, int verdict, bool shadowsOff)
    {
        _bed.Launch(services: false);
        // Stored before the flow starts, so the level finds a verdict already there.
        if (stored >= 0) Store.SetInt("_pman", stored);
        _bed.Flow(new ActionTask[] { LevelStep("one") });
        _bed.WaitForGame();
        var sun = Scenes.FindAll<Light>(includeInactive: true).Single();
        if (stored < 0)
        {
            // From the level's start on, frames a little shorter than 2 s / frames, so that exactly
            // that many fit in the measured 2 seconds (after half a second of waiting).
            float delta = 2f / (framesIn2Seconds - 0.5f);
            // For 31 frames the delta is 2 / 30.5, about 0.066 s: 30 frames make 1.97 s and the
            // 31st passes 2 s. The 0.45 s stepped here end before the half-second wait does, so
            // the shadows are still soft.
            _bed.host.StepSeconds(0.45f, delta);
            Assert.Equal(LightShadows.Soft, sun.shadows);
            // The four extra frames cover the rest of the wait and leave some slack for the
            // verdict to be applied.
            _bed.host.StepFrames(framesIn2Seconds + 4, delta);
            Assert.Contains("-------------------------------> FPS: " + framesIn2Seconds / 2, _bed.host.log.Messages(LogLevel.Info));
        }
        else _bed.host.Step();
        Assert.Equal(verdict, Store.GetInt("_pman", -1));
        Assert.Equal(shadowsOff ? LightShadows.None : LightShadows.Soft, sun.shadows);
    }
}
