using System.Numerics;
using Vorn.MiniGames;

namespace Nature.TestSupport;

/// <summary>
/// Shoots every target in turn: puts the finger on the crosshair, slides it onto the target,
/// holds a moment so the crosshair is seen to be on it, and lets go; then waits for the shot to
/// land. Asked for a wrong move, the first shot goes into the empty sky.
/// </summary>
[Plays(typeof(ShooterMG))]
public sealed class ShooterStrategy : AutoplayStrategy
{
    readonly DragGesture _drag = new();
    object? _game;
    int _shots;

    public override void Idle()
    {
        _drag.Reset();
        _game = null;
    }

    public override void Play(MiniGame mg, AutoplayContext context)
    {
        var game = (ShooterMG)mg;
        if (!ReferenceEquals(_game, game))
        {
            _game = game;
            _shots = 0;
            _drag.Reset();
        }
        if (_drag.isBusy)
        {
            _drag.Step(context);
            return;
        }
        context.Release();
        var cam = game.GetActiveCamera();
        if (!game.IsShooting() || cam == null || game.targetOverlay == null) return;
        if (!context.Waited(game, _shots, _shots == 0 ? context.thinkSeconds : context.reactSeconds)) return;

        var crosshair = new Vector2(game.targetOverlay.position.X, game.targetOverlay.position.Y);
        string level = context.levelId;
        if (_shots == 0 && context.TakeWrongPick(level, 0))
        {
            _shots++;
            // High up on the left, above where targets stand and below the instruction card.
            var sky = new Vector2(context.screenCenter.X * 0.4f, context.screenCenter.Y * 1.58f);
            _drag.Start(context, crosshair, sky, $"{level}: shoot at the sky (a miss on purpose)", holdAtGoal: 0.1f);
            return;
        }
        foreach (var target in game.targets)
        {
            if (target == null || !target.enabled) continue;
            var p = cam.WorldToScreenPoint(target.worldCenter);
            if (p.Z <= 0) continue;
            _shots++;
            _drag.Start(context, crosshair, new Vector2(p.X, p.Y), $"{level}: shoot {target.name}", holdAtGoal: 0.1f);
            return;
        }
    }
}
