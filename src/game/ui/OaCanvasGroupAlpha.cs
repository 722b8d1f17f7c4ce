using System.Collections;

namespace Vorn.UI;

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

    CanvasGroup? Group => GetComponent<CanvasGroup>();

    public override void Clear()
    {
        if (Group is { } g) g.alpha = 0f;
    }

    public override IEnumerator Show()
    {
        if (Group is not { } g) yield break;
        Fade(g, 1f, duration).From(0f);
        yield return WaitSeconds(duration);
    }

    public override IEnumerator Active()
    {
        if (Group is not { } g)
        {
            yield return EndOfFrameOnce();
            yield break;
        }
        while (true)
        {
            if (!enabled)
            {
                yield return EndOfFrameOnce();
                yield break;
            }
            float slice = duration * 0.5f;
            Fade(g, activeFade, slice).From(1f);
            yield return WaitSeconds(slice);
            Fade(g, 1f, slice).From(activeFade);
            yield return WaitSeconds(slice);
        }
    }

    public override IEnumerator Hide()
    {
        if (Group is not { } g) yield break;
        Fade(g, 0f, duration);
        yield return WaitSeconds(duration);
    }

    static Tween Fade(CanvasGroup g, float to, float seconds)
        => Tweens.To(g, TweenKind.Alpha, static x => x.alpha, static (x, v) => x.alpha = v, to, seconds);
}
