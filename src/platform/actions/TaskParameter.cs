namespace Platform.Actions;

using Platform.Core;
using Platform.Diagnostics;

/// <summary>The loader's view of a task parameter: a fixed value or the name of a variable.</summary>
internal interface ITaskParameter
{
    Type valueType { get; }
    void SetFixed(object? value);
    void SetVariable(string name);
    void Bind(Blackboard? blackboard);
}

/// <summary>
/// A setting of an action task that is either a fixed value or a variable of the list's
/// blackboard, read when it is used (at execute time). Content writes a fixed value as the
/// plain value (<c>levelId: forest1</c>) and a variable as <c>levelId: {variable: nextLevel}</c>;
/// code assigns a value directly or uses <see cref="FromVariable"/>.
/// </summary>
public sealed class TaskParameter<T> : ITaskParameter
{
    [Setting] T _fixed = default!;
    [Setting] string _variable = "";
    Blackboard? _blackboard;

    public TaskParameter() { }
    public TaskParameter(T value) => _fixed = value;

    public static TaskParameter<T> FromVariable(string name) => new() { _variable = name };

    public static implicit operator TaskParameter<T>(T value) => new(value);

    public bool isVariable => _variable.Length > 0;
    /// <summary>The blackboard variable's name, or "".</summary>
    public string variableName => _variable;

    /// <summary>
    /// The fixed value, or the variable's current value (the type's default, with a warning,
    /// when the blackboard has no such variable). Setting it writes the fixed value or the variable.
    /// </summary>
    public T value
    {
        get
        {
            if (!isVariable) return _fixed;
            if (_blackboard != null && _blackboard.TryGetValue<T>(_variable, out var v)) return v;
            Log.Warning($"task parameter: no {typeof(T).Name} variable '{_variable}' on the blackboard");
            return default!;
        }
        set
        {
            if (!isVariable) _fixed = value;
            else if (_blackboard != null) _blackboard.SetValue(_variable, value);
            else Log.Warning($"task parameter: cannot set variable '{_variable}' without a blackboard");
        }
    }

    Type ITaskParameter.valueType => typeof(T);
    void ITaskParameter.SetFixed(object? v) { _fixed = (T)v!; _variable = ""; }
    void ITaskParameter.SetVariable(string name) => _variable = name;
    void ITaskParameter.Bind(Blackboard? blackboard) => _blackboard = blackboard;

    /// <summary>The text form used in summaries: "$name" for a variable; the value's name or text otherwise.</summary>
    public override string ToString() => isVariable ? "$" + _variable : TextOf(_fixed);

    internal static string TextOf(object? v) => v switch
    {
        null => "None",
        EngineObject eo => eo.isAlive ? eo.displayName : "None",
        float f => f.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture),
        double d => d.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        IFormattable fm => fm.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };
}
