/*
 * Resolves a type name written in content to a concrete type, and passes questions about a type's
 * settings on to SettingFields. Find looks the name up in an index built by reflection over the
 * loaded assemblies, then narrows the candidates by the base type the caller expects. The index is
 * built on first use and shared by all threads under one lock.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Platform.Content;

using Platform.Core;

/// <summary>
/// What content may name: component types and record types by name, and the settings of a type
/// (public fields not starting with an underscore, plus fields marked <see cref="SettingAttribute"/>).
/// </summary>
public static class ContentTypes
{
    static readonly object _gate = new();
    static Dictionary<string, List<Type>>? _byName;
    static int _assemblyCount;

    /// <inheritdoc cref="SettingFields.Of"/>
    public static FieldInfo[] SettingsOf(Type t) => SettingFields.Of(t);

    /// <inheritdoc cref="SettingFields.Find"/>
    public static FieldInfo? Setting(Type t, string name) => SettingFields.Find(t, name);

    static Dictionary<string, List<Type>> Index()
    {
        lock (_gate)
        {
            var assemblies = AppDomain.CurrentDomain.GetAssemblies();
            // The assembly count stands for freshness: once another assembly loads, the next
            // lookup rebuilds the whole map.
            if (_byName != null && assemblies.Length == _assemblyCount) return _byName;
            var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
            foreach (var a in assemblies)
            {
                if (a.IsDynamic) continue;
                var n = a.GetName().Name ?? "";
                // Matching is by prefix, so types in an assembly named, say, "SystemTools" can't
                // be named in content.
                if (n.StartsWith("System", StringComparison.Ordinal) || n.StartsWith("Microsoft", StringComparison.Ordinal) ||
                    n.StartsWith("xunit", StringComparison.Ordinal) || n == "mscorlib" || n == "netstandard" || n.StartsWith("YamlDotNet", StringComparison.Ordinal))
                    continue;
                Type[] types;
                // When some types of an assembly fail to load, the ones that did are still
                // indexed.
                try { types = a.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
                foreach (var t in types)
                {
                    if (t.IsGenericTypeDefinition) continue;
                    Add(map, t.Name, t);
                    // Nested types are written with a dot: "Game.Level+Step" is found as "Step" or
                    // "Game.Level.Step".
                    if (t.FullName != null && t.FullName != t.Name) Add(map, t.FullName.Replace('+', '.'), t);
                }
            }
            // A published map is never changed, only replaced, so Find can read it outside the
            // lock.
            _byName = map;
            _assemblyCount = assemblies.Length;
            return map;
        }
    }

    static void Add(Dictionary<string, List<Type>> map, string key, Type t)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<Type>();
        list.Add(t);
    }

    /// <summary>Finds a concrete type of that simple or full name deriving from <paramref name="baseType"/>.</summary>
    public static Type? Find(string name, Type baseType, out string? problem)
    {
        problem = null;
        if (!Index().TryGetValue(name, out var candidates))
        {
            problem = $"unknown type '{name}'";
            return null;
        }
        // Filtering comes before the ambiguity test, so namesakes clash only when both fit
        // baseType.
        var fit = candidates.Where(c => baseType.IsAssignableFrom(c) && !c.IsAbstract && !c.IsInterface).Distinct().ToList();
        if (fit.Count == 1) return fit[0];
        if (fit.Count == 0)
        {
            problem = $"type '{name}' is not a kind of {baseType.Name}";
            return null;
        }
        problem = $"type name '{name}' is ambiguous: {string.Join(", ", fit.Select(f => f.FullName))}; use the full name";
        return null;
    }
}
