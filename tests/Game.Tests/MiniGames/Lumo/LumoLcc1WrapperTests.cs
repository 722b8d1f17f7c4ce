/*
 * Checks a choices level played inside its wrapper game, where the wrapper's own panel of buttons
 * takes the picks. The usual path is to build a template with Wrapped, adjust its level, call Run,
 * wait for the panel and then call a ForwardSelection method as a button would. Outcomes are read
 * from the journal, the button styles and the results that the container has kept. The last test
 * starts no game and runs the configuration check on the template.
 */
using Lumo;
using Vorn.MiniGames;
using Vorn.UI;

namespace Game.Tests.MiniGames.Lumo;

using Platform.Actions;
using Platform.Diagnostics;
using Platform.UI;

public class LumoLcc1WrapperTests : IDisposable
{
    readonly LumoBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Waits up to 180 frames, 3 s at 60 frames a second, until the panel is fully Active and the
    /// scene manager no longer blocks input. Tests call it again before picking on a later stage.
    /// </summary>
    bool WaitPanel() => _bed.host.StepUntil(() => _bed.game.buttonGroup!.GetState() == AoState.Active && !_bed.manager.IsInputBlocked(), 180);

    [Fact]
    public void The_level_plays_on_the_wrappers_panel_with_its_own_ui_hidden_and_restarts_off()
    {
        _bed.Wrapped(2);
        var game = _bed.Run();
        Assert.True(WaitPanel());
        var level = _bed.level;
        Assert.False(level.restartStageOnFail);
        // The canvas is expected to be off, so the search must include inactive objects or it
        // would find nothing to check.
        Assert.False(level.GetComponentInChildren<Platform.UI.Canvas>(includeInactive: true)!.sceneObject.activeSelf);
        // Star is iconA of stage 0, so the wrapper's button has taken over the icon of the current
        // stage.
        Assert.Same(LumoBed.Star, game.buttonA!.icon!.sprite);
        Assert.Same(level.stages[0], level.GetCurrentStage());
    }

    [Fact]
    public void A_wrong_pick_on_the_second_stage_fails_with_score_and_progress_one()
    {
        _bed.Wrapped(3);
        var game = _bed.Run();
        Assert.True(WaitPanel());
        game.ForwardSelectionA();
        Assert.True(_bed.host.StepUntil(() => _bed.journal.Contains("stage 1 options"), 240));
        Assert.True(WaitPanel());
        // A was right on stage 0 and B is wrong on stage 1. One stage is passed before the
        // failure, hence score 1.0 and progress 1 out of three stages.
        game.ForwardSelectionB();
        Assert.True(_bed.host.StepUntil(() => _bed.container.results.Count > 0, 120));
        var r = _bed.container.results[0];
        Assert.Equal((MiniGameResult.LevelResult.Fail, 1.0, 1), (r.levelResult, r.score, r.progress));
        Assert.True(game.buttonB!.IsStyleEnabled(PastelButton.StyleWrong));
        Assert.Contains("fail step", _bed.journal);
        // Under the wrapper a failed stage is not started again.
        Assert.DoesNotContain("  Restarting failed stage", _bed.host.log.Messages(LogLevel.Info));
    }

    [Fact]
    public void Picking_c_reaches_the_stage_as_c()
    {
        var level = _bed.Wrapped(1);
        // Set on the template before Run, so the copy carries it. If C were passed on as another
        // option, the stage would fail and the wait below would run out.
        level.stages[0].correct = ChoicesLevelStage.CorrectOption.C;
        var game = _bed.Run();
        Assert.True(WaitPanel());
        game.ForwardSelectionC();
        Assert.True(_bed.host.StepUntil(() => _bed.journal.Contains("stage 0 succeed"), 60));
        // The cutscene for C lasts 0.5 s. It is either still running here or has already ended in
        // "complete step", and both show that the pick was played as C.
        Assert.True(_bed.level.stages[0].cutSceneC!.isPlaying || _bed.journal.Contains("complete step"));
    }

