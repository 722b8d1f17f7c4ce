using System.Numerics;
using Vorn.MiniGames;

namespace Nature.TestSupport;

using Platform.Core;
using Platform.Physics;
using Platform.Scenes;
using Platform.Timeline;

/// <summary>
/// Sneaks the way a careful player does: keeps the finger down to creep, and lifts it while a
/// watcher close by is looking or about to look (it is stirring: its watch is due within a
/// moment), pressing on once it dozes off again. On request it is careless once: it walks on
/// into the first watcher's gaze and loses the level.
/// </summary>
[Plays(typeof(SneakMG))]
public sealed class SneakStrategy : AutoplayStrategy
{
    public override bool canLose => true;

    /// <summary>Seconds ahead a stirring watcher is taken seriously.</summary>
    const float Lookahead = 1.1f;
    /// <summary>How close to a watcher's view the character has to be for it to matter.</summary>
    const float Margin = 0.5f;

    object? _game;
    bool _careless;

    public override void Idle() => _game = null;

    public override void Play(MiniGame mg, AutoplayContext context)
    {
        var game = (SneakMG)mg;
        if (!ReferenceEquals(_game, game))
        {
            _game = game;
            _careless = false;
        }
        if (!game.IsSneaking() || game.player == null)
        {
            context.Release();
            return;
        }
        if (!context.Waited(game, 0, context.reactSeconds)) return;
        bool danger = Danger(game.player);
        if (danger && !_careless && context.TakeWrongPick(context.levelId, 0)) _careless = true;
        if (danger)
        {
            // Careless: lifts the finger like a careful player, then presses on in the gaze.
            if (context.isHeld) context.Release();
            else if (_careless) context.Hold(context.screenCenter, "creep on in the gaze (careless on purpose)");
            return;
        }
        if (!context.isHeld) context.Hold(context.screenCenter, "creep");
    }

    static bool Danger(Transform player)
    {
        var at = player.position;
        foreach (var zone in Scenes.FindAll<DetectionZone>(includeInactive: true))
        {
            var view = zone.GetComponent<Collider>();
            if (view == null) continue;
            if (Distance(view, at) > Margin) continue;
            if (zone.sceneObject.activeInHierarchy || WakesSoon(zone.sceneObject)) return true;
        }
        return false;
    }

    /// <summary>How far a point is from a view, worked out from its box so that a view switched off counts too.</summary>
    static float Distance(Collider view, Vector3 at)
    {
        if (view is not BoxCollider box) return Vector3.Distance(view.ClosestPoint(at), at);
        var t = view.transform;
        var local = t.InverseTransformPoint(at) - box.center;
        var half = box.size / 2;
        var outside = Vector3.Max(Vector3.Abs(local) - half, Vector3.Zero) * t.lossyScale;
        return outside.Length();
    }

    /// <summary>Whether a playing timeline switches the view on within the lookahead.</summary>
    static bool WakesSoon(SceneObject view)
    {
        foreach (var player in Scenes.FindAll<TimelinePlayer>(includeInactive: false))
        {
            if (player.state != TimelinePlayState.Playing || player.asset == null) continue;
            foreach (var track in player.asset.tracks)
            {
                if (track is not ActivationTrack activation || !Binds(player.GetBinding(track), view)) continue;
                foreach (var clip in activation.clips)
                {
                    double until = clip.start - player.time;
                    if (until < 0 && player.wrapMode == TimelineWrapMode.Loop) until += player.duration;
                    if (until >= 0 && until <= Lookahead) return true;
                }
            }
        }
        return false;
    }

    static bool Binds(EngineObject? binding, SceneObject view)
        => ReferenceEquals(binding, view) || (binding is Component c && ReferenceEquals(c.sceneObject, view));
}
