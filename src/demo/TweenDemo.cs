using System.Numerics;

namespace Nature.Demo;

using Platform.Core;
using Platform.Rendering;
using Platform.Tweens;

/// <summary>Bobs its object up and down and shifts its colour, for ever, with two tweens.</summary>
public class TweenDemo : Component
{
    public Vector3 moveBy = new(0, 1, 0);
    public float duration = 0.8f;
    public Ease ease = Ease.InOut;
    public Color colorTo = Color.white;

    protected override void OnStart()
    {
        transform.TweenLocalPosition(transform.localPosition + moveBy, duration).SetEase(ease).SetLoops(-1, LoopType.PingPong);
        if (GetComponent<MeshRenderer>() is { } r)
            r.TweenColor(colorTo, duration * 2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.PingPong);
    }
}
