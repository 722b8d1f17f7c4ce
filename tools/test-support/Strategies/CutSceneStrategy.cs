/*
 * Releases the touch on each call and taps the screen centre once the game waits for it and the
 * reaction time has passed.
 */
using Vorn.MiniGames;

namespace Nature.TestSupport;

/// <summary>Watches the cut-scene to its end, then taps to go on, once.</summary>
[Plays(typeof(CutSceneMG))]
public sealed class CutSceneStrategy : AutoplayStrategy
{
    object? _tapped;

    /// <summary>
    /// Forgetting the game lets the same instance be tapped again.
    /// </summary>
    public override void Idle() => _tapped = null;

    public override void Play(MiniGame mg, AutoplayContext context)
    {
        var game = (CutSceneMG)mg;
        context.Release();
        if (!game.IsWaitingForTap() || ReferenceEquals(_tapped, game) || !context.Waited(game, 0, context.reactSeconds)) return;
        _tapped = game;
        context.Tap(context.screenCenter, $"{context.levelId}: tap to go on");
    }
}
