using System.Collections;

namespace Nature.Demo;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Scenes;
using Platform.Services;
using Platform.UI;

/// <summary>One tap of a <see cref="DemoFinger"/>: on the named object, a while after it shows.</summary>
public class DemoTap
{
    /// <summary>The name of a UI object; the tap waits until an object of that name is active.</summary>
    public string target = "";
    /// <summary>Seconds between the object showing (or the tap before) and the tap.</summary>
    public float delay = 0.8f;
}

/// <summary>
/// Plays the game with a pretend finger, so that pictures of the window can show a whole road
/// through the game: it loads the first scene, then taps the listed objects one after another.
/// Ads that come up are closed as soon as they let themselves be closed. It keeps itself across
/// scene loads.
/// </summary>
public class DemoFinger : Component
{
    public string firstScene = "start";
    public List<DemoTap> taps = new();

    protected override void OnStart()
    {
        KeepAcrossLoads(sceneObject);
        StartRoutine(Play(), nameof(Play));
        Scenes.Load(firstScene);
    }

    protected override void OnUpdate()
    {
        if (FullScreenAds.current is { canClose: true } ad && ad.Close()) Log.Info("demo: ad closed");
    }

    IEnumerator Play()
    {
        var input = Engine.Require().input;
        foreach (var tap in taps)
        {
            SceneObject? target = null;
            yield return Wait.Until(() => (target = SceneObject.Find(tap.target)) != null);
            yield return Wait.RealSeconds(tap.delay);
            yield return Wait.While(() => FullScreenAds.current is { isOpen: true });
            target = SceneObject.Find(tap.target);
            if (target?.transform is not RectTransform rt) continue;
            var point = rt.LocalPointToScreenPoint(rt.rect.center);
            Log.Info($"demo: tap on '{tap.target}' at {point}");
            input.PointerDown(point);
            yield return null;
            input.PointerUp(point);
            yield return null;
        }
    }
}
