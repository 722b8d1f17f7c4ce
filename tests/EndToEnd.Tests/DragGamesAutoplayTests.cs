using Nature.TestSupport;
using Vorn.MiniGames;

namespace EndToEnd.Tests;

using Platform.Actions;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Scenes;

/// <summary>
/// The dragging games' levels, each opened on its own as "nature --level ID" does, played by the
/// autoplayer with one wrong move asked for first (a wrong line, a wrong friend, an empty spot,
/// a shot into the sky): the move is made, the game says so where it can, and the level is won
/// all the same, through the pointer only.
/// </summary>
public class DragGamesAutoplayTests
{
    [Theory]
    [InlineData("fruit-stand", "(wrong on purpose)", false)]
    [InlineData("gifts-for-friends", "to the wrong friend (on purpose)", true)]
    [InlineData("hide-and-seek", "look in the wrong place (on purpose)", true)]
    [InlineData("sunflower-hill", "shoot at the sky (a miss on purpose)", true)]
    public void A_wrong_move_asked_for_is_made_and_the_level_is_still_won(string level, string wrongMove, bool saysSo)
    {
        using var host = new HeadlessHost();
        LevelSceneManager._p_id = level;
        LevelSceneManager._p_progress = 0;
        host.LoadScene("level");
        var player = new Autoplayer(host.engine).PickWrong(level, 0);
        MiniGameResult? result = null;
        bool said = false;
        var run = Playthrough.Run(host.engine, player, () =>
        {
            said |= Scenes.FindFirst<Callout>() is { isShowing: true };
            result ??= Scenes.FindFirst<MiniGameContainer>()?.GetLastResult();
            return result != null;
        }, maxGameSeconds: 120);
        Assert.True(run.finished, $"{level} was not won: " + string.Join(" | ", player.journal));
        Assert.Equal(0, player.wrongPicksLeft);
        Assert.Contains(player.journal, j => j.EndsWith(wrongMove));
        // "Not there!", "Keep looking", "Missed!" (sorting has no wrong place: every slot is fair).
        Assert.Equal(saysSo, said);
        Assert.Equal(MiniGameResult.LevelResult.Succeed, result!.levelResult);
        Assert.Empty(host.log.Messages(LogLevel.Warning));
        Assert.Empty(host.log.Messages(LogLevel.Error));
    }
}
