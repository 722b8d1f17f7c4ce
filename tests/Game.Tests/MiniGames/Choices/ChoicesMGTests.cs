/*
 * Plays the choices game frame by frame on a headless host, from the start or resume step through
 * picks to the final result. A test adjusts the bed's template, calls Run to get the playing game,
 * waits for the options, then calls a SelectOption method directly instead of tapping. The outcome
 * is read from the container's results and vibrations and from the bed's journal, which lists the
 * game's events in order. Template changes have to come before Run, because the game that plays is
 * a separate copy.
 */
using Vorn.MiniGames;
using Vorn.UI;
using Option = Vorn.MiniGames.ChoiceStep.OptionChoice;

namespace Game.Tests.MiniGames.Choices;

using Platform.Actions;
using Platform.Core;
using Platform.Timeline;

public class ChoicesMGTests
{
    /// <summary>
    /// Waits for the panel and for input together, since a pick is meant to be made only when both
    /// are ready. The limit of 600 frames is about ten seconds at 60 frames a second, after which
    /// the assertion fails rather than hanging.
    /// </summary>
    static void WaitForOptions(ChoicesBed bed)
        => Assert.True(bed.host.StepUntil(() => bed.PanelShown && bed.manager.IsInputAllowed(), 600), "the options never appeared");

    [Fact]
    public void A_resumed_game_begins_at_the_saved_step_and_keeps_earlier_scenery_hidden()
    {
        using var bed = new ChoicesBed(4);
        var game = bed.Run(progress: 2);
        Assert.Equal(2, game.GetCurrentStep());
        // The resume point is written back to startStep, so both report 2 here.
        Assert.Equal(2, game.startStep);
        Assert.False(bed.Step(0).rootStepAssets!.activeSelf);
        Assert.False(bed.Step(1).rootStepAssets!.activeSelf);
        Assert.True(bed.Step(2).rootStepAssets!.activeSelf);
        // Later scenery has to be off as well: of the four steps only the current one is visible.
        Assert.False(bed.Step(3).rootStepAssets!.activeSelf);
        Assert.Equal(new[] { "start 2" }, bed.journal);
    }

    /// <summary>
    /// A progress of -1 means there is no resume point, so startStep decides in those rows; in the
    /// third row the resume point 5 does.
    /// </summary>
    [Theory]
    [InlineData(3, 3, -1)]  // a start step at the end
    [InlineData(3, 7, -1)]  // past the end
    [InlineData(3, -1, 5)]  // a resume point past the end
    [InlineData(0, -1, 0)]  // no steps at all
    public void Starting_past_the_last_step_wins_at_once_with_every_step_counted(int steps, int startStep, int progress)
    {
        using var bed = new ChoicesBed(steps);
        bed.template.startStep = startStep;
        bed.Run(progress);
        var result = Assert.Single(bed.container.results);
        Assert.Equal(MiniGameResult.LevelResult.Succeed, result.levelResult);
        // Score and progress are held to the number of steps. Starting at 7 in a game of 3 reports
        // 3, and a game without steps reports 0.
        Assert.Equal(steps, result.score);
        Assert.Equal(steps, result.progress);
        // No "start" entry may appear, as no step was ever entered.
        Assert.Equal(new[] { "complete" }, bed.journal);
    }

    [Fact]
    public void A_wrong_pick_loses_at_that_step_so_a_retry_begins_there()
    {
        using var bed = new ChoicesBed(4);
        bed.template.releaseMode = MiniGame.ReleaseMode.AutoDisable;
        var game = bed.Run(progress: 2);
        WaitForOptions(bed);
        // The bed's steps take A as the right answer unless a test changes it, so B loses.
        game.SelectOptionB();
        var result = Assert.Single(bed.container.results);
        Assert.Equal(MiniGameResult.LevelResult.Fail, result.levelResult);
        Assert.False(result.succeeded);
        // Steps 0 and 1 count as passed, which makes the score 2; the same number as progress
        // brings the retry back to step 2.
        Assert.Equal(2, result.score);
        Assert.Equal(2, result.progress);
        Assert.Equal(-1, result.customInt);
        Assert.True(game.buttonB!.IsStyleEnabled(PastelButton.StyleWrong));
        // This option has no cut-scene, so the pick resolves within the call and the selected
        // style has already given way to the wrong one.
        Assert.False(game.buttonB.IsStyleEnabled(PastelButton.StyleSelect));
        Assert.Equal(StockVibration.Failure, Assert.Single(bed.container.vibrations));
        Assert.Equal(new[] { "start 2", "select fail", "fail step" }, bed.journal);
        // A loss releases the input block, whereas a right pick keeps it until the next options
        // appear.
        Assert.False(bed.manager.IsInputBlocked());
    }

