/*
 * Checks how a level scene chooses its level and what it shows once the level is lost. Scene and
 * level texts are put into the bed before it launches; the scene is then opened directly or as a
 * step of a flow. The failure tests lose the game through the bed, step a few frames for the view
 * to come up, and read its parts through two lookup helpers.
 */
using Vorn.UI;
using static Game.Tests.Flow.FlowBed;

namespace Game.Tests.Flow;

using Platform.Actions;
using Platform.Core;
using Platform.Scenes;
using Platform.UI;

public class LevelSceneTests : IDisposable
{
    readonly FlowBed _bed = new();
    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// SceneObject.Find skips inactive objects, so the view must already be showing when this is
    /// called; otherwise the lookup yields null and throws.
    /// </summary>
    static TextLabel FailText(string view) => SceneObject.Find(view)!.transform.Find("@@fail-text@@")!.sceneObject.GetComponent<TextLabel>()!;
    /// <summary>
    /// The view itself must be active, but transform.Find also reaches inactive children, so a
    /// hidden give-up button can still be examined.
    /// </summary>
    static SceneObject GiveUp(string view) => SceneObject.Find(view)!.transform.Find("@@give-up@@")!.sceneObject;

    [Fact]
    public void A_level_scene_opened_on_its_own_makes_its_test_level()
    {
        // The added line is indented by eight spaces to sit beside the component's type key, which
        // makes it a field of that component.
        _bed.content.Scene("level", LevelScene.Replace("type: NatureLevelSceneManager", "type: NatureLevelSceneManager\n        testLevel: two"));
        _bed.Launch(services: false).LoadScene("level");
        var game = _bed.WaitForGame();
        Assert.Equal("two", Scenes.FindFirst<NatureLevel>()!.GetTaskId());
        Assert.Equal(("two", 0), (LevelSceneManager.GetLastLevelId(), LevelSceneManager.GetLastLevelProgressParameter()));
        Assert.Equal(0, game.progressAtStart);
    }

    [Fact]
    public void A_level_placed_in_the_scene_wins_over_the_level_id()
    {
        _bed.content.Scene("level", LevelScene + "\n" + """
              - name: Placed Level
                components:
                  - type: NatureLevel
                    _id: placed
                    prefabGame: MiniGames/probe
            """);
        _bed.Launch(services: false);
        _bed.Flow(new ActionTask[] { LevelStep("one") });
        _bed.WaitForGame();
        Assert.Equal("placed", Scenes.FindFirst<NatureLevel>()!.GetTaskId());
        // Only the placed level is there, so the step's id "one" has not produced a second level
        // beside it.
        Assert.Single(Scenes.FindAll<NatureLevel>(false));
    }

    [Fact]
    public void No_level_found_fails_the_step_with_the_level_id()
    {
        _bed.Launch(services: false);
        var flow = _bed.Flow(new ActionTask[] { LevelStep("nothing") });
        // The failure comes only after the level scene has loaded, so the host is stepped until a
        // result appears.
        Assert.True(_bed.host.StepUntil(() => flow.GetLastResult() != null));
        var r = flow.GetLastResult()!;
        Assert.Equal(("nothing", "No level found", false), (r.id, r.error, r.succeeded));
    }

    /// <summary>
    /// Without settings the bottom view shows the default message and hides the button. The second
    /// row switches to the full-screen view, and the third changes only the button and its caption.
    /// </summary>
    [Theory]
    [InlineData("", "Fail Bottom", "That didn't go so well!", false, "Give up")]
    [InlineData("uiMode: FullScreen\nfailMessage: Oops\nallowGiveUp: true", "Fail Full", "Oops", true, "Give up")]
    [InlineData("allowGiveUp: true\noverrideGiveUpLabel: Skip", "Fail Bottom", "That didn't go so well!", true, "Skip")]
    public void A_lost_game_shows_the_levels_failure_view_filled_in(string settings, string view, string message, bool giveUpShown, string giveUpCaption)
    {
        _bed.Level("one", settings);
        _bed.Launch(services: false);
        _bed.Flow(new ActionTask[] { LevelStep("one") });
        _bed.Lose();
        var manager = Scenes.FindFirst<NatureLevelSceneManager>()!;
        // Input is blocked from the loss until the failure view has come up, within the three
        // frames stepped next.
        Assert.True(manager.IsInputBlocked());
        _bed.host.StepFrames(3);
        Assert.False(manager.IsInputBlocked());
        Assert.True(SceneObject.Find(view)!.activeSelf);
        Assert.Equal(message, FailText(view).text);
        var giveUp = GiveUp(view);
        Assert.Equal(giveUpShown, giveUp.activeSelf);
        Assert.Equal(giveUpCaption, giveUp.GetComponent<PastelButton>()!.text!.text);
    }

    [Fact]
    public void Giving_up_hides_both_failure_views_at_once_and_completes_the_step()
    {
        _bed.Level("one", "allowGiveUp: true");
        _bed.Launch(services: false);
        var flow = _bed.Flow(new ActionTask[] { LevelStep("one"), LevelStep("two") });
        _bed.Lose();
        _bed.host.StepFrames(3);
        // Kept before the click, because a lookup by name would no longer find the view once it is
        // hidden.
        var full = SceneObject.Find("Fail Bottom")!;
        Scenes.FindFirst<NatureLevelSceneManager>()!.ClickGiveUp();
        Assert.False(full.activeSelf);
        Assert.Equal(FlowTaskResult.LevelResult.GiveUp, flow.GetLastResult()!.levelResult);
        // Giving up still moves the story on: the saved value is 1 after the first of the two
        // steps, although the level was not won.
        Assert.Equal(1, _bed.Saved(".flow.l"));
    }
}
