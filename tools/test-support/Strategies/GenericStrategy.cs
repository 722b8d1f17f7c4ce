using System.Numerics;
using Vorn.MiniGames;

namespace Nature.TestSupport;

/// <summary>
/// Fills the bar of the fill game with its gesture inside the required area: holds still for a
/// press game, swipes back and forth for a swipe game, and taps in a steady rhythm otherwise.
/// </summary>
[Plays(typeof(GenericMG))]
public sealed class GenericStrategy : AutoplayStrategy
{
    float _swipePhase;

    public override void Play(MiniGame mg, AutoplayContext context)
    {
        var game = (GenericMG)mg;
        if (game.IsCompleted())
        {
            context.Release();
            return;
        }
        var area = game.requiredArea != null ? AutoplayContext.Center(game.requiredArea.sceneObject) : context.screenCenter;
        if (!context.Waited(game, 0, context.reactSeconds)) return;
        switch (game.mechanic)
        {
            case GenericMG.GenericMechanic.Press:
                if (!context.isHeld) context.Hold(area, "hold");
                else context.Move(area);
                break;
            case GenericMG.GenericMechanic.Swipe:
                {
                    // Back and forth across the middle of the area.
                    float reach = game.requiredArea != null ? AutoplayContext.Width(game.requiredArea.sceneObject) * 0.3f : 120f;
                    _swipePhase += context.delta * context.swipeSpeed / Math.Max(1f, reach * 2f);
                    var p = area + new Vector2(MathF.Sin(_swipePhase * MathF.PI) * reach, 0);
                    if (!context.isHeld) context.Hold(p, "swipe");
                    else context.Move(p);
                    break;
                }
            default:
                // A steady rhythm, a little slower than the game's own pause between taps.
                float every = Math.Max(0.15f, game.actionCooldown + 0.08f);
                if (context.sinceTap >= every) context.Tap(area, null);
                break;
        }
    }
}
