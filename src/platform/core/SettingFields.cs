using System.Collections.Concurrent;
using System.Reflection;

namespace Platform.Core;

/// <summary>
/// The settings of a type: public fields not starting with an underscore, plus fields marked
/// <see cref="SettingAttribute"/>. Content sets them; copies of objects carry them.
/// </summary>
public static class SettingFields
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> _settings = new();

    /// <summary>Every setting of <paramref name="t"/>, base class fields first.</summary>
    public static FieldInfo[] Of(Type t) => _settings.GetOrAdd(t, static t =>
    {
        var list = new List<FieldInfo>();
        var seen = new HashSet<string>();
        // Base class fields first, so content and copies follow declaration order.
        var chain = new List<Type>();
        for (var ty = t; ty != null && ty != typeof(object) && ty != typeof(EngineObject); ty = ty.BaseType) chain.Add(ty);
        chain.Reverse();
        foreach (var ty in chain)
        {
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                bool setting = f.IsDefined(typeof(SettingAttribute)) ||
                               (f.IsPublic && !f.Name.StartsWith('_') && !f.IsDefined(typeof(NotSettingAttribute)));
                if (setting && seen.Add(f.Name)) list.Add(f);
            }
        }
        return list.ToArray();
    });

    /// <summary>The setting of that name, or null.</summary>
    public static FieldInfo? Find(Type t, string name)
    {
        foreach (var f in Of(t)) if (f.Name == name) return f;
        return null;
    }
}
