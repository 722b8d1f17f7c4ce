using System.Collections;
using System.Numerics;

namespace Vorn.UI;

using Platform.Tweens;

/// <summary>Squashes and stretches in, wobbles gently for as long as it is shown, and squashes away.</summary>
public class OaRelaxWobble : ObjectAnimationHandler
{
    static readonly Vector3 Stretch = new(1.1517f, 1.0719f, 1f);
    static readonly Vector3 Squash = new(1.05f, 0.95715f, 1f);

    public override void Clear() => transform.localScale = Vector3.Zero;

    public override IEnumerator Show()
    {
        transform.TweenLocalScale(Stretch, 0.26f).From(Vector3.Zero);
        yield return WaitSeconds(0.26f);
        transform.TweenLocalScale(Squash, 0.24f);
        yield return WaitSeconds(0.24f);
        transform.TweenLocalScale(Vector3.One, 0.79f).SetEase(Ease.Out);
        yield return WaitSeconds(0.79f);
    }

    /// <summary>Starts an endless wobble, which runs until another scale tween replaces it.</summary>
    public override IEnumerator Active()
    {
        transform.TweenLocalScale(Squash, 1f).From(Vector3.One).SetEase(Ease.InOut).SetLoops(-1, LoopType.PingPong);
        return EndOfFrameOnce();
    }

    public override IEnumerator Hide()
    {
        transform.TweenLocalScale(Squash, 0.28f).SetEase(Ease.Out);
        yield return WaitSeconds(0.28f);
        transform.TweenLocalScale(Vector3.Zero, 0.14f);
        yield return WaitSeconds(0.14f);
    }
}
