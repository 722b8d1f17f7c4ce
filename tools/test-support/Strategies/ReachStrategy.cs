using System.Numerics;
using Vorn.MiniGames;

namespace Nature.TestSupport;

using Platform.Physics;

/// <summary>
/// Touches the things to tend in the first-person reach game one after another, waiting each
/// time until the hand is back. A wrong pick planned by a test touches a prickly one instead.
/// </summary>
[Plays(typeof(ReachMG))]
public sealed class ReachStrategy : AutoplayStrategy
{
    public override bool canLose => true;

    public override void Play(MiniGame mg, AutoplayContext context)
    {
        var game = (ReachMG)mg;
        if (game.IsBusy() || game.IsDone() || game.IsResting()) return;
        var cam = game.GetActiveCamera();
        if (cam == null) return;
        int step = game.GetTendedCount();
        if (!context.Waited(game, step * 100 + game.GetPrickCount(), context.thinkSeconds)) return;
        bool wrong = context.TakeWrongPick(context.levelId, step);
        foreach (var spot in game.GetSpots())
        {
            if (spot.IsTended() || spot.prickly != wrong) continue;
            var collider = spot.sceneObject.GetComponentInChildren<Collider>();
            if (collider == null) continue;
            var p = cam.WorldToScreenPoint(collider.worldCenter);
            if (p.Z <= 0) continue;
            context.Tap(new Vector2(p.X, p.Y), wrong ? "touch the prickly one" : $"touch {spot.name}");
            return;
        }
    }
}
