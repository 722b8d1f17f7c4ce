namespace Platform.Animation;

using Platform.Content;

/// <summary>
/// An animator's states and their transitions, loaded from a YAML file under content/resources
/// (or built in code and checked with <see cref="Prepare"/>):
/// <code>
/// defaultState: Idle
/// parameters: [{name: open, value: false}]
/// states:
///   - name: Idle
///     length: 1
///     loop: true
///     curves: [{type: ScaleCurve, keys: [{time: 0, value: [1, 1, 1]}]}]
///     transitions: [{to: Open, when: [{parameter: open}]}]
///   - name: Open
///     length: 0.5
///     curves:
///       - {type: RotationCurve, path: Lid, keys: [{time: 0, value: [0, 0, 0]}, {time: 0.5, value: [-80, 0, 0]}]}
///       - {type: ActiveCurve, path: Glow, keys: [{time: 0.4, value: true}]}
///     transitions: [{to: Idle, exitTime: 1, when: [{parameter: open, value: false}]}]
/// </code>
/// </summary>
public class AnimatorController : YamlAsset
{
    /// <summary>The state entered when the animator is enabled; empty for the first state.</summary>
    public string defaultState = "";
    public List<AnimatorParameter> parameters = new();
    public List<AnimatorState> states = new();
    /// <summary>Transitions checked from whatever state is playing (never into the state itself).</summary>
    public List<AnimatorTransition> anyStateTransitions = new();

    bool _prepared;
    internal int _defaultIndex;

    public AnimatorState? FindState(string name) => IndexOf(name) is var i and >= 0 ? states[i] : null;

    public int IndexOf(string name)
    {
        for (int i = 0; i < states.Count; i++)
            if (states[i].name == name) return i;
        return -1;
    }

    internal int ParameterIndex(string name)
    {
        for (int i = 0; i < parameters.Count; i++)
            if (parameters[i].name == name) return i;
        return -1;
    }

    protected override void OnLoaded() => Check();

    /// <summary>Checks a controller built in code and works out its lengths and links; throws
    /// <see cref="FormatException"/> naming what does not fit. Call it again after changing it.</summary>
    public void Prepare()
    {
        _prepared = false;
        Check();
    }

    internal void EnsurePrepared()
    {
        if (!_prepared) Check();
    }

    void Check()
    {
        if (states.Count == 0) throw Invalid(this, "an animator controller needs at least one state");
        for (int i = 0; i < parameters.Count; i++)
        {
            var p = parameters[i];
            if (string.IsNullOrWhiteSpace(p.name)) throw Invalid(p, "a parameter needs a name");
            if (ParameterIndex(p.name) != i) throw Invalid(p, $"parameter '{p.name}' is declared twice");
        }
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (string.IsNullOrWhiteSpace(s.name)) throw Invalid(s, "a state needs a name");
            if (IndexOf(s.name) != i) throw Invalid(s, $"state '{s.name}' is declared twice");
            if (s.length < 0) throw Invalid(s, $"state '{s.name}': the length must not be negative");
            float end = 0f;
            foreach (var c in s.curves)
            {
                c.SortKeys();
                end = MathF.Max(end, c.endTime);
            }
            s._length = s.length > 0 ? s.length : end > 0 ? end : 1f;
            foreach (var t in s.transitions) Link(t, $"state '{s.name}'");
        }
        foreach (var t in anyStateTransitions) Link(t, "any-state transition");
        _defaultIndex = 0;
        if (!string.IsNullOrEmpty(defaultState))
        {
            _defaultIndex = IndexOf(defaultState);
            if (_defaultIndex < 0) throw Invalid(this, $"defaultState '{defaultState}' is not a state (states: {string.Join(", ", states.Select(s => s.name))})");
        }
        _prepared = true;
    }

    void Link(AnimatorTransition t, string where)
    {
        t._target = IndexOf(t.to);
        if (t._target < 0) throw Invalid(t, $"{where}: transition to '{t.to}', which is not a state (states: {string.Join(", ", states.Select(s => s.name))})");
        if (t.when.Count == 0 && t.exitTime == null)
            throw Invalid(t, $"{where}: a transition to '{t.to}' needs conditions ('when') or an exitTime");
        foreach (var c in t.when)
        {
            c._index = ParameterIndex(c.parameter);
            if (c._index < 0) throw Invalid(c, $"{where}: condition on '{c.parameter}', which is not a parameter");
        }
    }
}

/// <summary>A yes/no parameter that transitions test, with its value when the animator starts.</summary>
public sealed class AnimatorParameter
{
    public string name = "";
    public bool value;
}

public sealed class AnimatorState
{
    public string name = "";
    /// <summary>Seconds; 0 takes the time of the last key (or 1 s when there are no keys).</summary>
    public float length;
    public bool loop;
    public float speed = 1f;
    public List<AnimatorCurve> curves = new();
    public List<AnimatorTransition> transitions = new();

    internal float _length = 1f;

    /// <summary>The length in seconds as played.</summary>
    public float playedLength => _length;
}

/// <summary>Leaves the playing state for <see cref="to"/> once all conditions hold and, if given,
/// the state's normalized time has reached <see cref="exitTime"/>.</summary>
public sealed class AnimatorTransition
{
    public string to = "";
    public List<AnimatorCondition> when = new();
    public float? exitTime;

    internal int _target = -1;
}

public sealed class AnimatorCondition
{
    public string parameter = "";
    public bool value = true;

    internal int _index = -1;
}
