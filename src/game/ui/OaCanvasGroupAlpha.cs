namespace Vorn.UI;

using Platform.Core;
using Platform.Tweens;
using Platform.UI;

/// <summary>
/// Fades the canvas group of its object in, between full and <see cref="activeFade"/> while
/// shown, and out. Without a canvas group it changes nothing and takes no time.
/// </summary>
public class OaCanvasGroupAlpha : ObjectAnimationHandler
{
    public float activeFade = 0.5f;
    public float duration = 1f;

    CanvasGroup? _group; // the active phase's, found as it starts

    CanvasGroup? Group => GetComponent<CanvasGroup>();

    public override void Clear()
    {
        if (Group is { } g) g.alpha = 0f;
    }

    protected override object? Step(AnimationPhase phase, int step)
    {
        switch (phase)
        {
            case AnimationPhase.Show:
                if (step > 0 || Group is not { } shown) return PhaseEnd;
                Fade(shown, 1f, duration).From(0f);
                return WaitSeconds(duration);
            case AnimationPhase.Active:
                if (step == 0 && (_group = Group) == null) return EndAfterFrame;
                // Down to the active fade and back up, over and over.
                float slice = duration * 0.5f;
                if (step % 2 == 0)
                {
                    if (!enabled) return EndAfterFrame;
                    Fade(_group!, activeFade, slice).From(1f);
                }
                else Fade(_group!, 1f, slice).From(activeFade);
                return WaitSeconds(slice);
            default:
                if (step > 0 || Group is not { } hidden) return PhaseEnd;
                Fade(hidden, 0f, duration);
                return WaitSeconds(duration);
        }
    }

    static Tween Fade(CanvasGroup g, float to, float seconds)
        => Tweens.To(g, TweenKind.Alpha, static x => x.alpha, static (x, v) => x.alpha = v, to, seconds);
}
