using System.Collections;
using Vorn.UI;

namespace Game.Tests.UI;

using Platform.Core;
using Platform.Hosting;

/// <summary>A headless engine with no content, and helpers to build small view trees.</summary>
public abstract class UITestBase : IDisposable
{
    protected readonly HeadlessHost host = new(contentRoot: Path.GetTempPath());

    public virtual void Dispose() => host.Dispose();

    protected static SceneObject Obj(string name, SceneObject? parent = null, bool active = true)
    {
        var o = new SceneObject(name);
        if (parent != null) o.transform.SetParent(parent.transform, false);
        o.SetActive(active);
        return o;
    }

    /// <summary>A view with a timed handler, hidden at first unless <paramref name="active"/>.</summary>
    protected static (AnimatedDisplayObject view, TimedHandler handler) View(string name, SceneObject? parent = null, bool active = false,
        float show = 0.5f, float hide = 0.5f)
    {
        var o = Obj(name, parent, active);
        var h = o.AddComponent<TimedHandler>();
        h.showTime = show;
        h.hideTime = hide;
        var v = o.AddComponent<AnimatedDisplayObject>();
        return (v, h);
    }

    /// <summary>Steps whole frames of 1/60 s until about this many seconds have passed.</summary>
    protected void Seconds(float s) => host.StepSeconds(s);
}

/// <summary>A handler whose show and hide take a set time and whose active phase loops every frame.</summary>
public class TimedHandler : ObjectAnimationHandler
{
    public float showTime = 0.5f, hideTime = 0.5f;
    public int clears, shows, hides, actives, activeFrames;

    public override void Clear() => clears++;

    public override IEnumerator Show()
    {
        shows++;
        yield return Wait.Seconds(showTime);
    }

    public override IEnumerator Hide()
    {
        hides++;
        yield return Wait.Seconds(hideTime);
    }

    public override IEnumerator Active()
    {
        actives++;
        while (enabled) { activeFrames++; yield return null; }
        yield return Wait.EndOfFrame;
    }
}
