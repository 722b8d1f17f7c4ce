
namespace Nature.Demo;

using Platform.Core;
using Platform.Paths;
using Platform.Tweens;

/// <summary>Runs its object along a path and back, facing the way it goes.</summary>
public class PathRunner : Component
{
    public SplinePath? path;
    public float duration = 3f;

    protected override void OnStart()
    {
        if (path != null) transform.TweenPath(path, 0f, 1f, duration, faceDirection: true).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.PingPong);
    }
}
