/*
 * Covers a mini-game that plays one cut-scene and then succeeds, either by itself or after a tap.
 * The constructor gives the bed's template a timeline of 1 second; a test may replace it or change
 * tapToContinue, then calls Run and steps the host. The bed supplies the touches and the result,
 * which stays null until the game has ended.
 */
using Game.Tests.MiniGames.PerfectPress;
using Vorn.MiniGames;

namespace Game.Tests.MiniGames.CutScene;

using Platform.Actions;
using Platform.Core;
using Platform.Diagnostics;

public class CutSceneMGTests : IDisposable
{
    readonly TimingBed<CutSceneMG> _bed = new();

    /// <summary>
    /// The test framework creates a new instance per test, so replacing the cut-scene in one test
    /// does not affect another.
    /// </summary>
    public CutSceneMGTests() => _bed.template.cutScene = _bed.Timeline("Story", 1f);

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void Without_tap_to_continue_it_ends_in_the_frame_its_cut_scene_completes()
    {
        _bed.template.tapToContinue = false;
        var game = _bed.Run();
        var done = false;
        game.onCutSceneDone.AddListener(() => done = true);
        // Stops stepping as soon as the event fires. The result is read without another frame,
        // which is what pins it to that same frame.
        Assert.True(_bed.host.StepUntil(() => done, 90));
        var r = _bed.result;
        Assert.NotNull(r);
        Assert.Equal((MiniGameResult.LevelResult.Succeed, 1.0, -1, 0), (r!.levelResult, r.score, r.customInt, r.progress));
    }

    [Fact]
    public void With_tap_to_continue_a_finger_already_down_does_not_count_but_a_new_touch_does()
    {
        var game = _bed.Run();
        var journal = new List<string>();
        game.onCutSceneDone.AddListener(() => journal.Add("done"));
        game.onContinue.AddListener(() => journal.Add("continue"));
        // The finger goes down while the cut-scene is still playing and stays down past its end.
        _bed.Press();
        Assert.True(_bed.host.StepUntil(() => journal.Count > 0, 90));
        _bed.host.StepSeconds(0.5f);
        Assert.Null(_bed.result);
        // Lifting the old finger must not continue either; only a touch that begins after the end
        // does.
        _bed.Release();
        _bed.host.StepSeconds(0.5f);
        Assert.Null(_bed.result);
        _bed.Tap();
        Assert.Equal(new[] { "done", "continue" }, journal);
        Assert.Equal(MiniGameResult.LevelResult.Succeed, _bed.result!.levelResult);
    }

    [Fact]
    public void With_nothing_to_play_it_says_so_and_still_waits_for_the_tap_so_the_level_goes_on()
    {
        // An object without a player has nothing to run, so the game warns and goes straight to
        // waiting for the tap.
        _bed.template.cutScene = new SceneObject("still");
        _bed.Run();
        Assert.Contains(_bed.host.log.Messages(LogLevel.Warning), m => m.Contains("no cut-scene to play"));
        _bed.host.StepFrames(3);
        // The missing cut-scene must not end the level by itself.
        Assert.Null(_bed.result);
        _bed.Tap();
        Assert.Equal(MiniGameResult.LevelResult.Succeed, _bed.result!.levelResult);
    }

    [Theory]
    [InlineData("nothing", "")]
    [InlineData("none", "no cut-scene (cutScene)")]
    [InlineData("still", "the cut-scene has nothing to play")]
    public void The_check_wants_a_cut_scene_to_play(string fault, string problem)
    {
        // "nothing" matches neither condition and leaves the template as built, so an empty list
        // is expected.
        if (fault == "none") _bed.template.cutScene = null;
        if (fault == "still") _bed.template.cutScene = new SceneObject("still");
        var problems = new List<string>();
        _bed.template.CheckConfiguration(problems);
        Assert.Equal(problem.Length == 0 ? Array.Empty<string>() : new[] { problem }, problems);
    }
}
