using System.Numerics;
using Vorn.MiniGames;

namespace Nature.TestSupport;

using Platform.Physics;

/// <summary>
/// Carries every item of the drag-and-drop game to its drop zone, one at a time, waiting for
/// each landing (and its cut-scene) before taking the next. Asked for a wrong move, it first
/// lets an item go over another item's zone, so that it flies back.
/// </summary>
[Plays(typeof(DragDropMG))]
public sealed class DragDropStrategy : AutoplayStrategy
{
    readonly DragGesture _drag = new();
    object? _game;
    int _moves;

    public override void Idle()
    {
        _drag.Reset();
        _game = null;
    }

    public override void Play(MiniGame mg, AutoplayContext context)
    {
        var game = (DragDropMG)mg;
        if (!ReferenceEquals(_game, game))
        {
            _game = game;
            _moves = 0;
            _drag.Reset();
        }
        if (_drag.isBusy)
        {
            _drag.Step(context);
            return;
        }
        context.Release();
        var cam = game.GetCamera();
        if (!game.HasStarted() || game.IsBusy() || game.GetGrabbed() != null || cam == null) return;
        if (!context.Waited(game, _moves, _moves == 0 ? context.thinkSeconds : context.reactSeconds * 0.5f)) return;

        DragDropItem? item = null;
        foreach (var i in game.items)
            if (i != null && !i.IsDone()) { item = i; break; }
        if (item == null) return;
        var zone = item.dropArea;
        string level = context.levelId;
        bool wrong = false;
        if (context.TakeWrongPick(level, 0))
            foreach (var other in game.items)
                if (other != null && other != item && other.dropArea != null) { zone = other.dropArea; wrong = true; break; }
        var grip = item.GetComponent<Collider>() is { } c ? c.worldCenter : item.transform.position;
        var from = cam.WorldToScreenPoint(grip);
        var to = zone != null ? cam.WorldToScreenPoint(zone.worldCenter) : from + new Vector3(0, 200, 0);
        _moves++;
        _drag.Start(context, new Vector2(from.X, from.Y), new Vector2(to.X, to.Y), $"{level}: carry {item.name}{(wrong ? " to the wrong friend (on purpose)" : "")}");
    }
}
