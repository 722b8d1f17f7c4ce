using System.Numerics;
using Vorn.MiniGames;

namespace Nature.TestSupport;

/// <summary>
/// Searches as a person who has spotted the hidden item: puts the finger on the overlay and
/// slides it onto the item, following the item as the view drifts, and holds still until it is
/// found. Asked for a wrong move, it first looks in an empty place and lets go there.
/// </summary>
[Plays(typeof(DragFind))]
public sealed class DragFindStrategy : AutoplayStrategy
{
    readonly DragGesture _drag = new();
    object? _game;
    bool _wrongDone;
    int _tries;

    public override void Idle()
    {
        _drag.Reset();
        _game = null;
    }

    public override void Play(MiniGame mg, AutoplayContext context)
    {
        var game = (DragFind)mg;
        if (!ReferenceEquals(_game, game))
        {
            _game = game;
            _wrongDone = false;
            _tries = 0;
            _drag.Reset();
        }
        var cam = game.GetActiveCamera();
        if (!game.IsSearching() || cam == null || game.targetOverlay == null || game.findItem == null)
        {
            _drag.Reset();
            context.Release();
            return;
        }
        var lens = new Vector2(game.targetOverlay.position.X, game.targetOverlay.position.Y);
        var seen = cam.WorldToScreenPoint(game.findItem.worldCenter);
        var item = new Vector2(seen.X, seen.Y);
        if (_drag.isBusy)
        {
            // The view drifts with the overlay: keep aiming the finger so the overlay lands on the item.
            if (_wrongDone) _drag.Retarget(_drag.position + (item - lens));
            _drag.Step(context);
            return;
        }
        context.Release();
        if (!context.Waited(game, _tries, _tries == 0 ? context.thinkSeconds : context.reactSeconds)) return;
        string level = context.levelId;
        _tries++;
        if (!_wrongDone && context.TakeWrongPick(level, 0))
        {
            var empty = lens + new Vector2(lens.X > context.screenCenter.X ? -160 : 160, 0);
            _drag.Start(context, lens, empty, $"{level}: look in the wrong place (on purpose)", holdAtGoal: 0.3f);
            _wrongDone = true;
            return;
        }
        _wrongDone = true;
        _drag.Start(context, lens, item, $"{level}: slide the glass onto what is hidden", holdAtGoal: 5f);
    }
}
