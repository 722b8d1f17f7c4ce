/*
 * Plays stories built in code on a headless engine and checks which step comes up, what progress
 * is stored and when an interstitial is requested. A test launches the bed, stores any earlier
 * progress, then calls Flow, which returns before the controller has started; the first frame
 * stepped afterwards starts it, so stored values and fields have to be in place by then. Progress
 * sits under the flow id in t.flow.c, a chapter index from 0, and t.flow.l, the number of enabled
 * levels completed in that chapter, with -1 for none. Saved reads them and gives -99 for an absent
 * key.
 */
using static Game.Tests.Flow.FlowBed;

namespace Game.Tests.Flow;

using Platform.Actions;
using Platform.Diagnostics;
using Platform.Scenes;
using Platform.Storage;
using Platform.UI;

public class ChapterFlowTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each one gets its own bed and Dispose shuts
    /// it down afterwards.
    /// </summary>
    readonly FlowBed _bed = new();
    public void Dispose() => _bed.Dispose();

    [Fact]
    public void Funnel_steps_are_numbered_over_enabled_flow_steps_of_all_chapters()
    {
        _bed.Launch(services: false);
        var view = ViewStep("note");
        var off = LevelStep("two", enabled: false);
        var log = new LogTask { message = "hello" };
        var flow = _bed.Flow(
            new ActionTask[] { LevelStep("one"), off, view, log, SceneStep("room") },
            new ActionTask[] { LevelStep("three"), LevelStep("four") });
        _bed.host.Step();

        // The log task is no flow step and the disabled level is filtered out, so neither uses up
        // a number: chapter 1 takes 0 to 2 and chapter 2 goes on at 3.
        var steps = flow.GetChapters().SelectMany(c => c.actionList.actions).OfType<FlowActionTask>()
                        .Where(t => t.enabled).Select(t => (t.funnelStep, t.funnelTitle));
        Assert.Equal(new[]
        {
            (0, "Load Level one"), (1, "Load View  note"), (2, "Load Scene  room"),
            (3, "Load Level three"), (4, "Load Level four"),
        }, steps);
        // A disabled step stays at 0, which is also the first step's number, so the number alone
        // does not tell the two apart.
        Assert.Equal(0, off.funnelStep);
        // The playing copy carries the numbers; the first level is its running step.
        Assert.Equal("Chapter 1(Active)", flow.GetActiveChapter()!.name);
        // The flow plays a copy of the chapter and puts the suffix on that copy, so the chapter
        // being played has to be asked for with GetActiveChapter, not looked up in GetChapters.
        Assert.Equal("Chapter 1", flow.GetChapters()[0].name);
        _bed.WaitForGame();
        Assert.Equal((0, "Load Level one"), (flow.GetFunnelStep(), flow.GetFunnelStepTitle()));
        Assert.False(flow.InTransition());
        Assert.Contains("STARTING FUNNEL STEP: 0 TITLE: Load Level one", _bed.host.log.Messages(LogLevel.Info));
    }

    [Fact]
    public void Summaries_of_the_steps()
    {
        // The two spaces before a scene or view id are part of the text, while a level title has
        // one. A variable adds a second line, with its value as it stands or, when bound to a
        // named variable, "$" and the name.
        Assert.Equal("Load Scene  map\nwith var: 2", SceneStep("map", "2").summary);
        Assert.Equal("Load View  chat\nwith var: $who", new LoadViewTask { viewId = "chat", viewVariable = TaskParameter<string>.FromVariable("who") }.summary);
        Assert.Equal("Load Level Task", LevelStep("x").displayName);
        Assert.Equal("Load Scene Task", SceneStep("x").displayName);
    }

    [Fact]
    public void A_resumed_chapter_loses_the_steps_up_to_its_saved_level_and_starts_at_a_level_or_scene()
    {
        _bed.Launch(services: false);
        // Two completed levels are "one" and "three", because the disabled "two" is not counted.
        // Everything up to "three" goes, and so do the view and the log task after it, since a
        // resumed chapter has to open on a level or a scene; "four" and "five" are left.
        Store.SetInt("t.flow.l", 2);
        var flow = _bed.Flow(new ActionTask[]
        {
            ViewStep("note"), LevelStep("one"), LevelStep("two", enabled: false), ViewStep("note"), LevelStep("three"),
            ViewStep("note"), new LogTask { message = "between" }, LevelStep("four"), LevelStep("five"),
        });
        _bed.host.Step();
        var left = flow.GetActiveChapter()!.actionList.actions.Select(a => a.summary);
        Assert.Equal(new[] { "Load Level four", "Load Level five" }, left);
    }

    [Theory]
    [InlineData(int.MaxValue, 0)]   // past the last chapter: the last chapter from its start
    [InlineData(1, 99)]             // past chapter 2's two levels: after its last one, so on to chapter 3
    public void A_saved_chapter_or_level_past_the_story_is_clamped_with_a_warning(int chapter, int level)
    {
        _bed.Launch(services: false);
        // int.MaxValue is the hard case here: adding one to it ahead of the range check would wrap
        // round to a negative index.
        Store.SetInt("t.flow.c", chapter);
        Store.SetInt("t.flow.l", level);
        var flow = _bed.Flow(new ActionTask[] { LevelStep("one") }, new ActionTask[] { LevelStep("two"), LevelStep("three") }, new ActionTask[] { LevelStep("four") });
        _bed.WaitForGame();
        // Both rows arrive at index 2 by different ways. The first clamps the chapter itself; the
        // second clamps 99 to the two levels of chapter 2, finds nothing left to play there and
        // moves on.
        Assert.Equal(2, flow.GetChapterIndex());
        Assert.Equal("four", Scenes.FindFirst<NatureLevel>()!.GetTaskId());
        Assert.True(_bed.host.log.Contains("is past", LogLevel.Warning));
    }

    [Fact]
    public void A_saved_chapter_below_zero_is_read_as_the_first()
    {
        _bed.Launch(services: false);
        Store.SetInt("t.flow.c", -3);
        var flow = _bed.Flow(new ActionTask[] { LevelStep("one") });
        _bed.WaitForGame();
        Assert.Equal(0, flow.GetChapterIndex());
        // The warning quotes the stored value, so the log shows what was read and not just the 0
        // it was turned into.
        Assert.True(_bed.host.log.Contains("saved chapter -3", LogLevel.Warning));
    }

    [Fact]
    public void A_fresh_start_skips_the_leading_views_of_the_first_chapter()
    {
        _bed.Launch(services: false);
        // Nothing is stored, so this is a first start. The view is dropped but the scene behind it
        // stays, by the same rule as for a resumed chapter: open on a level or a scene.
        var flow = _bed.Flow(new ActionTask[] { ViewStep("note"), SceneStep("room"), LevelStep("one") });
        _bed.host.Step();
        Assert.Equal("Load Scene  room", flow.GetActiveChapter()!.actionList[0].summary);
    }

    [Theory]
    [InlineData("win", 1)]
    [InlineData("give up", 1)]
    [InlineData("skip", 1)]
    [InlineData("abort", -99)]
    [InlineData("lose", -99)]
    public void Won_skipped_and_given_up_levels_count_lost_and_aborted_ones_do_not(string how, int savedLevel)
    {
        _bed.Launch(services: false);
        _bed.Flow(new ActionTask[] { LevelStep("one"), LevelStep("two") });
        var game = _bed.WaitForGame();
        var level = Scenes.FindFirst<NatureLevel>()!;
        switch (how)
        {
            case "win": game.TriggerEndSucceed(1); break;
            case "give up": level.GiveUpLevel(); break;
            case "skip": level.SkipLevel(); break;
            case "abort": level.AbortLevel(); break;
            default: game.TriggerEndFail(); break;
        }
        _bed.host.StepFrames(2);
        // A counted level moves the stored number to 1. A lost or aborted one writes nothing at
        // all, so the key is still absent and the level is played again on the next launch.
        Assert.Equal(savedLevel, _bed.Saved(".flow.l"));
        Assert.Equal(savedLevel < 0 ? -99 : 0, _bed.Saved(".flow.c")); // -99: nothing saved
    }

    [Fact]
    public void A_scene_step_that_succeeds_counts_no_level()
    {
        _bed.Launch(services: false);
        _bed.Flow(new ActionTask[] { SceneStep("room"), LevelStep("one") });
        Assert.True(_bed.host.StepUntil(() => Scenes.FindFirst<SceneTaskManager>() is { } s && s.GetTaskId() == "room"));
        Scenes.FindFirst<SceneTaskManager>()!.TriggerTaskComplete(true);
        // Progress is written within the completion call, as no frame is stepped in between. The
        // -1 means stored with no level counted, which differs from the -99 of a key that was not
        // written.
        Assert.Equal((-1, -1), (_bed.Saved(".flow.l"), _bed.Saved(".flow.a")));
        _bed.WaitForGame();
    }

    [Fact]
    public void Chapters_end_into_the_next_until_the_last_and_a_relaunch_after_the_last_plays_nothing()
    {
        _bed.Launch(services: false);
        var flow = _bed.Flow(new ActionTask[] { LevelStep("one") }, new ActionTask[] { LevelStep("two") });
        _bed.Win();
        Assert.True(_bed.host.StepUntil(() => flow.GetChapterIndex() == 1));
        // Moving on writes the next chapter and sets the other two values back to -1; a level
        // count carried over from chapter 1 would make chapter 2 skip its first level.
        Assert.Equal((1, -1, -1), (_bed.Saved(".flow.c"), _bed.Saved(".flow.l"), _bed.Saved(".flow.a")));
        Assert.False(flow.GetChapters()[0].sceneObject.activeSelf);
        Assert.Equal("Chapter 2(Active)", flow.GetActiveChapter()!.name);
        // One match means that the played copy of chapter 1 is no longer found beside the new one.
        Assert.Single(Scenes.FindAll<ActionListPlayer>(false), p => p.name.EndsWith("(Active)", StringComparison.Ordinal));
        _bed.Win();
        // An index equal to the number of chapters marks the story as finished. It differs from a
        // larger value, which is treated as out of range and plays the last chapter again.
        Assert.True(_bed.host.StepUntil(() => _bed.Saved(".flow.c") == 2));

        _bed.Launch(services: false);
        var again = _bed.Flow(new ActionTask[] { LevelStep("one") }, new ActionTask[] { LevelStep("two") });
        // Thirty frames give a level time to show up, so that the two null checks below mean
        // something.
        _bed.host.StepFrames(30);
        Assert.Null(again.GetActiveChapter());
        Assert.Null(_bed.Game);

        // Clearing removes the stored keys but starts nothing by itself. The reload has to follow
        // it, because it reads the stored progress to choose the chapter.
        again.ClearProgress();
        Assert.False(Store.HasKey("t.flow.c"));
        again.ReloadFlow();
        Assert.Equal(0, again.GetChapterIndex());
        _bed.WaitForGame();
    }

    [Fact]
    public void A_relaunch_resumes_the_saved_chapter_after_its_last_completed_level()
    {
        _bed.Launch(services: false);
        var chapters = new[] { new ActionTask[] { LevelStep("one") }, new ActionTask[] { LevelStep("two"), LevelStep("three"), LevelStep("four") } };
        _bed.Flow(chapters);
        _bed.Win();
        // Win takes the first probe it finds running, so the flow gets a few frames to leave the
        // finished level before the next call.
        _bed.host.StepFrames(3);
        _bed.Win();
        Assert.True(_bed.host.StepUntil(() => _bed.Saved(".flow.l") == 1));

        _bed.Launch(services: false);
        // The same story built again, as after a real restart. With chapter 1 and one completed
        // level stored, "two" is cut and "three" opens.
        var flow = _bed.Flow(new ActionTask[] { LevelStep("one") }, new ActionTask[] { LevelStep("two"), LevelStep("three"), LevelStep("four") });
        _bed.WaitForGame();
        Assert.Equal(1, flow.GetChapterIndex());
        Assert.Equal("three", Scenes.FindFirst<NatureLevel>()!.GetTaskId());
    }

    [Fact]
    public void A_step_that_fails_reloads_the_chapter_from_the_saved_progress()
    {
        _bed.Launch(services: false);
        var flow = _bed.Flow(new ActionTask[] { LevelStep("one"), ViewStep("missing"), LevelStep("two") });
        _bed.Win();
        // The missing view fails its step; the flow reloads after "one" and plays the next level again.
        Assert.True(_bed.host.StepUntil(() => _bed.host.log.Contains("View [missing] not found")));
        _bed.WaitForGame();
        Assert.Equal("two", Scenes.FindFirst<NatureLevel>()!.GetTaskId());
        // The failed view adds nothing to the count. Reloading after level 1 also drops that view
        // as a leading one, which is why it does not fail again in an endless loop.
        Assert.Equal(1, _bed.Saved(".flow.l"));
    }

    [Fact]
    public void A_level_that_cannot_be_loaded_is_retried_once_then_waits_on_a_friendly_screen_and_never_counts()
    {
        _bed.Level("two", "prefabGame: MiniGames/nothing-here");
        // The bed has no friendly screen of its own, so tests that expect one register it before
        // the launch.
        _bed.content.Resource("Views/StoryStepFailed", FailedView);
        _bed.Launch(services: false);
        var chapters = new[] { new ActionTask[] { LevelStep("one") }, new ActionTask[] { SceneStep("map-room"), LevelStep("two"), LevelStep("three") } };
        var flow = _bed.Flow(chapters);
        _bed.Win();
        // Chapter 2 comes to the broken level after its map: one reload at once, then the friendly screen.
        Assert.Equal(2, PassMapsUntilTheFriendlyScreen());
        var view = Scenes.FindFirst<Nature.Flow.StoryStepFailedView>()!;
        Assert.Equal(("Back to the map", false), (view.back!.GetComponentInChildren<TextLabel>()!.text, view.tryAgain!.interactable));
        // Counted once the screen is up, so that an automatic retry in the 300 frames below would
        // show as extra errors. "Try again" starts out disabled and becomes usable during that
        // wait.
        int errors = _bed.host.log.Messages(LogLevel.Error).Count();
        _bed.host.StepFrames(300);
        Assert.True(view.tryAgain.interactable);
        Assert.Equal(errors, _bed.host.log.Messages(LogLevel.Error).Count());
        Assert.Equal((1, -1), (_bed.Saved(".flow.c"), _bed.Saved(".flow.l")));
        Assert.Equal(1, flow.GetChapterIndex());

        // "Back to the map" shows the map again and counts nothing; past it the part fails again.
        view.Back();
        // One map this time and not two: the automatic reload is not granted again after "Back to
        // the map".
        Assert.Equal(1, PassMapsUntilTheFriendlyScreen());
        Assert.Equal((1, -1), (_bed.Saved(".flow.c"), _bed.Saved(".flow.l")));

        // The content is mended; "Try again" opens the level itself and the story goes on.
        _bed.Level("two");
        Scenes.FindFirst<Nature.Flow.StoryStepFailedView>()!.TryAgain();
        _bed.WaitForGame();
        Assert.Equal("two", Scenes.FindFirst<NatureLevel>()!.GetTaskId());
        Assert.Null(Scenes.FindFirst<Nature.Flow.StoryStepFailedView>());
        _bed.Win();
        Assert.True(_bed.host.StepUntil(() => _bed.Saved(".flow.l") == 1));
    }

    [Fact]
    public void A_relaunch_into_a_chapter_whose_next_level_is_broken_waits_on_the_friendly_screen_without_flooding_the_log()
    {
        _bed.Level("three", "prefabGame: MiniGames/nothing-here");
        _bed.content.Resource("Views/StoryStepFailed", FailedView);
        _bed.Launch(services: false);
        // Saved by an earlier run: chapter 2, its first level done.
        Store.SetInt("t.flow.c", 1);
        Store.SetInt("t.flow.l", 1);
        Store.Save();
        _bed.Flow(new ActionTask[] { LevelStep("one") }, new ActionTask[] { LevelStep("two"), LevelStep("three"), LevelStep("four") });
        Assert.True(_bed.host.StepUntil(() => Scenes.FindFirst<Nature.Flow.StoryStepFailedView>() != null, 600));
        int lines = _bed.host.log.Messages(LogLevel.Warning).Count() + _bed.host.log.Messages(LogLevel.Error).Count();
        // An hour's worth of seconds in frames, 3600 of them; a retry on each frame would add
        // thousands of lines, while a waiting screen adds none.
        _bed.host.StepFrames(60 * 60);
        Assert.Equal(lines, _bed.host.log.Messages(LogLevel.Warning).Count() + _bed.host.log.Messages(LogLevel.Error).Count());
        Assert.Equal((1, 1), (_bed.Saved(".flow.c"), _bed.Saved(".flow.l")));
    }

    /// <summary>Goes on from every map that comes up until the friendly screen shows; how many maps came.</summary>
    int PassMapsUntilTheFriendlyScreen()
    {
        int maps = 0;
        // A completed map can still be found on later frames. Remembering it keeps the same map
        // from being counted and completed twice.
        SceneTaskManager? last = null;
        // The condition does work as well as testing: it completes each new map it meets. It looks
        // for the friendly screen first, so a map still loaded when the screen shows is not
        // counted.
        Assert.True(_bed.host.StepUntil(() =>
        {
            if (Scenes.FindFirst<Nature.Flow.StoryStepFailedView>() != null) return true;
            if (Scenes.activeSceneName == "map-room" && Scenes.FindFirst<SceneTaskManager>() is { } map && map != last)
            {
                last = map;
                maps++;
                map.TriggerTaskComplete(true);
            }
            return false;
        }, 1200));
        return maps;
    }

    /// <summary>
    /// The caption has no text here, so the wording the tests read from the back button has been
    /// set at run time. The refs tie the view's two fields to the children with those ids.
    /// </summary>
    const string FailedView = "object:\n  name: Failed\n  components:\n    - type: StoryStepFailedView\n      tryAgain: {ref: again}\n      back: {ref: back}\n  children:\n    - name: Again\n      id: again\n      components:\n        - type: Button\n    - name: Back\n      id: back\n      components:\n        - type: Button\n      children:\n        - name: Caption\n          components:\n            - type: TextLabel\n";

    [Fact]
    public void With_no_map_before_the_broken_part_the_friendly_screen_goes_back_to_the_start_of_the_saved_story()
    {
        _bed.Level("one", "prefabGame: MiniGames/nothing-here");
        _bed.content.Resource("Views/StoryStepFailed", FailedView);
        _bed.Launch(services: false);
        _bed.Flow(new ActionTask[] { LevelStep("one"), LevelStep("two") });
        Assert.True(_bed.host.StepUntil(() => Scenes.FindFirst<Nature.Flow.StoryStepFailedView>() != null, 600));
        var view = Scenes.FindFirst<Nature.Flow.StoryStepFailedView>()!;
        Assert.Equal("Back to the start", view.back!.GetComponentInChildren<TextLabel>()!.text);
        // Mended before going back, because the restart begins with this very level and would fail
        // on it again.
        _bed.Level("one");
        view.Back();
        _bed.WaitForGame();
        Assert.Equal("one", Scenes.FindFirst<NatureLevel>()!.GetTaskId());
    }

    [Fact]
    public void The_task_model_is_refused_with_an_error_and_plays_by_levels()
    {
        _bed.Launch(services: false);
        var flow = _bed.Flow(new ActionTask[] { LevelStep("one"), LevelStep("two") });
        // Flow has returned but no frame has run yet, so the controller sees this value when it
        // starts. It logs the error and counts completed levels all the same.
        flow.progressModel = GameFlowOstrel.ProgressModel.Task;
        _bed.Win();
        Assert.True(_bed.host.StepUntil(() => _bed.Saved(".flow.l") == 1));
        Assert.True(_bed.host.log.Contains("Task progress model is not supported", LogLevel.Error));
        Assert.Equal("Chapter 1", flow.GetChapters()[0].name);
    }
}

