using Nature.TestSupport;
using Vorn.MiniGames;

namespace Game.Tests.MiniGames;

using Platform.Content;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Scenes;

/// <summary>
/// The levels as authored, every template under resources/Levels/: its game passes its own check
/// of its configuration (a player can finish it, every part is wired) and the level comes up in
/// the level scene without a warning. The story's chapters in the flow scene name only levels
/// that exist, and each of those stands in its world with its ambient sound and names itself on
/// the cover while it loads.
/// </summary>
public class ChapterContentTests : IDisposable
{
    public static TheoryData<string> Levels() => new(StoryContent.LevelIds(HeadlessHost.FindContentRoot()!));

    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    IEnumerable<string> StoryLevels() => StoryContent.ReadChapters(_host.engine).SelectMany(c => c.levels);

    [Fact]
    public void The_story_has_chapters_and_every_level_they_name_exists()
    {
        var chapters = StoryContent.ReadChapters(_host.engine);
        Assert.NotEmpty(chapters);
        var known = StoryContent.LevelIds(_host.engine.options.contentRoot);
        Assert.All(StoryLevels(), level => Assert.Contains(level, known));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_comes_up_cleanly_with_a_game_that_passes_its_own_check(string level)
    {
        var template = _host.engine.resources.LoadTemplate(LevelSceneManager.LEVELS_FOLDER + level);
        var authored = template?.GetComponent<LevelMiniGame>()?.prefabGame?.GetComponentInChildren<MiniGame>();
        Assert.True(authored != null, $"{level}: not a level template with a mini-game (prefabGame)");
        var problems = new List<string>();
        authored!.CheckConfiguration(problems);
        Assert.True(problems.Count == 0, $"{level}: " + string.Join("; ", problems));

        LevelSceneManager._p_id = level;
        LevelSceneManager._p_progress = 0;
        _host.LoadScene("level");
        Assert.True(_host.StepUntil(() => Scenes.FindFirst<MiniGame>() is { } g && g.IsRunning(), 300), $"{level}: no game came up");
        _host.StepSeconds(0.5f);
        Assert.Empty(_host.log.Messages(LogLevel.Warning));
        Assert.Empty(_host.log.Messages(LogLevel.Error));
        Assert.IsType(authored.GetType(), Scenes.FindFirst<MiniGame>());
        if (StoryLevels().Contains(level))
        {
            Assert.True(Scenes.FindFirst<GameWorldBase>() != null, $"{level}: no world");
            Assert.True(Scenes.FindFirst<NatureLevel>()?.ambientSound != null, $"{level}: no ambient sound");
            Assert.False(string.IsNullOrWhiteSpace(Scenes.FindFirst<NatureLevel>()?.coverLine), $"{level}: no coverLine (the cover's line while it loads)");
        }
    }
}
