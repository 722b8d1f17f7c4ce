using System.Numerics;

namespace Vorn.MiniGames;

using Platform.Core;

/// <summary>
/// Lets the scene show how far the fill game has come: it scales a part between two sizes with
/// the progress, and switches a row of objects on one after another as the progress passes
/// their share (the first at 1/n, the last at a full bar).
/// </summary>
public class ProgressFollower : Component
{
    public GenericMG? game;
    public Transform? target;
    public Vector3 fromScale = Vector3.One;
    public Vector3 toScale = Vector3.One;
    /// <summary>How quickly the size catches up with the progress (per second); 0 follows at once.</summary>
    public float smoothing = 8f;
    public SceneObject[] steps = Array.Empty<SceneObject>();
    /// <summary>When set, each step switches this child of the step object instead of the object itself.</summary>
    public string stepChild = "";

    float _shown;
    SceneObject?[]? _switched;

    protected override void OnUpdate()
    {
        if (game == null) return;
        float p = game.GetProgress();
        _shown = smoothing > 0 ? _shown + (p - _shown) * MathF.Min(1f, Clock.deltaTime * smoothing) : p;
        if (target != null) target.localScale = Vector3.Lerp(fromScale, toScale, _shown);
        var switched = _switched ??= Resolve();
        int n = switched.Length;
        for (int i = 0; i < n; i++)
        {
            var o = switched[i];
            if (o == null || !o.isAlive) continue;
            bool on = p >= (i + 1f) / n - 1e-4f;
            if (o.activeSelf != on) o.SetActive(on);
        }
    }

    /// <summary>The objects the steps switch: the steps themselves, or their named children.</summary>
    SceneObject?[] Resolve()
    {
        var r = new SceneObject?[steps.Length];
        for (int i = 0; i < r.Length; i++)
            r[i] = steps[i] == null ? null : stepChild.Length == 0 ? steps[i] : steps[i].transform.Find(stepChild)?.sceneObject;
        return r;
    }
}
