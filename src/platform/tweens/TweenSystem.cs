/*
 * Keeps running tweens in one list and steps them in start order each frame. Add prepares a rented
 * core, appends it and returns its handle; AnimationStep then calls Advance on each core, which
 * calls back into ReplaceOthers once its delay is over. Ending a tween only marks it finished, so
 * the list keeps its indices while being walked, and Compact later removes finished cores and
 * releases them to their pools.
 */
namespace Platform.Tweens;

using Platform.Core;
using Platform.Diagnostics;

/// <summary>Advances every running tween once per frame, in the order they were started (frame step 6).</summary>
public sealed class TweenSystem : EngineSystem
{
    readonly List<TweenCore> _tweens = new(64);
    uint _shakeSeed = 1;

    public override int order => 100;

    /// <summary>Tweens that have not ended (including those waiting out a delay).</summary>
    public int runningCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++) if (!_tweens[i].finished) n++;
            return n;
        }
    }

    internal Tween Add(TweenCore core, object? target, TweenKind? kind, float duration)
    {
        core.Init(target, kind, duration);
        core.system = this;
        core.inList = true;
        _tweens.Add(core);
        return new Tween(core);
    }

    internal uint NextShakeSeed() => _shakeSeed++;

    protected internal override void AnimationStep()
    {
        var clock = engine.clock;
        float scaled = clock.deltaTime, real = clock.unscaledDeltaTime;
        // Tweens started by callbacks during this pass take their first step next frame.
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.finished) continue;
            try { t.Advance(t.realTime ? real : scaled); }
            catch (Exception e)
            {
                Log.Exception(e, $"tween on {t.target ?? "(no target)"}");
                // An exception from an accessor ends this tween without its completion callback,
                // and the pass goes on to the next one.
                t.Finish();
            }
        }
        Compact();
    }

    void Compact()
    {
        // Survivors slide down in order: with A, finished B, C, C moves to slot 1, w ends at 2 and
        // the last slot is cut.
        int w = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.finished) { _tweens[w++] = t; continue; }
            t.inList = false;
            t.Release();
        }
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }

    /// <summary>A tween begins: the running tweens of its kind on its target end where they are.</summary>
    internal void ReplaceOthers(TweenCore starting)
    {
        if (starting.kind == null || starting.target == null) return;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            // Tweens still waiting out a delay are spared; they do their own replacing when they
            // begin. Advance calls this before Begin, so the new tween reads its start value where
            // the old one stopped.
            if (t != starting && t.started && !t.finished && t.kind == starting.kind && ReferenceEquals(t.target, starting.target))
                t.Finish();
        }
    }

    internal int Kill(object target, TweenKind? kind, bool complete)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.finished || !ReferenceEquals(t.target, target) || (kind != null && t.kind != kind)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    internal bool IsTweening(object target, TweenKind? kind)
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.finished && ReferenceEquals(t.target, target) && (kind == null || t.kind == kind)) return true;
        }
        return false;
    }

    internal void KillAll()
    {
        for (int i = 0; i < _tweens.Count; i++) _tweens[i].Finish();
    }

    protected internal override void Shutdown()
    {
        // Marking everything finished first makes Compact empty the list and release every core.
        KillAll();
        Compact();
    }
}
