using System.Collections;
using System.Numerics;

namespace Nature.Demo;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Scenes;
using Platform.Services;

/// <summary>One tap of a <see cref="DemoFinger"/>: on the named object, a while after it shows.</summary>
public class DemoTap
{
    /// <summary>The name of a UI object; the tap waits until an object of that name can be tapped.</summary>
    public string target = "";
    /// <summary>Seconds between the object becoming tappable (or the tap before) and the tap.</summary>
    public float delay = 0.8f;
}

/// <summary>
/// Plays the game with a pretend finger, so that pictures of the window can show a whole road
/// through the game: it loads the first scene, then taps the listed objects one after another.
/// A tap waits until its object can take it (see <see cref="Pointing"/>) and still can after the
/// delay; an object that went away meanwhile (the level it was in ended) is waited for again.
/// Ads that come up are closed as soon as they let themselves be closed. It keeps itself across
/// scene loads.
/// </summary>
public class DemoFinger : Component
{
    public string firstScene = "start";
    public List<DemoTap> taps = new();

    int _done;

    /// <summary>The taps made so far.</summary>
    public int tapsDone => _done;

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
            Vector2 point = default;
            while (true)
            {
                yield return Wait.Until(() => FullScreenAds.current == null && Pointing.TryTapPoint(target = SceneObject.Find(tap.target), out _));
                var seen = target;
                yield return Wait.RealSeconds(tap.delay);
                // The same object, still ready: a tap now reaches it. Otherwise look again.
                if (FullScreenAds.current == null && SceneObject.Find(tap.target) == seen && Pointing.TryTapPoint(seen, out point)) break;
            }
            if (Log.minimumLevel <= LogLevel.Info) Log.Info($"demo: tap on '{tap.target}' at {point}");
            input.PointerDown(point);
            yield return null;
            input.PointerUp(point);
            yield return null;
            _done++;
        }
        Log.Info("demo: all taps done");
    }
}
