namespace Platform.Tweens;

using Platform.Core;
using Platform.Rendering;
using Platform.Storage;

/// <summary>
/// Components whose colour tweens and animator colour curves can change. Register a type once
/// (at start-up, with static lambdas); its subclasses are found too. Mesh renderers are known.
/// </summary>
public static class ColorTargets
{
    internal sealed class Access(Func<object, Color> get, Action<object, Color> set)
    {
        public readonly Func<object, Color> get = get;
        public readonly Action<object, Color> set = set;
        public readonly Func<object, float> getAlpha = o => get(o).a;
        public readonly Action<object, float> setAlpha = (o, a) => set(o, get(o).WithAlpha(a));
    }

    static readonly Dictionary<Type, Access?> _byType = new();
    static readonly object _gate = new();

    static ColorTargets()
    {
        Register<MeshRenderer>(static r => r.color, static (r, c) => r.color = c);
    }

    public static void Register<T>(Func<T, Color> getter, Action<T, Color> setter) where T : class
    {
        lock (_gate)
        {
            // Forget what was looked up for subclasses, which may now resolve to this type.
            foreach (var k in _byType.Where(kv => kv.Value == null || typeof(T).IsAssignableFrom(kv.Key)).Select(kv => kv.Key).ToList())
                _byType.Remove(k);
            _byType[typeof(T)] = new Access(o => getter((T)o), (o, c) => setter((T)o, c));
        }
    }

    public static bool IsRegistered(Type type) => Find(type) != null;

    internal static bool TryGet(object target, out Access access)
    {
        access = Find(target.GetType())!;
        return access != null;
    }

    internal static Access? Find(Type type)
    {
        lock (_gate)
        {
            if (_byType.TryGetValue(type, out var a)) return a;
            Access? found = null;
            for (var t = type.BaseType; t != null && found == null; t = t.BaseType)
                if (_byType.TryGetValue(t, out var b)) found = b;
            _byType[type] = found;
            return found;
        }
    }

    /// <summary>The first component on the object with a registered colour, or null.</summary>
    public static Component? FindOn(SceneObject obj)
    {
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
            if (Find(comps[i].GetType()) != null) return comps[i];
        return null;
    }

    public static bool TryGetColor(object target, out Color color)
    {
        if (TryGet(target, out var a)) { color = a.get(target); return true; }
        color = default;
        return false;
    }

    public static bool TrySetColor(object target, Color color)
    {
        if (!TryGet(target, out var a)) return false;
        a.set(target, color);
        return true;
    }
}
