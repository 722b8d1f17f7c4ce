/*
 * Tests the scenes around the levels: the map that walks a marker to a stop, the chapter titles,
 * the end screen and a try-out of one mini-game. Each scene is YAML text registered under a name
 * before the launch, then reached as a flow step, whose parameter can pick the stop, or loaded
 * directly. Lookups by name find active objects only, so a null lookup is how a test shows that
 * something is hidden or gone. Stepped times are chosen to fall before, within or after the
 * scene's own delays.
 */
using Game.Tests.MiniGames;
using Vorn.UI;
using static Game.Tests.Flow.FlowBed;

namespace Game.Tests.Flow;

using Platform.Actions;
using Platform.Core;
using Platform.Scenes;
using Platform.Storage;

public class MapAndEndTests : IDisposable
{
    readonly FlowBed _bed = new();
    public void Dispose() => _bed.Dispose();

    /// <summary>Two chapter maps along straight paths from x 0 to x 10, the first with stops at 1, 3, 6 and 9; a continue panel.</summary>
    const string MapScene = """
        objects:
          - name: Manager
            components: [{type: SceneManagerBase}]
          - name: Maps
            id: maps
            children:
              - name: Chapter 1
                components:
                  - type: MapManager
                    travelDuration: 2
                    locations: [{path: 0.1}, {path: 0.3}, {path: 0.6}, {path: 0.9}]
                children:
                  - name: Path
                    components: [{type: SplinePath, shape: Lines, waypoints: [[0, 0, 0], [10, 0, 0]]}]
                  - name: PlayerMarker
              - name: Chapter 2
                components: [{type: MapManager, locations: [{path: 0.5}]}]
                children:
                  - name: Path
                    components: [{type: SplinePath, shape: Lines, waypoints: [[0, 5, 0], [10, 5, 0]]}]
                  - name: PlayerMarker
          - name: Continue
            id: continue
            active: false
            components: [{type: AnimatedDisplayObject}, {type: ObjectAnimationHandler}]
          - name: Map
            components:
              - type: MapSceneManager
                rootContinue: {ref: continue}
                maps: {ref: maps}
                testChapter: 1
                testProgress: 0
        """;

    /// <summary>
    /// The titles all begin active and stand in chapter order, while Start begins inactive, so both
    /// hiding the other titles and showing the button are the manager's doing.
    /// </summary>
    const string TitleScene = """
        objects:
          - name: Titles
            components:
              - type: ChaptersSceneManager
                rootChapters: {ref: titles}
                rootStart: {ref: start}
          - name: Titles Root
            id: titles
            children: [{name: Title 1}, {name: Title 2}, {name: Title 3}]
          - {name: Start, id: start, active: false}
        """;

    /// <summary>
    /// Both panels begin inactive, so whichever one a lookup finds has been raised by the manager.
    /// </summary>
    const string EndScene = """
        objects:
          - name: End
            components:
              - type: SceneTaskManager
              - type: EndScreenManager
                uiRate: {ref: rate}
                uiThanks: {ref: thanks}
          - name: Panels
            children:
              - {name: Rate, id: rate, active: false, components: [{type: AnimatedDisplayObject}, {type: ObjectAnimationHandler}]}
              - {name: Thanks, id: thanks, active: false, components: [{type: AnimatedDisplayObject}, {type: ObjectAnimationHandler}]}
        """;

    /// <summary>
    /// Finds the marker of the active map. The paths run from x 0 to x 10, so a stop at path 0.3
    /// reads as 3.
    /// </summary>
    static float MarkerX => SceneObject.Find("PlayerMarker")!.transform.position.X;

