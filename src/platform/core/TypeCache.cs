using System.Collections.Concurrent;
using System.Reflection;

namespace Platform.Core;

using Platform.Diagnostics;

internal static class TypeCache
{
    static readonly ConcurrentDictionary<Type, bool> _hasUpdate = new();

    public static bool HasUpdate(Type t) => _hasUpdate.GetOrAdd(t, static t =>
    {
        var m = t.GetMethod("OnUpdate", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    });
}

/// <summary>Finds and calls methods by name for named messages, event lists and routines.</summary>
internal static class MessageDispatch
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> _methods = new();

    public static MethodInfo[] Methods(Type t, string name) => _methods.GetOrAdd((t, name), static k =>
    {
        var found = new List<MethodInfo>();
        for (var ty = k.Item1; ty != null; ty = ty.BaseType)
            foreach (var m in ty.GetMethods(Flags | BindingFlags.DeclaredOnly))
                if (m.Name == k.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition && !found.Any(f => f.GetBaseDefinition() == m.GetBaseDefinition()))
                    found.Add(m);
        return found.ToArray();
    });

    static readonly ConcurrentDictionary<MethodInfo, Type?> _parameter = new();

    /// <summary>The type of the method's one parameter, or null when it takes none (asked once per method).</summary>
    static Type? ParameterOf(MethodInfo m) => _parameter.GetOrAdd(m, static m =>
    {
        var ps = m.GetParameters();
        return ps.Length == 0 ? null : ps[0].ParameterType;
    });

    /// <summary>Picks the overload that takes the argument, else the one that takes nothing.</summary>
    public static MethodInfo? Pick(Type t, string name, object? arg)
    {
        MethodInfo? none = null;
        foreach (var m in Methods(t, name))
        {
            var p = ParameterOf(m);
            if (p == null) none ??= m;
            else if (arg != null && p.IsInstanceOfType(arg)) return m;
            else if (arg == null && !p.IsValueType) return m;
        }
        return none;
    }

    // Argument arrays of messages, kept for the next ones: one is taken while its message is
    // delivered, so a message sent from inside a receiver takes another.
    [ThreadStatic] static Stack<object?[]>? _arguments;

    public static void Send(object target, string name, object? arg)
    {
        var m = Pick(target.GetType(), name, arg);
        if (m == null) return;
        object?[]? args = null;
        try
        {
            if (ParameterOf(m) != null)
            {
                var free = _arguments ??= new Stack<object?[]>(4);
                args = free.Count > 0 ? free.Pop() : new object?[1];
                args[0] = arg;
            }
            m.Invoke(target, args);
        }
        catch (TargetInvocationException e)
        {
            Log.Exception(e.InnerException ?? e, $"message '{name}' to {target}");
        }
        finally
        {
            if (args != null)
            {
                args[0] = null;
                _arguments!.Push(args);
            }
        }
    }

    public static MethodInfo? FindRoutineMethod(Type t, string name, object? arg)
    {
        var m = Pick(t, name, arg);
        return m != null && typeof(System.Collections.IEnumerator).IsAssignableFrom(m.ReturnType) ? m : null;
    }
}
