using Nature.Flow;
using Vorn.MiniGames;

namespace Game.Tests.Flow;

using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Scenes;
using Platform.Storage;
using Platform.UI;

/// <summary>From one level of the story to the next over the map: the celebration, the covers that name the next level, and no blank screen between.</summary>
public class LevelTransitionTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    static Image Fader => SceneObject.Find("Level UI")!.transform.Find("Fader")!.sceneObject.GetComponent<Image>()!;

    [Fact]
    public void A_won_level_celebrates_stays_covered_until_the_cover_names_the_next_level_and_that_one_shows_its_game_as_the_cover_goes()
    {
        // Three levels of the first chapter done: the story resumes at the fourth, and a fifth follows it.
        Store.SetInt("nature" + GameFlowOstrel.KEY_CHAPTER, 0);
        Store.SetInt("nature" + GameFlowOstrel.KEY_LEVEL, 3);
        _host.LoadScene("flow");
        Assert.True(_host.StepUntil(() => PauseMenu.IsGamePlaying(), 3000));
        var flow = Scenes.FindFirst<GameFlowOstrel>()!;
        var first = Scenes.FindFirst<NatureLevel>()!;
        var next = StoryContentNext(flow, first.GetTaskId());

        Scenes.FindFirst<MiniGameContainer>()!.GetMiniGame()!.TriggerEndSucceed(1);
        _host.Step();
        Assert.True(SceneObject.Find("Well Done") != null, "no celebration card");
        _host.StepSeconds(1f);
        Assert.Equal(0, FaderAlpha()); // the game is still seen while the cast cheers

        // Once covered, the screen never clears on the emptied level: the cover comes over it.
        Assert.True(_host.StepUntil(() => FaderAlpha() >= 1, 300));
        while (EngineObject.Alive(first))
        {
            Assert.True(FaderAlpha() >= 1, "the emptied level showed between the two covers");
            _host.Step();
        }
        var cover = flow.transitionView!.GetComponent<TransitionCover>()!;
        Assert.Equal(LevelLine(next), cover.line!.text);

        // The map walks on to the next level (the cover before it names that level too); its
        // game is on screen, with no blank fade left, once the cover has gone.
        Assert.True(_host.StepUntil(() => Scenes.FindFirst<NatureLevel>()?.GetTaskId() == next, 1200));
        Assert.Equal(LevelLine(next), cover.line!.text);
        Assert.True(_host.StepUntil(() => !flow.transitionView!.sceneObject.activeInHierarchy, 600));
        Assert.Equal(next, Scenes.FindFirst<NatureLevel>()!.GetTaskId());
        Assert.True(Scenes.FindFirst<MiniGameContainer>()!.GetMiniGame()!.IsRunning());
        Assert.True(FaderAlpha() <= 0);
    }

    [Fact]
    public void While_a_level_plays_the_next_level_is_made_ahead()
    {
        Store.SetInt("nature" + GameFlowOstrel.KEY_CHAPTER, 0);
        Store.SetInt("nature" + GameFlowOstrel.KEY_LEVEL, 3);
        _host.LoadScene("flow");
        Assert.True(_host.StepUntil(() => PauseMenu.IsGamePlaying(), 3000));
        var next = StoryContentNext(Scenes.FindFirst<GameFlowOstrel>()!, Scenes.FindFirst<NatureLevel>()!.GetTaskId());

        _host.engine.resources.WaitForPrepared();
        var made = _host.engine.resources.loadedAssets;
        Assert.Contains(made, a => a.path == LevelSceneManager.LEVELS_FOLDER + next && a.forUse);
    }

    static float FaderAlpha() => Fader.sceneObject.activeInHierarchy ? Fader.color.a : 0;

    string LevelLine(string level) => _host.engine.resources.LoadTemplate(LevelSceneManager.LEVELS_FOLDER + level)!.GetComponent<NatureLevel>()!.coverLine;

    /// <summary>The level step that follows <paramref name="level"/> in the playing chapter.</summary>
    static string StoryContentNext(GameFlowOstrel flow, string level)
    {
        var list = flow.GetActiveChapter()!.actionList;
        bool found = false;
        for (int i = 0; i < list.count; i++)
        {
            if (list[i] is not LoadLevelTask step) continue;
            if (found) return step.levelId.value;
            found = step.levelId.value == level;
        }
        throw new InvalidOperationException($"no level after {level}");
    }
}
