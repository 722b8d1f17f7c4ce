using System.Reflection;

namespace Platform.Events;

using Platform.Core;
using Platform.Diagnostics;

/// <summary>
/// One call bound in content: a method of a target object or component, with an optional fixed
/// argument (yes/no, whole number, number, text or reference).
/// </summary>
public sealed class EventBinding
{
    public EngineObject? target;
    public string method = "";
    public bool hasArgument;
    public object? argument;

    MethodInfo? _method;
    object?[]? _args;

    public EventBinding() { }

    public EventBinding(EngineObject target, string method)
    {
        this.target = target;
        this.method = method;
    }

    public EventBinding(EngineObject target, string method, object? argument) : this(target, method)
    {
        hasArgument = true;
        this.argument = argument;
    }

    internal void Invoke(object? dynamicArgument, bool hasDynamic)
    {
        if (!EngineObject.Alive(target)) return;
        if (_method == null)
        {
            _method = MessageDispatch.Pick(target!.GetType(), method, hasArgument ? argument : dynamicArgument);
            if (_method == null)
            {
                Log.Warning($"event binding: {target!.displayName} has no method '{method}'");
                return;
            }
        }
        int count = _method.GetParameters().Length;
        object?[]? args = null;
        if (count == 1)
        {
            args = _args ??= new object?[1];
            args[0] = hasArgument ? argument : hasDynamic ? dynamicArgument : null;
        }
        try { _method.Invoke(target, args); }
        catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"event binding {target!.displayName}.{method}"); }
    }

    internal EventBinding CopyWith(Func<EngineObject?, EngineObject?> remap)
        => new() { target = remap(target), method = method, hasArgument = hasArgument, argument = argument is EngineObject eo ? remap(eo) : argument };
}

/// <summary>
/// A list of calls made when something happens: the bindings set in content first, then the
/// listeners added at run time, in the order they were added.
/// </summary>
public class EventList : ICopiedWithReferences
{
    public List<EventBinding> bindings = new();

    /// <summary>Copies carry the bindings (re-pointed), not the run-time listeners.</summary>
    object ICopiedWithReferences.CopyWith(Func<EngineObject?, EngineObject?> remap)
    {
        var n = (EventList)Activator.CreateInstance(GetType())!;
        n.bindings = bindings.Select(b => b.CopyWith(remap)).ToList();
        return n;
    }
    readonly List<Action> _listeners = new();

    public int listenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        for (int i = 0; i < bindings.Count; i++) bindings[i].Invoke(null, false);
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e, "event listener"); }
        }
    }
}

/// <summary>An event list that passes a value; bindings without a fixed argument receive it.</summary>
public class EventList<T> : ICopiedWithReferences
{
    public List<EventBinding> bindings = new();

    /// <summary>Copies carry the bindings (re-pointed), not the run-time listeners.</summary>
    object ICopiedWithReferences.CopyWith(Func<EngineObject?, EngineObject?> remap)
    {
        var n = (EventList<T>)Activator.CreateInstance(GetType())!;
        n.bindings = bindings.Select(b => b.CopyWith(remap)).ToList();
        return n;
    }
    readonly List<Action<T>> _listeners = new();

    public int listenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        for (int i = 0; i < bindings.Count; i++) bindings[i].Invoke(value, true);
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e, "event listener"); }
        }
    }
}
