using System.Numerics;
using Vorn.MiniGames;

namespace Nature.TestSupport;

using Platform.Physics;
using Platform.Rendering;

/// <summary>
/// Carries every item of the drag-and-drop game to its drop zone, one at a time, waiting for
/// each landing (and its cut-scene) before taking the next. Asked for a wrong move, it first
/// lets an item go over another item's zone, so that it flies back.
/// </summary>
[Plays(typeof(DragDropMG))]
public sealed class DragDropStrategy : DragStrategy<DragDropMG>
{
    protected override bool ReadyForMove(DragDropMG game, out Camera cam)
    {
        cam = game.GetCamera()!;
        return cam != null && game.HasStarted() && !game.IsBusy() && game.GetGrabbed() == null;
    }

    protected override void NextMove(DragDropMG game, Camera cam, AutoplayContext context)
    {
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
        moves++;
        drag.Start(context, new Vector2(from.X, from.Y), new Vector2(to.X, to.Y), $"{level}: carry {item.name}{(wrong ? " to the wrong friend (on purpose)" : "")}");
    }
}
