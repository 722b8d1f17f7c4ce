namespace Platform.Animation;

using Platform.Core;
using Platform.Diagnostics;

/// <summary>What an animator is playing: the state's name, its normalized time (0 at the start,
/// 1 at the end of the first play; looping states go on counting) and its length.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, float normalizedTime, float length, bool loop)
    {
        this.name = name;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.loop = loop;
    }

    /// <summary>"" when nothing plays.</summary>
    public string name { get; }
    public float normalizedTime { get; }
    public float length { get; }
    public bool loop { get; }
    public bool IsName(string stateName) => name.Length > 0 && name == stateName;
    public override string ToString() => $"{name} @ {normalizedTime:0.###}";
}

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object and the objects below
/// it, one layer. Enabling the animator starts its default state from the beginning; disabling
/// it stops evaluating. States advance in the animation step of each frame (frame step 6).
/// </summary>
public class Animator : Component
{
    public AnimatorController? controller;
    public float speed = 1f;
    /// <summary>Advance with real time instead of scaled time.</summary>
    public bool realTime;

    int _state = -1;
    float _time;
    bool[] _params = Array.Empty<bool>();
    object?[]?[] _bindings = Array.Empty<object?[]?>();
    AnimatorController? _for;
    HashSet<string>? _warned;
    internal bool _registered;

    /// <summary>The state playing on layer 0, or null.</summary>
    public AnimatorState? currentState => _for != null && _state >= 0 ? _for.states[_state] : null;
    public string currentStateName => currentState?.name ?? "";

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        var s = currentState;
        if (layer != 0 || s == null) return default;
        return new AnimatorStateInfo(s.name, _time / s._length, s._length, s.loop);
    }

    public bool HasState(string stateName) => Prepared() && _for!.IndexOf(stateName) >= 0;

    /// <summary>
    /// Plays a state by name from a normalized time. A name the controller does not have plays
    /// nothing and leaves the current state playing (with a warning, once per name).
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (layer > 0) { Warn($"layer {layer}", $"{displayName}: only layer 0 exists"); return; }
        if (!Prepared()) return;
        int i = _for!.IndexOf(stateName);
        if (i < 0)
        {
            Warn(stateName, $"{displayName}: no state '{stateName}' in {_for.assetPath}");
            return;
        }
        Enter(i, normalizedTime * _for.states[i]._length);
    }

    public void SetBool(string name, bool value)
    {
        if (!Prepared()) return;
        int i = _for!.ParameterIndex(name);
        if (i < 0) { Warn(name, $"{displayName}: no parameter '{name}' in {_for.assetPath}"); return; }
        _params[i] = value;
    }

    public bool GetBool(string name)
    {
        if (!Prepared()) return false;
        int i = _for!.ParameterIndex(name);
        return i >= 0 && _params[i];
    }

    protected override void OnEnable()
    {
        if (Prepared()) Enter(_for!._defaultIndex, 0f);
        Engine.Require().GetSystem<AnimatorSystem>().Add(this);
    }

    bool Prepared()
    {
        if (controller == null) { _for = null; _state = -1; return false; }
        if (_for == controller) return true;
        try { controller.EnsurePrepared(); }
        catch (FormatException e)
        {
            Log.Error($"{displayName}: {e.Message}");
            controller = null;
            return false;
        }
        _for = controller;
        _params = new bool[controller.parameters.Count];
        for (int i = 0; i < _params.Length; i++) _params[i] = controller.parameters[i].value;
        _bindings = new object?[controller.states.Count][];
        _state = controller._defaultIndex;
        _time = 0f;
        return true;
    }

    void Enter(int state, float time)
    {
        _state = state;
        _time = time;
    }

    /// <summary>One frame: time moves on, a transition may be taken, the state's curves are written.</summary>
    internal void Step(float dt)
    {
        if (!Prepared() || _state < 0) return;
        var c = _for!;
        var s = c.states[_state];
        _time += dt * speed * s.speed;
        int next = FirstTransition(s.transitions, s);
        if (next < 0) next = FirstTransition(c.anyStateTransitions, s);
        if (next >= 0) { Enter(next, 0f); s = c.states[next]; }
        Apply(s);
    }

    int FirstTransition(List<AnimatorTransition> list, AnimatorState from)
    {
        float nt = _time / from._length;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t._target == _state) continue;
            if (t.exitTime is { } exit && nt + 1e-5f < exit) continue;
            bool ok = true;
            for (int k = 0; k < t.when.Count && ok; k++) ok = _params[t.when[k]._index] == t.when[k].value;
            if (ok) return t._target;
        }
        return -1;
    }

    void Apply(AnimatorState s)
    {
        float t = s.loop ? _time % s._length : MathF.Min(_time, s._length);
        var targets = _bindings[_state] ??= Resolve(s);
        var curves = s.curves;
        for (int i = 0; i < curves.Count && i < targets.Length; i++)
        {
            var target = targets[i];
            if (target is EngineObject eo && !eo.isAlive) continue;
            if (target != null) curves[i].Apply(target, t);
        }
    }

    object?[] Resolve(AnimatorState s)
    {
        var r = new object?[s.curves.Count];
        for (int i = 0; i < r.Length; i++)
        {
            r[i] = s.curves[i].Resolve(sceneObject);
            if (r[i] == null)
                Warn("path " + s.curves[i].path, $"{displayName}: state '{s.name}' animates '{s.curves[i].path}', which is not below this object or has nothing to animate");
        }
        return r;
    }

    void Warn(string key, string message)
    {
        _warned ??= new HashSet<string>();
        if (_warned.Add(key)) Log.Warning(message);
    }
}

/// <summary>Steps the enabled animators, after the tweens (frame step 6).</summary>
public sealed class AnimatorSystem : EngineSystem
{
    readonly List<Animator> _animators = new();

    public override int order => 110;

    internal void Add(Animator a)
    {
        if (a._registered) return;
        a._registered = true;
        _animators.Add(a);
    }

    protected internal override void AnimationStep()
    {
        var clock = engine.clock;
        int count = _animators.Count;
        for (int i = 0; i < count; i++)
        {
            var a = _animators[i];
            if (!a.isActiveAndEnabled) continue;
            try { a.Step(a.realTime ? clock.unscaledDeltaTime : clock.deltaTime); }
            catch (Exception e) { Log.Exception(e, a.displayName); }
        }
        int w = 0;
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (a.isActiveAndEnabled) _animators[w++] = a;
            else a._registered = false;
        }
        if (w < _animators.Count) _animators.RemoveRange(w, _animators.Count - w);
    }

    protected internal override void Shutdown()
    {
        foreach (var a in _animators) a._registered = false;
        _animators.Clear();
    }
}