    [Fact]
    public void The_last_right_pick_wins_after_the_pause_and_the_panel_hiding_with_every_stage_scored()
    {
        _bed.Wrapped(2);
        var game = _bed.Run();
        Assert.True(WaitPanel());
        game.ForwardSelectionA();
        Assert.True(_bed.host.StepUntil(() => _bed.journal.Contains("stage 1 options"), 240));
        Assert.True(WaitPanel());
        game.ForwardSelectionA();
        Assert.True(_bed.host.StepUntil(() => _bed.journal.Count(j => j == "complete step") == 2, 60));
        // The last step is complete, yet 0.9 s later there is still no result. It must then arrive
        // within the next 60 frames.
        _bed.host.StepSeconds(0.9f);
        Assert.Empty(_bed.container.results);
        Assert.True(_bed.host.StepUntil(() => _bed.container.results.Count > 0, 60));
        var r = _bed.container.results[0];
        // Two stages passed give a score of 2.0.
        Assert.Equal((MiniGameResult.LevelResult.Succeed, 2.0), (r.levelResult, r.score));
        Assert.Equal("complete", _bed.journal[^1]);
        Assert.Contains("Level complete / succeeded", _bed.host.log.Messages(LogLevel.Info));
    }

    [Fact]
    public void An_option_without_a_timeline_resolves_at_once_and_marks_the_button_just_picked()
    {
        var level = _bed.Wrapped(2);
        // With no timeline there is nothing to wait for, so "complete step" must be in the journal
        // without a frame being stepped after the pick. B is made the right answer so that the
        // mark lands on a button other than A.
        level.stages[0].cutSceneB = null;
        level.stages[0].correct = ChoicesLevelStage.CorrectOption.B;
        var game = _bed.Run();
        Assert.True(WaitPanel());
        game.ForwardSelectionB();
        Assert.Contains("complete step", _bed.journal);
        Assert.True(game.buttonB!.IsStyleEnabled(PastelButton.StyleCorrect));
    }

    /// <summary>
    /// Pairs a fault with the exact message expected for it. The empty message means that no
    /// problem may be reported.
    /// </summary>
    public static readonly TheoryData<string, string> Miswirings = new()
    {
        { "nothing", "" },
        { "no panel", "no options panel (buttonGroup)" },
        { "no stages", "the choices level has no stages" },
        { "a missing stage", "stage 1: missing" },
        { "no intro", "stage 0: no intro timeline and no delay before the options" },
        { "the right option hidden", "stage 1: the right option (A) is not offered" },
        { "an option without a timeline", "stage 0: option C has no timeline to play" },
        { "a button passing another option", "the button of option B does not call ForwardSelectionB on this game" },
    };

    [Theory]
    [MemberData(nameof(Miswirings))]
    public void The_check_names_the_one_part_that_keeps_a_stage_from_being_played(string fault, string problem)
    {
        var level = _bed.Wrapped(2);
        var t = _bed.template!;
        // "nothing" has no case, so the wiring stays intact and serves as the control.
        switch (fault)
        {
            case "no panel": t.buttonGroup = null; break;
            case "no stages": level.stages = Array.Empty<ChoicesLevelStage>(); break;
            case "a missing stage": level.stages[1] = null!; break;
            case "no intro": level.stages[0].introCutScene = null; break;
            // An option without an icon is not offered, and here that option is the right answer.
            case "the right option hidden": level.stages[1].iconA = null; break;
            case "an option without a timeline": level.stages[0].cutSceneC = null; break;
            // Binding 0 is the one that Option added, so button B now passes on A.
            case "a button passing another option": t.buttonB!.onValidClick.bindings[0].method = nameof(LumoLcc1Wrapper.ForwardSelectionA); break;
        }
        var problems = new List<string>();
        t.CheckConfiguration(problems);
        // Compares the whole list, so a fault that also set off a second message would fail the
        // test.
        Assert.Equal(problem.Length == 0 ? Array.Empty<string>() : new[] { problem }, problems);
    }
}
