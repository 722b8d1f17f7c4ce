using System.Numerics;
using Vorn.MiniGames;

namespace Nature.TestSupport;

using Platform.Scenes;

/// <summary>
/// Rides a steering game: puts a finger down low on the screen to set off and keeps it down,
/// sliding it left or right of where it went down to drift the ride toward the next thing to
/// pick up ahead (or back to the middle when there is none), the way a player eyes the river.
/// </summary>
[Plays(typeof(SteerSomethingMG))]
public sealed class SteerStrategy : AutoplayStrategy
{
    /// <summary>How quickly the ride is asked to close the gap to where it should be (per second).</summary>
    const float Eagerness = 3f;
    /// <summary>Pickups closer than this behind the ride's front are still worth steering for.</summary>
    const float Reach = 0.3f;

    object? _game;
    Vector2 _anchor;

    public override void Idle() => _game = null;

    public override void Play(MiniGame mg, AutoplayContext context)
    {
        var game = (SteerSomethingMG)mg;
        if (game.target == null) return;
        if (!ReferenceEquals(_game, game) || !context.isHeld)
        {
            if (!context.Waited(game, 0, context.reactSeconds)) return;
            _game = game;
            _anchor = new Vector2(context.screenCenter.X, context.screenCenter.Y * 0.6f);
            context.Hold(_anchor, "set off");
            return;
        }
        var ride = game.target.position;
        float wanted = NextPickupX(ride) ?? 0f;
        wanted = Math.Clamp(wanted, -game.maxSideDistance * 0.9f, game.maxSideDistance * 0.9f);
        // Drift speed is the finger's offset times the factor times a hundredth.
        float factor = Math.Max(1e-3f, game.GetMovementFactor() * SteerSomethingMG.DRIFT_PER_PIXEL);
        float offset = Math.Clamp((wanted - ride.X) * Eagerness / factor, -context.screenCenter.X * 0.8f, context.screenCenter.X * 0.8f);
        context.Move(_anchor + new Vector2(offset, 0));
    }

    /// <summary>The side position of the nearest pickup still ahead of the ride.</summary>
    static float? NextPickupX(Vector3 ride)
    {
        float? best = null;
        float bestZ = float.MaxValue;
        foreach (var pickup in Scenes.FindAll<RidePickup>(includeInactive: false))
        {
            if (pickup.IsPicked()) continue;
            var p = pickup.transform.position;
            if (p.Z < ride.Z - Reach || p.Z >= bestZ) continue;
            bestZ = p.Z;
            best = p.X;
        }
        return best;
    }
}
