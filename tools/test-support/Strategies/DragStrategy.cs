namespace Nature.TestSupport;

using Platform.Rendering;

using Vorn.MiniGames;

/// <summary>
/// What the drag games' strategies share: one drag at a time carried through by a
/// <see cref="DragGesture"/>, a fresh start for a new game, and a pause to look before each move
/// (longer before the first). <see cref="NextMove"/> picks and starts the next drag.
/// </summary>
public abstract class DragStrategy<TGame> : AutoplayStrategy where TGame : MiniGame
{
    protected readonly DragGesture drag = new();
    /// <summary>Drags started in this game so far.</summary>
    protected int moves;
    object? _game;

    public override void Idle()
    {
        drag.Reset();
        _game = null;
    }

    public sealed override void Play(MiniGame mg, AutoplayContext context)
    {
        var game = (TGame)mg;
        if (!ReferenceEquals(_game, game))
        {
            _game = game;
            moves = 0;
            drag.Reset();
        }
        if (drag.isBusy)
        {
            drag.Step(context);
            return;
        }
        context.Release();
        if (!ReadyForMove(game, out var cam)) return;
        if (!context.Waited(game, moves, moves == 0 ? context.thinkSeconds : context.reactSeconds * 0.5f)) return;
        NextMove(game, cam, context);
    }

    /// <summary>Whether the game takes a new drag now, and the camera to aim it with.</summary>
    protected abstract bool ReadyForMove(TGame game, out Camera cam);

    /// <summary>Picks the next drag and starts it with <see cref="drag"/>; counts it in <see cref="moves"/>.</summary>
    protected abstract void NextMove(TGame game, Camera cam, AutoplayContext context);
}
