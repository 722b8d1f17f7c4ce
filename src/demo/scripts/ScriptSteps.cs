using System.Globalization;
using System.Reflection;
using System.Text;

namespace Nature.Demo;

using Platform.Actions;
using Platform.Content;
using Platform.Core;
using Platform.Scenes;
using Platform.UI;

/// <summary>One step of a <see cref="DemoScript"/>.</summary>
public abstract class ScriptStep
{
    /// <summary>What the step does, for the log and for failures.</summary>
    public abstract string Describe();

    /// <summary>What is wrong with the step as written, or null.</summary>
    internal virtual string? Problem() => null;

    /// <summary>Starts the step, before the first frame it looks at.</summary>
    internal virtual void Begin(ScriptRunner runner) { }

    /// <summary>
    /// Called before every frame until it answers true: the step is done and the next one begins
    /// before the same frame. Throws <see cref="ScriptFailure"/> when the demo does not do what it
    /// should.
    /// </summary>
    internal abstract bool Advance(ScriptRunner runner);
}

/// <summary>A check of the demo that does not hold.</summary>
public sealed class ScriptFailure(string message) : Exception(message);

/// <summary>Lets frames run: a number of them, or seconds of (unscaled) time.</summary>
public sealed class Run : ScriptStep
{
    public int frames;
    public float seconds;

    int _untilFrame;
    double _untilTime;

    public override string Describe() => frames > 0 ? $"run {frames} frames" : $"run {seconds:0.###} s";

    internal override string? Problem() => (frames > 0) == (seconds > 0) ? "give either frames or seconds, more than 0" : null;

    internal override void Begin(ScriptRunner runner)
    {
        _untilFrame = runner.engine.clock.frameCount + frames;
        _untilTime = runner.engine.clock.unscaledTimeAsDouble + seconds - 1e-6;
    }

    internal override bool Advance(ScriptRunner runner)
        => frames > 0 ? runner.engine.clock.frameCount >= _untilFrame : runner.engine.clock.unscaledTimeAsDouble >= _untilTime;
}

/// <summary>
/// Taps the middle of a UI object with the pretend finger (down for one frame, up the next), as
/// soon as a tap would reach it; fails when it cannot be tapped within the time.
/// </summary>
public class Tap : ScriptStep
{
    public string target = "";
    /// <summary>Seconds to wait for the object to be tappable.</summary>
    public float within = 10f;

    int _phase;
    double _deadline;
    System.Numerics.Vector2 _point;

    protected virtual bool release => true;
    public override string Describe() => $"tap '{target}'";
    internal override string? Problem() => target.Length == 0 ? "a tap needs a target (the name of a UI object)" : within <= 0 ? "'within' must be more than 0 seconds" : null;

    internal override void Begin(ScriptRunner runner)
    {
        _phase = 0;
        _deadline = runner.engine.clock.unscaledTimeAsDouble + within;
    }

    internal override bool Advance(ScriptRunner runner)
    {
        var input = runner.engine.input;
        switch (_phase)
        {
            case 0:
                if (!Pointing.TryTapPoint(SceneObject.Find(target), out _point))
                {
                    if (runner.engine.clock.unscaledTimeAsDouble >= _deadline)
                        throw new ScriptFailure($"'{target}' could not be tapped within {within:0.###} s ({WhyNot()})");
                    return false;
                }
                input.PointerDown(_point);
                runner.finger = _point;
                _phase = 1;
                return !release;
            case 1:
                input.PointerUp(_point);
                _phase = 2;
                return false;
            default:
                return true;
        }
    }

    string WhyNot()
    {
        var o = SceneObject.Find(target);
        if (o == null) return SceneLookup.FindAny(target) == null ? "there is no such object" : "it is not active";
        if (o.transform is not RectTransform) return "it is not a UI object";
        return "something covers it or the scene takes no input";
    }
}

/// <summary>Puts the pretend finger down on a UI object and keeps it there (until a <see cref="Release"/>).</summary>
public sealed class Press : Tap
{
    protected override bool release => false;
    public override string Describe() => $"press '{target}'";
}

/// <summary>Lifts the pretend finger where it is.</summary>
public sealed class Release : ScriptStep
{
    public override string Describe() => "release the finger";
    internal override bool Advance(ScriptRunner runner)
    {
        runner.engine.input.PointerUp(runner.finger);
        return true;
    }
}

/// <summary>Forgets the log lines seen so far, so that later log checks look only at what comes after.</summary>
public sealed class ForgetLog : ScriptStep
{
    public override string Describe() => "forget the log so far";
    internal override bool Advance(ScriptRunner runner)
    {
        runner.ForgetLog();
        return true;
    }
}

/// <summary>
/// What a check looks at; every condition given must hold. <c>scene</c>: the active scene.
/// <c>object</c>: an object by name or path; alone, it must be active. <c>member</c>: a field,
/// property or method without arguments of the object's <c>component</c> (or of the object
/// itself; a component without an object is the first active one of its type), whose value as
/// text is compared with <c>is</c>, <c>isNot</c> or <c>contains</c>. <c>absent</c>: no active
/// object of that name. <c>log</c>: an info line starting with that text (exactly <c>count</c>
/// of them when a count is given); <c>noLog</c>: none.
/// </summary>
public abstract class ScriptCheck : ScriptStep
{
    public string scene = "";
    public string @object = "";
    public string component = "";
    public string member = "";
    public string? @is;
    public string? isNot;
    public string? contains;
    public string absent = "";
    public string log = "";
    public int count;
    public string noLog = "";

