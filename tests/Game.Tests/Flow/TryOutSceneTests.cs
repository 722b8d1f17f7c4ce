/*
 * Plays the try-out scene from the real content folder through one full round: load, press play,
 * end the game, and find a fresh game waiting. The game to load is chosen through a static field
 * that must be set before the scene loads.
 */
using Vorn.MiniGames;

namespace Game.Tests.Flow;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Scenes;
using Platform.UI;

/// <summary>The try-out scene of the real content folder, played headless.</summary>
public class TryOutSceneTests : IDisposable
{
    readonly HeadlessHost _host = new(HeadlessHost.FindContentRoot());

    public void Dispose() => _host.Dispose();

    void Tap(string name)
    {
        // Goes through the rectangle's own centre, so the tap lands on the element wherever its
        // pivot or layout puts it.
        var rt = (RectTransform)SceneObject.Find(name)!.transform;
        var p = rt.LocalPointToScreenPoint(rt.rect.center);
        _host.Tap(p.X, p.Y);
    }

    [Fact]
    public void The_play_button_starts_the_asked_for_mini_game_and_comes_back_when_it_ends()
    {
        StartMyGame._p_miniGame = "EllasShower";
        _host.LoadScene("try");
        _host.StepFrames(2);
        var container = Scenes.FindFirst<MiniGameContainer>()!;
        var game = container.GetMiniGame()!;
        Assert.Equal("Ella's Shower", game.name.Replace("(Clone)", "").Trim());
        Assert.False(game.IsRunning());
        Tap("Play Button");
        Assert.True(_host.StepUntil(() => game.IsRunning(), 120));
        Assert.Null(SceneObject.Find("Play"));
        game.TriggerEndSucceed(1);
        Assert.True(_host.StepUntil(() => SceneObject.Find("Play") != null, 600));
        // A different, not yet running instance must take the finished one's place; comparing with
        // the old game keeps that one from passing as its successor.
        Assert.True(_host.StepUntil(() => container.GetMiniGame() is { } next && next != game && !next.IsRunning(), 120));
        Assert.Empty(_host.log.Messages(LogLevel.Error));
    }
}