public class InterstitialPacingTests : IDisposable
{
    /// <summary>
    /// These tests launch with services, since the ads, the analytics and the remote settings come
    /// from them.
    /// </summary>
    readonly FlowBed _bed = new();
    public void Dispose() => _bed.Dispose();

    [Fact]
    public void Every_step_but_those_completed_in_a_map_scene_is_followed_by_an_interstitial_request()
    {
        // No cooldown in chapter 0, so that every request can show.
        _bed.Launch(remote: s => s.values["chapterCooldown0"] = "0");
        // "map-room" and "room" are built from the same scene text, so what sets them apart for
        // the ad rule is the scene itself and not its content.
        _bed.Flow(new ActionTask[] { SceneStep("map-room"), LevelStep("one"), SceneStep("room"), LevelStep("two") });
        Assert.True(_bed.host.StepUntil(() => Scenes.activeSceneName == "map-room" && Scenes.FindFirst<SceneTaskManager>() != null));
        Scenes.FindFirst<SceneTaskManager>()!.TriggerTaskComplete(true);
        Assert.Empty(_bed.ads!.shown);

        _bed.Win();
        // Read straight after the win with no frame stepped, so the request is made as the step
        // completes and not when the next one loads.
        Assert.Equal(new[] { "level_end" }, _bed.ads.shown);
        Assert.True(_bed.host.StepUntil(() => Scenes.activeSceneName == "room" && Scenes.FindFirst<SceneTaskManager>() != null));
        Scenes.FindFirst<SceneTaskManager>()!.TriggerTaskComplete(true);
        Assert.Equal(new[] { "level_end", "level_end" }, _bed.ads.shown);
        Assert.Contains(("current_chapter", "0"), _bed.analytics!.properties);
    }

    [Fact]
    public void A_chapter_with_a_cooldown_of_its_own_holds_interstitials_back_from_its_start()
    {
        _bed.Launch(remote: s => s.values["chapterCooldown0"] = "30");
        _bed.Flow(new ActionTask[] { LevelStep("one"), LevelStep("two"), LevelStep("three") });
        _bed.Win();
        Assert.Empty(_bed.ads!.shown);
        // 31 seconds carry the clock past the 30 second cooldown that began with the chapter. The
        // request held back after "one" is dropped and not queued, so the second win leaves one
        // entry and not two.
        _bed.host.StepSeconds(31);
        _bed.Win();
        Assert.Equal(new[] { "level_end" }, _bed.ads.shown);
    }
}