    Type? _type;
    MemberInfo? _member;

    internal override string? Problem()
    {
        if (scene.Length == 0 && @object.Length == 0 && component.Length == 0 && absent.Length == 0 && log.Length == 0 && noLog.Length == 0)
            return "a check needs something to look at: scene, object, component, absent, log or noLog";
        bool compares = @is != null || isNot != null || contains != null;
        if (compares != (member.Length > 0)) return "'member' and one of 'is', 'isNot' or 'contains' go together";
        if (member.Length > 0 && @object.Length == 0 && component.Length == 0) return "'member' needs an 'object' or a 'component'";
        if (component.Length > 0 && member.Length == 0) return "'component' needs a 'member' to look at";
        if (count < 0 || (count > 0 && log.Length == 0)) return "'count' is a number of 'log' lines, 1 or more";
        _type = typeof(SceneObject);
        if (component.Length > 0)
        {
            _type = ContentTypes.Find(component, typeof(Component), out var problem);
            if (_type == null) return problem + " (expected a component type)";
        }
        if (member.Length > 0)
        {
            _member = (MemberInfo?)_type.GetField(member, BindingFlags.Public | BindingFlags.Instance)
                      ?? (MemberInfo?)_type.GetProperty(member, BindingFlags.Public | BindingFlags.Instance)
                      ?? _type.GetMethod(member, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
            if (_member == null) return $"{_type.Name} has no public field, property or method without arguments named '{member}'";
        }
        return null;
    }

    protected string Conditions()
    {
        var sb = new StringBuilder();
        void Add(string s) { if (sb.Length > 0) sb.Append(", "); sb.Append(s); }
        if (scene.Length > 0) Add($"scene '{scene}'");
        if (member.Length > 0)
        {
            var what = @object.Length == 0 ? component : component.Length > 0 ? $"'{@object}' {component}" : $"'{@object}'";
            Add($"{what}.{member} " + (@is != null ? $"is '{@is}'" : isNot != null ? $"is not '{isNot}'" : $"contains '{contains}'"));
        }
        else if (@object.Length > 0) Add($"'{@object}' active");
        if (absent.Length > 0) Add($"no '{absent}'");
        if (log.Length > 0) Add(count > 0 ? $"{count} log lines '{log}...'" : $"a log line '{log}...'");
        if (noLog.Length > 0) Add($"no log line '{noLog}...'");
        return sb.ToString();
    }

    /// <summary>Null when every condition holds, else what does not.</summary>
    protected string? Failing(ScriptRunner runner)
    {
        if (scene.Length > 0 && Scenes.activeSceneName != scene) return $"the scene is '{Scenes.activeSceneName}'";
        if ((@object.Length > 0 || component.Length > 0) && ObjectFailing() is { } o) return o;
        if (absent.Length > 0 && SceneObject.Find(absent) != null) return $"'{absent}' is there";
        if (log.Length > 0 && runner.LogLines(log) is var n && (count > 0 ? n != count : n == 0)) return $"{n} log lines start with '{log}'";
        if (noLog.Length > 0 && runner.LogLines(noLog) > 0) return $"a log line starts with '{noLog}'";
        return null;
    }

    string? ObjectFailing()
    {
        SceneObject? o = null;
        if (@object.Length > 0 && (o = SceneLookup.FindAny(@object)) == null) return $"there is no object '{@object}'";
        if (_member == null) return o!.activeInHierarchy ? null : $"'{@object}' is not active";
        object? target = o;
        if (component.Length > 0)
        {
            target = o != null ? o.GetComponent(_type!) : SceneLookup.FindFirst(_type!);
            if (target == null) return o != null ? $"'{@object}' has no {component}" : $"there is no active {component}";
        }
        var value = Text(_member switch
        {
            FieldInfo f => f.GetValue(target),
            PropertyInfo p => p.GetValue(target),
            MethodInfo m => m.Invoke(target, null),
            _ => null,
        });
        if (@is != null && value != @is) return $"{member} is '{value}'";
        if (isNot != null && value == isNot) return $"{member} is '{value}'";
        if (contains != null && !value.Contains(contains, StringComparison.Ordinal)) return $"{member} is '{value}'";
        return null;
    }

    /// <summary>A value as a check compares it: true/false, invariant numbers and vectors, names of enum values.</summary>
    public static string Text(object? value) => value switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}

/// <summary>Fails unless every condition holds now.</summary>
public sealed class Expect : ScriptCheck
{
    public override string Describe() => "expect " + Conditions();

    internal override bool Advance(ScriptRunner runner)
        => Failing(runner) is { } why ? throw new ScriptFailure(why) : true;
}

/// <summary>Lets frames run until every condition holds; fails when they do not within the time.</summary>
public sealed class WaitFor : ScriptCheck
{
    public float within = 10f;

    double _deadline;

    public override string Describe() => $"wait up to {within:0.###} s for " + Conditions();
    internal override string? Problem() => within <= 0 ? "'within' must be more than 0 seconds" : base.Problem();
    internal override void Begin(ScriptRunner runner) => _deadline = runner.engine.clock.unscaledTimeAsDouble + within;

    internal override bool Advance(ScriptRunner runner)
    {
        var why = Failing(runner);
        if (why == null) return true;
        if (runner.engine.clock.unscaledTimeAsDouble >= _deadline) throw new ScriptFailure($"not within {within:0.###} s: {why}");
        return false;
    }
}