    [Fact]
    public void Right_picks_walk_through_every_step_and_the_last_one_wins_after_the_pause_and_the_panel_hide()
    {
        // The hide gets a length of its own so that the wait for the panel can be told apart from
        // the pause before it.
        using var bed = new ChoicesBed(3, panelHide: 0.5f);
        var game = bed.Run();
        for (int i = 0; i < 3; i++)
        {
            WaitForOptions(bed);
            Assert.Equal(i, game.GetCurrentStep());
            Assert.True(bed.Step(i).rootStepAssets!.activeSelf);
            // The scenery of the question just answered must be gone by the time the next options
            // show.
            if (i > 0) Assert.False(bed.Step(i - 1).rootStepAssets!.activeSelf);
            game.SelectOptionA();
            // Resolved in the same frame: no cut-scene for this option.
            Assert.True(game.buttonA!.IsStyleEnabled(PastelButton.StyleCorrect));
            Assert.True(bed.manager.IsInputBlocked());
        }
        // The last pick is already resolved here, but the result is held back until the panel has
        // gone.
        Assert.Empty(bed.container.results);
        // The pause, then the panel's hide: nothing ends before both are over.
        bed.host.StepSeconds(1.3f);
        Assert.Empty(bed.container.results);
        // After 1.3 seconds the pause is over and the 0.5 second hide is still running. The win
        // has to arrive within the next 0.3 seconds, so the two together last between 1.3 and 1.6
        // seconds.
        Assert.Equal(AoState.Hide, game.buttonGroup!.GetState());
        bed.host.StepSeconds(0.3f);
        var result = Assert.Single(bed.container.results);
        Assert.Equal(MiniGameResult.LevelResult.Succeed, result.levelResult);
        Assert.Equal(3, result.score);
        Assert.Equal(3, result.progress);
        Assert.Equal(new[] { StockVibration.Success, StockVibration.Success, StockVibration.Success }, bed.container.vibrations);
        // "complete" follows the last "complete step" only; the earlier ones lead to the next
        // "start".
        Assert.Equal(new[]
        {
            "start 0", "select correct", "complete step",
            "start 1", "select correct", "complete step",
            "start 2", "select correct", "complete step", "complete",
        }, bed.journal);
    }

    [Fact]
    public void Input_stays_blocked_from_a_pick_until_the_next_options_appear_and_their_styles_are_reset()
    {
        using var bed = new ChoicesBed(2);
        // The long delay on step 1 opens a stretch in which that step is current but its options
        // are not yet shown.
        bed.template.steps[1].timeBeforeOptions = 2f;
        var game = bed.Run();
        WaitForOptions(bed);
        game.SelectOptionA();
        bed.host.StepSeconds(1.1f);
        Assert.Equal(1, game.GetCurrentStep());
        Assert.False(bed.PanelShown);
        Assert.True(bed.manager.IsInputBlocked());
        // This makes 2.6 seconds since the pick, still inside the delay; the next 0.6 brings it to
        // 3.2, by when the options must be up.
        bed.host.StepSeconds(1.5f);
        Assert.True(bed.manager.IsInputBlocked());
        bed.host.StepSeconds(0.6f);
        Assert.True(bed.PanelShown);
        Assert.False(bed.manager.IsInputBlocked());
        // The same three buttons serve each question, so a style left over from step 0 would mark
        // A as correct before anyone picks.
        Assert.False(game.buttonA!.IsStyleEnabled(PastelButton.StyleCorrect));
    }

