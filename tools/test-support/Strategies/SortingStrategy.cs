using System.Numerics;
using Vorn.MiniGames;

namespace Nature.TestSupport;

using Platform.Core;
using Platform.Physics;
using Platform.Rendering;

/// <summary>
/// Sorts the stand as a person would: it settles which line each kind of item belongs in (the
/// one that already holds most of it), then drags one item at a time into a free place of its
/// line, first clearing a place when the line is full of strangers. Asked for a wrong move, it
/// first puts an item into a line where it does not belong.
/// </summary>
[Plays(typeof(SortingMiniGame))]
public sealed class SortingStrategy : DragStrategy<SortingMiniGame>
{
    protected override bool ReadyForMove(SortingMiniGame game, out Camera cam)
    {
        cam = game.GetCamera()!;
        return cam != null && !game.IsComplete() && game.GetGrabbed() == null;
    }

    protected override void NextMove(SortingMiniGame game, Camera cam, AutoplayContext context)
    {
        var (lines, perLine) = game.GetGridSize();
        var items = game.GetItems();
        int types = game.GetTypeCount();
        if (lines == 0 || types == 0) return;
        int per = items.Count / types;
        var home = HomeLines(game, items, types, per, lines);
        var occupied = new bool[lines, perLine];
        var line = new int[items.Count];
        for (int k = 0; k < items.Count; k++)
        {
            var (x, y) = game.GetSlotPosition(items[k]);
            line[k] = y;
            if (y >= 0) occupied[y, x] = true;
        }

        int pick = -1, toLine = -1;
        string level = context.levelId;
        if (context.TakeWrongPick(level, 0))
        {
            // An item of a kind that is not lined up yet, into a line of another kind.
            for (int k = 0; k < items.Count && pick < 0; k++)
                for (int l = 0; l < lines; l++)
                    if (l != home[k / per] && l != line[k] && FreeIn(occupied, l) >= 0) { pick = k; toLine = l; break; }
        }
        // An item away from home whose line has room.
        for (int k = 0; k < items.Count && pick < 0; k++)
            if (line[k] != home[k / per] && FreeIn(occupied, home[k / per]) >= 0) { pick = k; toLine = home[k / per]; }
        // Otherwise make room: a stranger out of a full home line, into any other line with room.
        for (int k = 0; k < items.Count && pick < 0; k++)
        {
            if (line[k] == home[k / per] || line[k] < 0) continue;
            for (int l = 0; l < lines; l++)
                if (l != line[k] && FreeIn(occupied, l) >= 0) { pick = k; toLine = l; break; }
        }
        if (pick < 0) return;

        var item = items[pick];
        var slot = game.GetSlot(toLine, FreeIn(occupied, toLine));
        // Take the item by the middle of what it is held by.
        var grip = item.GetComponent<Collider>() is { } c ? c.worldCenter - item.position : Vector3.Zero;
        var from = cam.WorldToScreenPoint(item.position + grip);
        var to = cam.WorldToScreenPoint(slot.position + grip);
        moves++;
        bool wrong = toLine != home[pick / per];
        drag.Start(context, new Vector2(from.X, from.Y), new Vector2(to.X, to.Y), $"{level}: move {item.sceneObject.name} to line {toLine + 1}{(wrong ? " (wrong on purpose)" : "")}");
    }

    static int FreeIn(bool[,] occupied, int line)
    {
        for (int j = 0; j < occupied.GetLength(1); j++)
            if (!occupied[line, j]) return j;
        return -1;
    }

    /// <summary>The line each type is sorted into: the assignment that leaves the fewest items to move.</summary>
    static int[] HomeLines(SortingMiniGame game, IReadOnlyList<Transform> items, int types, int per, int lines)
    {
        var count = new int[types, lines];
        for (int k = 0; k < items.Count; k++)
        {
            int y = game.GetSlotPosition(items[k]).y;
            if (y >= 0 && k / per < types) count[k / per, y]++;
        }
        var best = new int[types];
        int bestScore = -1;
        var current = new int[types];
        var used = new bool[lines];
        void Search(int t, int score)
        {
            if (t == types)
            {
                if (score > bestScore) { bestScore = score; Array.Copy(current, best, types); }
                return;
            }
            for (int l = 0; l < lines; l++)
            {
                if (used[l]) continue;
                used[l] = true;
                current[t] = l;
                Search(t + 1, score + count[t, l]);
                used[l] = false;
            }
        }
        if (types <= lines) Search(0, 0);
        return best;
    }
}
