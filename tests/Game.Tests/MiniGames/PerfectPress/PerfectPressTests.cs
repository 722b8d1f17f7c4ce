/*
 * Plays the press-and-hold timing game headlessly and checks how the moment of release is judged.
 * The constructor puts a press area and a press timeline on the bed's template, each test adjusts
 * that template, and Run then makes and starts the playing copy, so settings must be in place
 * before Run. HoldFor drives a press of a chosen length. Outcomes are read from the bed's latest
 * result and from _journal, which lists the copy's events in order.
 */
using Vorn.MiniGames;
using Press = Vorn.MiniGames.PerfectPress;

namespace Game.Tests.MiniGames.PerfectPress;

using Platform.Actions;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Timeline;

public class PerfectPressTests : IDisposable
{
    readonly TimingBed<Press> _bed = new();
    readonly List<string> _journal = new();

    public PerfectPressTests()
    {
        var t = _bed.template;
        t.requiredArea = _bed.area;
        // Too short until 0.5 s, a little short until 0.8, perfect until 1.1, a little long until 1.4, then too long.
        t.cutScenePress = _bed.Timeline("Press", 2.4f, TimelineWrapMode.Hold, (0f, -2), (0.5f, -1), (0.8f, 0), (1.1f, 1), (1.4f, 2));
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Listeners go on the playing copy, which exists only once the bed has run, so _journal holds
    /// nothing raised during the bed's own start and first frame.
    /// </summary>
    Press Run()
    {
        var game = _bed.Run();
        game.onPress.AddListener(() => _journal.Add("press"));
        game.onRelease.AddListener(() => _journal.Add("release"));
        game.onGameCompleted.AddListener(() => _journal.Add("completed"));
        game.onGameFailed.AddListener(() => _journal.Add("failed"));
        _bed.host.StepFrames(2);
        return game;
    }

    /// <summary>
    /// The press and the release each step a frame of their own, so the finger is down slightly
    /// longer than the seconds given. Times should therefore sit well away from the markers, as
    /// 0.95 s does between 0.8 and 1.1.
    /// </summary>
    void HoldFor(float seconds)
    {
        _bed.Press();
        _bed.host.StepSeconds(seconds);
        _bed.Release();
    }

    /// <summary>
    /// Columns are the hold in seconds, allowLoop, the expected result, its score and the state
    /// reported in customInt. A hold of 0.65 s has passed the marker at 0.5 but not the one at 0.8,
    /// so state -1 gives 1 point. The 1.6 s row needs allowLoop, because without it the hold would
    /// already fail at the 1.4 s marker.
    /// </summary>
    public static readonly TheoryData<float, bool, MiniGameResult.LevelResult, double, int> Releases = new()
    {
        { 0.3f, false, MiniGameResult.LevelResult.Fail, 0, -2 },
        { 0.65f, false, MiniGameResult.LevelResult.Succeed, 1, -1 },
        { 0.95f, false, MiniGameResult.LevelResult.Succeed, 3, 0 },
        { 1.25f, false, MiniGameResult.LevelResult.Succeed, 1, 1 },
        { 1.6f, true, MiniGameResult.LevelResult.Fail, 0, 2 },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void The_state_at_the_release_decides_the_result_and_its_score(float held, bool allowLoop, MiniGameResult.LevelResult expected, double score, int state)
    {
        _bed.template.allowLoop = allowLoop;
        Run();
        HoldFor(held);
        var r = _bed.result;
        Assert.NotNull(r);
        Assert.Equal((expected, score, state, 0), (r!.levelResult, r.score, r.customInt, r.progress));
        Assert.Equal(new[] { "press", "release", expected == MiniGameResult.LevelResult.Succeed ? "completed" : "failed" }, _journal);
    }

    [Fact]
    public void Holding_past_a_little_long_fails_during_the_hold()
    {
        Run();
        _bed.Press();
        // The marker at 1.4 s has to end the game without a release, and pointerHeld proves the
        // finger is still down. The later release must add neither a second result nor a second
        // failed event.
        Assert.True(_bed.host.StepUntil(() => _bed.result != null, 120));
        Assert.True(_bed.host.engine.input.pointerHeld);
        Assert.Equal((MiniGameResult.LevelResult.Fail, 2), (_bed.result!.levelResult, _bed.result.customInt));
        _bed.Release();
        Assert.Single(_bed.container.results);
        Assert.Equal(1, _journal.Count(j => j == "failed"));
    }

    [Fact]
    public void With_incremental_press_a_short_release_plays_its_scene_and_the_next_press_counts()
    {
        _bed.template.allowIncrementalPress = true;
        _bed.template.cutSceneFailShort = _bed.Timeline("Short", 0.5f);
        Run();
        // 0.2 s is still state -2, which without incremental presses ends the game with a fail.
        // Here only the Short scene plays; the 0.6 s step outlasts its 0.5 s, so the second press
        // is timed afresh.
        HoldFor(0.2f);
        Assert.Null(_bed.result);
        Assert.True(_bed.Copy("Short").GetComponent<TimelinePlayer>()!.isPlaying);
        _bed.host.StepSeconds(0.6f);
        HoldFor(0.95f);
        Assert.Equal((MiniGameResult.LevelResult.Succeed, 3.0), (_bed.result!.levelResult, _bed.result.score));
        Assert.Equal(new[] { "press", "release", "press", "release", "completed" }, _journal);
    }

    [Fact]
    public void The_outcome_scene_plays_before_the_result()
    {
        _bed.template.cutScenePerfect = _bed.Timeline("Perfect", 1f);
        Run();
        HoldFor(0.95f);
        // The release has happened, but the result waits for the 1 s scene.
        Assert.Null(_bed.result);
        Assert.True(_bed.host.StepUntil(() => _bed.result != null, 70));
        Assert.Equal(3.0, _bed.result!.score);
    }

    [Fact]
    public void Presses_outside_the_area_or_during_the_intro_are_ignored()
    {
        _bed.template.cutSceneIntro = _bed.Timeline("Intro", 1f);
        Run();
        // During the intro, held on well past its end.
        _bed.Press();
        // A press begun in the intro must not become valid when the intro ends at 1 s, though the
        // finger stays down for another half second.
        _bed.host.StepSeconds(1.5f);
        _bed.Release();
        Assert.Empty(_journal);
        // Outside the area.
        _bed.Press(20, 20);
        // 0.95 s would be a perfect hold, and Release lifts the finger inside the area, so only
        // the place where the press began can rule it out. The final HoldFor shows that the game
        // still accepts a proper press.
        _bed.host.StepSeconds(0.95f);
        _bed.Release();
        Assert.Empty(_journal);
        HoldFor(0.95f);
        Assert.Equal(3.0, _bed.result!.score);
    }

    [Fact]
    public void A_release_at_a_state_outside_the_scale_counts_as_the_nearest_miss()
    {
        _bed.template.allowLoop = true;
        _bed.template.cutScenePress = _bed.Timeline("Odd press", 2f, TimelineWrapMode.Hold, (0f, 0), (0.3f, -7));
        Run();
        // At 0.5 s the marker at 0.3 has set -7, which is brought to the nearest end of the scale,
        // -2, and logged as a warning.
        HoldFor(0.5f);
        Assert.Equal((MiniGameResult.LevelResult.Fail, -2), (_bed.result!.levelResult, _bed.result.customInt));
        Assert.Contains(_bed.host.log.Messages(LogLevel.Warning), m => m.Contains("state -7, outside -2..2"));
    }

    /// <summary>
    /// Each row pairs a fault, applied by the switch in the test, with the one message expected; an
    /// empty message means the untouched template must report no problem.
    /// </summary>
    public static readonly TheoryData<string, string> Miswirings = new()
    {
        { "nothing", "" },
        { "no press scene", "no press cut-scene to play (cutScenePress)" },
        { "no perfect window", "the press cut-scene: no state marker opens the perfect window (state 0)" },
        { "a state off the scale", "the press cut-scene: a state marker at 0.2 s sets 3, outside -2..2" },
        { "no area", "no place to press (requiredArea)" },
        { "an intro with nothing to play", "the intro cut-scene has nothing to play" },
    };

    [Theory]
    [MemberData(nameof(Miswirings))]
    public void The_check_names_the_one_part_that_keeps_the_moment_from_being_judged(string fault, string problem)
    {
        var t = _bed.template;
        switch (fault)
        {
            case "no press scene": t.cutScenePress = null; break;
            case "no perfect window": t.cutScenePress = _bed.Timeline("P", 2f, TimelineWrapMode.None, (0f, -2), (1f, 2)); break;
            // The state 0 marker at the start keeps the perfect-window message away, so the 3 at
            // 0.2 s is the single problem.
            case "a state off the scale": t.cutScenePress = _bed.Timeline("P", 2f, TimelineWrapMode.None, (0f, 0), (0.2f, 3)); break;
            case "no area": t.requiredArea = null; break;
            case "an intro with nothing to play": t.cutSceneIntro = new Platform.Core.SceneObject("still"); break;
        }
        var problems = new List<string>();
        t.CheckConfiguration(problems);
        Assert.Equal(problem.Length == 0 ? Array.Empty<string>() : new[] { problem }, problems);
    }
}