    /// <summary>
    /// The parameter is a zero-based stop index: "2" walks from stop 1 at x 3 to stop 2 at x 6, and
    /// "0" starts at the path's beginning. "4" and "7" lie past the last index, 3, and walk the
    /// whole path from 0 to 10.
    /// </summary>
    [Theory]
    [InlineData("2", 3f, 6f)]
    [InlineData("0", 0f, 1f)]
    [InlineData("4", 0f, 10f)]
    [InlineData("7", 0f, 10f)]
    public void The_marker_walks_from_the_stop_before_to_the_stop_of_the_parameter_and_the_step_completes_by_itself(string parameter, float from, float to)
    {
        _bed.content.Scene("map-test", MapScene);
        _bed.Launch(services: false);
        var flow = _bed.Flow(new ActionTask[] { SceneStep("map-test", parameter), SceneStep("room") });
        // Waits for the manager to hold its flow as well as to exist, since the checks below rely
        // on the step's parameter and not on the test values.
        Assert.True(_bed.host.StepUntil(() => Scenes.FindFirst<MapSceneManager>() is { _flow: not null }));
        Assert.Equal(new[] { true, false }, SceneObject.Find("Maps")!.transform.children.Select(c => c.sceneObject.activeSelf));
        _bed.host.Step();
        // The range reaches further upwards because the marker may already have begun to walk.
        Assert.InRange(MarkerX, from - 0.1f, from + 0.2f);
        _bed.host.StepSeconds(1f);
        // One second is half of the travel time of 2, so the marker should be midway: 4.5 for the
        // walk from 3 to 6.
        Assert.InRange(MarkerX, (from + to) / 2 - 0.2f, (from + to) / 2 + 0.2f);
        Assert.Null(flow.GetLastResult());
        // Nothing is clicked here; the frame limit makes the test fail if the step does not
        // complete by itself soon after the arrival.
        Assert.True(_bed.host.StepUntil(() => flow.GetLastResult() != null, 75));
        Assert.Equal(to, MarkerX, 0.01f);
        Assert.True(flow.GetLastResult()!.succeeded);
        Assert.True(Scenes.FindFirst<SceneManagerBase>()!.IsInputBlocked());
        // An inactive panel is not found, so the null fallback counts it as hidden.
        Assert.False(SceneObject.Find("Continue")?.activeSelf ?? false);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_stop_or_without_a_map_for_the_chapter_the_map_waits_for_continue(bool chapterWithoutMap)
    {
        _bed.content.Scene("map-test", MapScene);
        _bed.Launch(services: false);
        var step = new ActionTask[] { SceneStep("map-test", chapterWithoutMap ? "1" : ""), SceneStep("room") };
        // Two empty chapters put the step into the third one, index 2, while the scene has maps
        // for indexes 0 and 1 only.
        var flow = chapterWithoutMap ? _bed.Flow(new ActionTask[0], new ActionTask[0], step) : _bed.Flow(step);
        Assert.True(_bed.host.StepUntil(() => SceneObject.Find("Continue") != null));
        // Three seconds outlast the travel time of 2, so a missing result means the map is waiting
        // and not still walking.
        _bed.host.StepSeconds(3f);
        Assert.Null(flow.GetLastResult());
        if (!chapterWithoutMap) Assert.Equal(0f, MarkerX);
        else Assert.Null(SceneObject.Find("PlayerMarker"));
        Scenes.FindFirst<MapSceneManager>()!.ClickDone();
        Assert.True(flow.GetLastResult()!.succeeded);
        Assert.True(_bed.host.StepUntil(() => Scenes.activeSceneName == "room"));
    }

    [Fact]
    public void A_map_opened_on_its_own_shows_its_test_chapter_and_stop()
    {
        _bed.content.Scene("map-test", MapScene);
        _bed.Launch(services: false).LoadScene("map-test");
        // The test chapter is zero-based as well: 1 shows the second map, whose stop 0 at path 0.5
        // lies at x 5.
        Assert.Equal(new[] { false, true }, SceneObject.Find("Maps")!.transform.children.Select(c => c.sceneObject.activeSelf));
        _bed.host.StepSeconds(2.1f);
        Assert.Equal(5f, MarkerX, 0.01f);
    }

    /// <summary>
    /// With a flow the step sits in the third chapter, hence Title 3; opened without a flow, the
    /// scene falls back to Title 2.
    /// </summary>
    [Theory]
    [InlineData(true, "Title 3")]
    [InlineData(false, "Title 2")]
    public void The_chapter_title_shows_the_current_chapter_then_the_start_button(bool withFlow, string shown)
    {
        _bed.content.Scene("titles", TitleScene);
        _bed.Launch(services: false);
        NatureGameFlow? flow = null;
        if (withFlow) flow = _bed.Flow(new ActionTask[0], new ActionTask[0], new ActionTask[] { SceneStep("titles"), SceneStep("room") });
        else _bed.host.LoadScene("titles");
        // Title 1 is active when the scene loads, so its disappearance shows that the manager has
        // made its choice.
        Assert.True(_bed.host.StepUntil(() => Scenes.FindFirst<ChaptersSceneManager>() != null && SceneObject.Find("Title 1") == null));
        Assert.NotNull(SceneObject.Find(shown));
        Assert.Single(SceneObject.Find("Titles Root")!.transform.children, c => c.sceneObject.activeSelf);
        // The two waits bracket the button's delay: still hidden after 0.9 s, shown by 1.1 s.
        _bed.host.StepSeconds(0.9f);
        Assert.Null(SceneObject.Find("Start"));
        _bed.host.StepSeconds(0.2f);
        Assert.NotNull(SceneObject.Find("Start"));
        Scenes.FindFirst<ChaptersSceneManager>()!.ClickStart();
        // Without a flow there is no result to check, and the click only has to pass without an
        // exception.
        if (flow != null) Assert.True(flow.GetLastResult()!.succeeded);
    }

    [Fact]
    public void The_end_screen_asks_once_and_a_restart_forgets_everything_and_starts_the_flow_afresh()
    {
        // The restart loads the scene called "flow"; its object has a name of its own, so finding
        // it proves that the scene was newly loaded.
        _bed.content.Scene("end", EndScene).Scene("flow", """
            objects:
              - name: Fresh Flow
                components: [{type: NatureGameFlow, gameFlowId: t}]
            """);
        _bed.Launch();
        var flow = _bed.Flow(new ActionTask[] { SceneStep("end") });
        Assert.True(_bed.host.StepUntil(() => SceneObject.Find("Rate") != null));
        Assert.Contains("game_completed", _bed.analytics!.names);
        var end = Scenes.FindFirst<EndScreenManager>()!;
        end.ClickRate(false);
        _bed.host.StepFrames(3);
        // The default -1 tells an answer of "no", stored as 0, from no answer at all.
        Assert.Equal(0, Store.GetInt("rate_like", -1));
        Assert.Contains("rate_dislike", _bed.analytics.names);
        Assert.Null(SceneObject.Find("Rate"));
        Assert.NotNull(SceneObject.Find("Thanks"));

        // Coming back to the end: thanks at once, no question.
        _bed.host.LoadScene("end");
        _bed.host.StepFrames(2);
        Assert.NotNull(SceneObject.Find("Thanks"));
        Assert.Null(SceneObject.Find("Rate"));

        // Adds saved data besides the rating, so the empty store below shows that the restart
        // clears more than the end screen's own key.
        NatureData.SetNamedItem("wolf", "REX");
        // Taken before the restart, because the chapter must be shown to be destroyed along with
        // the flow.
        var chapter = flow.GetActiveChapter()!;
        Scenes.FindFirst<EndScreenManager>()!.ClickRestart();
        Assert.Empty(Store.keys);
        // The store is already empty when the click returns, but the old flow's removal and the
        // new scene are checked only after a step.
        _bed.host.Step();
        Assert.False(EngineObject.Alive(flow) || EngineObject.Alive(chapter));
        Assert.Equal("flow", Scenes.activeSceneName);
        Assert.NotNull(SceneObject.Find("Fresh Flow"));
    }

    [Fact]
    public void The_try_out_plays_its_mini_game_again_and_again()
    {
        _bed.content.Scene("try", """
            objects:
              - name: Container
                components: [{type: MiniGameContainer}]
              - name: Try
                components: [{type: StartMyGame, miniGame: probe}]
            """);
        _bed.Launch(services: false).LoadScene("try");
        _bed.host.StepFrames(2);
        var container = Scenes.FindFirst<Vorn.MiniGames.MiniGameContainer>()!;
        var first = Assert.IsType<ProbeGame>(container.GetMiniGame());
        // The container already holds the game, but it waits for the click before it runs.
        Assert.False(first.IsRunning());
        var tryOut = Scenes.FindFirst<StartMyGame>()!;
        tryOut.ClickStartMini();
        Assert.True(_bed.host.StepUntil(() => first.IsRunning()));
        first.TriggerEndSucceed(1);
        // Compares with the first game, because the container may still hold the ended one until
        // its replacement is made.
        Assert.True(_bed.host.StepUntil(() => container.GetMiniGame() is { } g && g != first));
        Assert.False(container.GetMiniGame()!.IsRunning());
    }
}
