using Vorn.MiniGames;

namespace Game.Tests.MiniGames;

using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Scenes;
using Platform.Timeline;

/// <summary>
/// The story's levels as authored: each one comes up in the level scene without a warning, and
/// its game is wired so that a player can finish it (every question shows its right answer and
/// has its scenes; every fill game's animator has the states and the switch it is told to use).
/// </summary>
public class ChapterContentTests : IDisposable
{
    public static readonly TheoryData<string> Levels = new()
    {
        "meadow-morning", "thirsty-flowers", "wolf-digs", "ella-by-the-river", "ellas-shower", "lanterns-at-night",
    };

    readonly HeadlessHost _host = new();

    public void Dispose()
    {
        LevelSceneManager._p_id = "";
        _host.Dispose();
    }

    MiniGame Open(string level)
    {
        LevelSceneManager._p_id = level;
        LevelSceneManager._p_progress = 0;
        _host.LoadScene("level");
        Assert.True(_host.StepUntil(() => Scenes.FindFirst<MiniGame>() is { } g && g.IsRunning(), 300), $"{level}: no game came up");
        _host.StepSeconds(0.5f);
        Assert.Empty(_host.log.Messages(LogLevel.Warning));
        Assert.Empty(_host.log.Messages(LogLevel.Error));
        var nature = Scenes.FindFirst<NatureLevel>()!;
        Assert.NotNull(Scenes.FindFirst<GameWorldBase>());
        Assert.NotNull(nature.ambientSound);
        return Scenes.FindFirst<MiniGame>()!;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_comes_up_cleanly_with_a_game_that_can_be_finished(string level)
    {
        switch (Open(level))
        {
            case ChoicesMG choices:
                Assert.True(choices.steps.Length >= 3, $"{level}: fewer than three questions");
                for (int i = 0; i < choices.steps.Length; i++)
                {
                    var step = choices.steps[i];
                    Assert.NotNull(step.rootStepAssets);
                    Assert.NotNull(step.cutSceneIdle);
                    Assert.NotNull(step.Icon(step.correct));
                    foreach (var option in new[] { ChoiceStep.OptionChoice.A, ChoiceStep.OptionChoice.B, ChoiceStep.OptionChoice.C })
                        if (step.Icon(option) != null)
                            Assert.True(step.CutScene(option)?.GetComponent<TimelinePlayer>()?.asset != null, $"{level} question {i}: option {option} has no cut-scene");
                }
                break;
            case GenericMG generic:
                var controller = generic.animatorObject!.controller!;
                foreach (var state in new[] { generic.animationStart, generic.animationIdle, generic.animationActive, generic.animationComplete })
                    Assert.True(controller.FindState(state) != null, $"{level}: no animator state '{state}'");
                Assert.Contains(controller.parameters, p => p.name == generic.animatorActiveVariable);
                Assert.NotNull(generic.audioSource?.clip);
                Assert.NotNull(generic.fillProgress);
                Assert.Equal(0f, generic.fillProgress!.fillAmount);
                break;
            default:
                Assert.Fail($"{level}: not one of the story's games");
                break;
        }
    }
}
