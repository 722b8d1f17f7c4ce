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

    /// <summary>Picks the overload that takes the argument, else the one that takes nothing.</summary>
    public static MethodInfo? Pick(Type t, string name, object? arg)
    {
        MethodInfo? none = null;
        foreach (var m in Methods(t, name))
        {
            var ps = m.GetParameters();
            if (ps.Length == 0) none ??= m;
            else if (arg != null && ps[0].ParameterType.IsInstanceOfType(arg)) return m;
            else if (arg == null && !ps[0].ParameterType.IsValueType) return m;
        }
        return none;
    }

    public static void Send(object target, string name, object? arg)
    {
        var m = Pick(target.GetType(), name, arg);
        if (m == null) return;
        try
        {
            m.Invoke(target, m.GetParameters().Length == 0 ? null : new[] { arg });
        }
        catch (TargetInvocationException e)
        {
            Log.Exception(e.InnerException ?? e, $"message '{name}' to {target}");
        }
    }

    public static MethodInfo? FindRoutineMethod(Type t, string name, object? arg)
    {
        var m = Pick(t, name, arg);
        return m != null && typeof(System.Collections.IEnumerator).IsAssignableFrom(m.ReturnType) ? m : null;
    }
}
