/*
 * Plays a ChoicesLevel that stands alone, without a wrapper game, and checks how it starts, offers
 * options, restarts and ends. LumoBed builds the level and writes its stage and level events to a
 * journal. The tests step frames until the options show, pick with ClickOption, and compare the
 * journal, the buttons and the log. Changes to stages are made before the first step, because the
 * level starts itself once frames run.
 */
using Lumo;
using Vorn.MiniGames;
using Vorn.UI;

namespace Game.Tests.MiniGames.Lumo;

using Platform.Diagnostics;
using Platform.Timeline;

public class ChoicesLevelTests : IDisposable
{
    readonly LumoBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Looks at button A alone, so it suits stages that offer option A. Both conditions count,
    /// because a pick locks the button through interactable.
    /// </summary>
    bool Shown(ChoicesLevel level) => level.buttonA!.sceneObject.activeSelf && level.buttonA.interactable;

    [Fact]
    public void A_level_whose_stages_are_all_unset_says_no_stage_could_be_started()
    {
        var level = _bed.Level(2);
        // The array has length 2 but holds two nulls, so the level has stages by count and still
        // nothing to start.
        level.stages = new ChoicesLevelStage[2];
        _bed.host.StepFrames(2);
        Assert.Contains("No stage could be started", _bed.host.log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void On_its_own_the_level_starts_itself_skips_unset_stages_and_ends_after_the_last()
    {
        var level = _bed.Level(3);
        // The index of an unset stage is skipped, not closed up: the journal goes from stage 0
        // straight to stage 2.
        level.stages[1] = null!;
        _bed.host.Step();
        Assert.True(_bed.host.StepUntil(() => Shown(level), 60));
        level.ClickOption(0);
        // No frame is stepped after the click, so the lock must happen within ClickOption itself.
        Assert.False(level.buttonA!.interactable);
        Assert.True(_bed.host.StepUntil(() => _bed.journal.Contains("stage 2 options"), 120));
        level.ClickOption(0);
        Assert.True(_bed.host.StepUntil(() => _bed.journal.Contains("level succeed"), 60));
        Assert.Equal(new[] { "stage 0 start", "stage 0 options", "stage 0 succeed", "stage 2 start", "stage 2 options", "stage 2 succeed", "level succeed" }, _bed.journal);
        Assert.Contains("Level complete / succeeded", _bed.host.log.Messages(LogLevel.Info));
    }

    [Fact]
    public void A_wrong_pick_on_its_own_restarts_the_stage_with_its_intro()
    {
        var level = _bed.Level(2);
        _bed.host.Step();
        Assert.True(_bed.host.StepUntil(() => Shown(level), 60));
        // Option 2 is C, while the bed's right answer is A (option 0), so this pick fails the
        // stage.
        level.ClickOption(2);
        // A second options event can come only from a replayed stage, and the full list below
        // shows that its start event is raised again too.
        Assert.True(_bed.host.StepUntil(() => _bed.journal.Count(j => j == "stage 0 options") == 2, 120));
        Assert.Equal(new[] { "stage 0 start", "stage 0 options", "stage 0 fail", "level fail", "stage 0 start", "stage 0 options" }, _bed.journal);
        var info = _bed.host.log.Messages(LogLevel.Info).ToList();
        Assert.True(info.IndexOf("Stage failed") < info.IndexOf("  Restarting failed stage"));
    }

    [Fact]
    public void Options_follow_a_set_delay_whatever_the_intros_length()
    {
        var level = _bed.Level(1, intro: 5f);
        level.stages[0].delayOptions = 2f;
        _bed.host.Step();
        // With a 5 s intro and a 2 s delay, the options are still hidden at 1.9 s and shown at 2.1
        // s, long before the intro ends.
        _bed.host.StepSeconds(1.9f);
        Assert.False(Shown(level));
        _bed.host.StepSeconds(0.2f);
        Assert.True(Shown(level));
    }

    [Fact]
    public void A_looping_intro_counts_as_done_when_it_first_wraps()
    {
        var level = _bed.Level(1);
        level.stages[0].introCutScene = LumoBed.Timeline(level.transform, "Loop", 1f, TimelineWrapMode.Loop);
        _bed.host.Step();
        // A looping timeline never reaches a final stop, so the first wrap at 1 s is the signal:
        // hidden at 0.9 s, shown at 1.1 s.
        _bed.host.StepSeconds(0.9f);
        Assert.False(Shown(level));
        _bed.host.StepSeconds(0.2f);
        Assert.True(Shown(level));
        Assert.Single(_bed.journal, j => j == "stage 0 options");
    }

    [Fact]
    public void An_unexpected_option_is_reported_and_the_buttons_still_lock()
    {
        var level = _bed.Level(1);
        _bed.host.Step();
        Assert.True(_bed.host.StepUntil(() => Shown(level), 60));
        // The three buttons stand for options 0 to 2, so 5 matches none of them.
        level.ClickOption(5);
        Assert.Contains("Unexpected option selected!", _bed.host.log.Messages(LogLevel.Warning));
        Assert.False(level.buttonA!.interactable || level.buttonB!.interactable || level.buttonC!.interactable);
    }
}
