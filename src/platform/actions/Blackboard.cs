using System.Numerics;

namespace Platform.Actions;

using Platform.Core;
using Platform.Diagnostics;

/// <summary>
/// Named values shared by the tasks of an action list or graph. Task parameters can name a
/// variable instead of holding a fixed value; they read it when the task executes. A blackboard
/// may have a parent whose variables it also sees (a list inside a graph sees the graph's).
/// </summary>
public sealed class Blackboard
{
    readonly List<BlackboardVariable> _variables;

    public Blackboard(List<BlackboardVariable>? variables = null, Blackboard? parent = null)
    {
        _variables = variables ?? new List<BlackboardVariable>();
        this.parent = parent;
    }

    public Blackboard? parent { get; }
    public IReadOnlyList<BlackboardVariable> variables => _variables;

    /// <summary>The variable of that name here or in a parent, or null.</summary>
    public BlackboardVariable? Find(string name)
    {
        for (var b = this; b != null; b = b.parent)
            for (int i = 0; i < b._variables.Count; i++)
                if (b._variables[i].name == name) return b._variables[i];
        return null;
    }

    public bool Has(string name) => Find(name) != null;

    public bool TryGetValue<T>(string name, out T value)
    {
        switch (Find(name))
        {
            case Variable<T> v: value = v.value; return true;
            case { } other when other.boxedValue is T t: value = t; return true;
            default: value = default!; return false;
        }
    }

    public T GetValue<T>(string name, T fallback = default!) => TryGetValue<T>(name, out var v) ? v : fallback;

    /// <summary>Sets a variable, adding it here when no blackboard in the chain has it. A value of
    /// another type than the variable's is refused with an error in the log.</summary>
    public void SetValue<T>(string name, T value)
    {
        var existing = Find(name);
        if (existing == null) { _variables.Add(new Variable<T> { name = name, value = value }); return; }
        if (existing is Variable<T> v) { v.value = value; return; }
        if (!existing.TrySetBoxed(value))
            Log.Error($"blackboard variable '{name}' holds {existing.valueType.Name}, not {typeof(T).Name}");
    }

    internal void SetBoxed(string name, object? value, Type type)
    {
        var existing = Find(name);
        if (existing == null)
        {
            var v = (BlackboardVariable)Activator.CreateInstance(typeof(Variable<>).MakeGenericType(type))!;
            v.name = name;
            v.TrySetBoxed(value);
            _variables.Add(v);
            return;
        }
        if (!existing.TrySetBoxed(value))
            Log.Error($"blackboard variable '{name}' holds {existing.valueType.Name}, not {type.Name}");
    }
}

/// <summary>One named value of a blackboard. Content writes the kinds below: <c>{type: IntVariable, name: level, value: 3}</c>.</summary>
public abstract class BlackboardVariable
{
    public string name = "";

    public abstract Type valueType { get; }
    public abstract object? boxedValue { get; }
    internal abstract bool TrySetBoxed(object? value);
    public override string ToString() => $"{name} = {boxedValue ?? "none"}";
}

public class Variable<T> : BlackboardVariable
{
    public T value = default!;

    public override Type valueType => typeof(T);
    public override object? boxedValue => value;

    internal override bool TrySetBoxed(object? v)
    {
        if (v is T t) { value = t; return true; }
        if (v == null && default(T) == null) { value = default!; return true; }
        // Whole numbers go into number variables and back.
        if (v is int i && typeof(T) == typeof(float)) { value = (T)(object)(float)i; return true; }
        return false;
    }
}

public sealed class BoolVariable : Variable<bool> { }
public sealed class IntVariable : Variable<int> { }
public sealed class FloatVariable : Variable<float> { }
public sealed class StringVariable : Variable<string> { public StringVariable() => value = ""; }
public sealed class Vector3Variable : Variable<Vector3> { }
/// <summary>A reference to a scene object or component.</summary>
public sealed class ObjectVariable : Variable<EngineObject?> { }
