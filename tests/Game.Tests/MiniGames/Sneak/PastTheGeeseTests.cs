using Nature.TestSupport;
using Vorn.MiniGames;

namespace Game.Tests.MiniGames.Sneak;

using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Scenes;

/// <summary>The sneaking level as authored, played by the autoplayer through the pointer: it waits out the geese and wins, or, asked to, walks into a gaze and loses.</summary>
public class PastTheGeeseTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_autoplayer_creeps_past_the_geese_or_loses_on_request(bool lose)
    {
        using var host = new HeadlessHost();
        LevelSceneManager._p_id = "past-the-geese";
        LevelSceneManager._p_progress = 0;
        host.LoadScene("level");
        var player = new Autoplayer(host.engine);
        if (lose) player.PickWrong("past-the-geese", 0);
        MiniGameResult? result = null;
        bool seenAndStill = false;
        for (int i = 0; i < 60 * 90 && result == null; i++)
        {
            player.BeforeFrame(HeadlessHost.DefaultDelta);
            host.Step();
            if (Scenes.FindFirst<SneakMG>() is not { } game) continue;
            result = game.GetLastResult();
            // A careful player is caught standing still in a gaze now and then, and that is safe.
            if (game.IsSneaking() && game.CheckForDetection()) seenAndStill = true;
        }
        Assert.True(result != null, "the sneak did not end: " + string.Join(" | ", player.journal));
        Assert.Equal(lose ? MiniGameResult.LevelResult.Fail : MiniGameResult.LevelResult.Succeed, result!.levelResult);
        Assert.Equal(lose, player.journal.Contains("creep on in the gaze (careless on purpose)"));
        if (!lose) Assert.True(seenAndStill);
        Assert.Empty(host.log.Messages(LogLevel.Warning));
    }
}
