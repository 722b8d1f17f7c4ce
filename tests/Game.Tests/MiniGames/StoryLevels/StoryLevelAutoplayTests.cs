using Nature.TestSupport;
using Vorn.MiniGames;

namespace Game.Tests.MiniGames.StoryLevels;

using Platform.Actions;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Scenes;

/// <summary>
/// The timing and story levels as authored, each opened in the level scene and played by the
/// autoplayer through the pointer only: it wins them, and where a game can be lost it loses
/// when told to.
/// </summary>
public class StoryLevelAutoplayTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Plays the level until its game has a result (or the time runs out); the last result seen.</summary>
    MiniGameResult? Play(string level, Autoplayer player, float maxSeconds = 90)
    {
        LevelSceneManager._p_id = level;
        LevelSceneManager._p_progress = 0;
        _host.LoadScene("level");
        MiniGameResult? result = null;
        Playthrough.Run(_host.engine, player, () =>
        {
            if (Scenes.FindFirst<MiniGame>() is { } game && game.GetLastResult() is { } r) result = r;
            return result != null;
        }, maxSeconds);
        return result;
    }

    [Theory]
    [InlineData("wolf-leaps")]
    [InlineData("anna-throws")]
    [InlineData("pip-asks")]
    [InlineData("a-card-for-pip")]
    [InlineData("pips-party")]
    [InlineData("goodnight-meadow")]
    public void The_autoplayer_wins_the_level(string level)
    {
        var player = new Autoplayer(_host.engine);
        var result = Play(level, player);
        Assert.True(result != null, $"{level}: no result: " + string.Join(" | ", player.journal));
        Assert.Equal(MiniGameResult.LevelResult.Succeed, result!.levelResult);
        Assert.NotEmpty(player.journal);
        Assert.Empty(_host.log.Messages(LogLevel.Warning));
        Assert.Empty(_host.log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData("wolf-leaps", new[] { 0 })]
    // Five points in three throws: two misses leave too few.
    [InlineData("anna-throws", new[] { 0, 1 })]
    [InlineData("pips-party", new[] { 1 })]
    public void The_autoplayer_loses_the_level_when_told_to(string level, int[] wrongAt)
    {
        var player = new Autoplayer(_host.engine);
        foreach (var step in wrongAt) player.PickWrong(level, step);
        var result = Play(level, player);
        Assert.True(result != null, $"{level}: no result: " + string.Join(" | ", player.journal));
        Assert.Equal(MiniGameResult.LevelResult.Fail, result!.levelResult);
        Assert.Equal(0, player.wrongPicksLeft);
    }
}
