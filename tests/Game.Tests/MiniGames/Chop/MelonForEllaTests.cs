using Nature.TestSupport;
using Vorn.MiniGames;

namespace Game.Tests.MiniGames.Chop;

using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Physics;
using Platform.Scenes;

/// <summary>The chopping level as authored, tapped through by the autoplayer: every slice comes off and lands, and the bar fills with the last cut.</summary>
public class MelonForEllaTests
{
    [Fact]
    public void Tapping_cuts_the_whole_melon_and_the_slices_come_to_rest_on_the_table()
    {
        using var host = new HeadlessHost();
        LevelSceneManager._p_id = "melon-for-ella";
        LevelSceneManager._p_progress = 0;
        host.LoadScene("level");
        var player = new Autoplayer(host.engine);
        ChopHandler? chopper = null;
        MiniGameResult? result = null;
        int slices = 0;
        for (int i = 0; i < 60 * 30 && result == null; i++)
        {
            player.BeforeFrame(HeadlessHost.DefaultDelta);
            host.Step();
            if (Scenes.FindFirst<GenericMG>() is not { } game) continue;
            chopper ??= game.GetComponentInChildren<ChopHandler>();
            if (slices == 0 && chopper != null) slices = chopper.ChunksLeft();
            result = game.GetLastResult();
        }
        Assert.True(result != null, "the melon was not cut: " + string.Join(" | ", player.journal));
        Assert.Equal(MiniGameResult.LevelResult.Succeed, result!.levelResult);
        Assert.True(slices >= 2);
        host.StepSeconds(3f);
        Assert.True(chopper!.IsDone());
        Assert.Equal(0, chopper.ChunksLeft());
        var flung = Scenes.FindAll<Rigidbody>(includeInactive: false);
        Assert.Equal(slices, flung.Length);
        // They land on the board, the table or the grass, and stay there.
        Assert.All(flung, b => Assert.InRange(b.transform.position.Y, -0.01f, 1.5f));
        Assert.Empty(host.log.Messages(LogLevel.Warning));
    }
}