    [Fact]
    public void An_option_without_an_icon_is_hidden_for_its_step_only()
    {
        using var bed = new ChoicesBed(2);
        // Only step 0 loses its icon; step 1 keeps it, which shows whether the button is switched
        // back on.
        bed.template.steps[0].optionC = null;
        var game = bed.Run();
        WaitForOptions(bed);
        Assert.False(game.buttonC!.sceneObject.activeSelf);
        Assert.True(game.buttonB!.sceneObject.activeSelf);
        Assert.Same(ChoicesBed.Heart, game.buttonB.icon!.sprite);
        game.SelectOptionA();
        bed.host.StepSeconds(1.2f);
        WaitForOptions(bed);
        Assert.True(game.buttonC.sceneObject.activeSelf);
        Assert.Same(ChoicesBed.Ball, game.buttonC.icon!.sprite);
        // The icon's own object is checked too, because an active button could still carry a
        // hidden icon.
        Assert.True(game.buttonC.icon.sceneObject.activeSelf);
    }

    /// <summary>
    /// Builds a cut-scene under the template, so that it is copied along with the game and the
    /// step's reference leads to the copy. The name matters to callers that look the object up with
    /// Find.
    /// </summary>
    static TimelinePlayer CutScene(ChoicesBed bed, string name, float duration, TimelineWrapMode wrap = TimelineWrapMode.None)
    {
        var asset = new TimelineAsset { duration = duration, wrapMode = wrap };
        asset.Prepare();
        var o = new SceneObject(name);
        o.transform.SetParent(bed.template.transform, false);
        var player = o.AddComponent<TimelinePlayer>();
        player.asset = asset;
        return player;
    }

    [Fact]
    public void A_pick_stops_the_idle_cut_scene_and_resolves_when_its_own_cut_scene_ends()
    {
        using var bed = new ChoicesBed(2);
        var idle = CutScene(bed, "Idle", 4f, TimelineWrapMode.Loop);
        CutScene(bed, "Option B", 1f);
        bed.template.steps[0].cutSceneIdle = idle.sceneObject;
        bed.template.steps[0].cutSceneB = bed.template.transform.Find("Option B")!.sceneObject;
        bed.template.steps[0].correct = Option.B;
        var game = bed.Run();
        // The players are fetched again from the running game, because those on the template are
        // not the ones that play.
        var playingIdle = game.steps[0].cutSceneIdle!.GetComponent<TimelinePlayer>()!;
        var pick = game.steps[0].cutSceneB!.GetComponent<TimelinePlayer>()!;
        Assert.NotSame(idle, playingIdle);
        Assert.Equal(TimelinePlayState.Playing, playingIdle.state);
        WaitForOptions(bed);

        game.SelectOptionB();
        Assert.NotEqual(TimelinePlayState.Playing, playingIdle.state);
        Assert.Equal(TimelinePlayState.Playing, pick.state);
        Assert.True(game.buttonB!.IsStyleEnabled(PastelButton.StyleSelect));
        // The verdict is journalled at the pick, but "complete step", the vibration and the
        // correct style wait for the cut-scene's end.
        Assert.Equal(new[] { "start 0", "select correct" }, bed.journal);
        // The option's cut-scene lasts 1 second: at 0.9 nothing has resolved yet, at 1.1 it must
        // have.
        bed.host.StepSeconds(0.9f);
        Assert.Empty(bed.container.vibrations);
        bed.host.StepSeconds(0.2f);
        Assert.Equal(StockVibration.Success, Assert.Single(bed.container.vibrations));
        Assert.False(game.buttonB.IsStyleEnabled(PastelButton.StyleSelect));
        Assert.True(game.buttonB.IsStyleEnabled(PastelButton.StyleCorrect));
        Assert.Equal("complete step", bed.journal[^1]);
    }

    [Fact]
    public void Without_haptics_no_pattern_is_asked_for()
    {
        using var bed = new ChoicesBed(1);
        bed.template.vibrations = false;
        var game = bed.Run();
        WaitForOptions(bed);
        // C is wrong here, so the game still fails as usual; only the vibration is left out.
        game.SelectOptionC();
        Assert.Empty(bed.container.vibrations);
        Assert.Equal(MiniGameResult.LevelResult.Fail, Assert.Single(bed.container.results).levelResult);
    }
}
