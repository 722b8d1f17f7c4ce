namespace Nature.TestSupport;

using Platform.Core;

/// <summary>
/// The first component of each of a few types on an active object, in hierarchy order (what
/// <c>Scenes.FindFirst</c> answers), found in one walk of the scene instead of one walk per
/// question. The player takes it once before deciding a frame: nothing it does while deciding
/// adds or removes objects, so every answer stays what a search would give at that moment. While
/// the scene's objects stay as they were, the last walk's answers stand.
/// </summary>
internal sealed class SceneLookups
{
    readonly Type[] _types;
    readonly Component?[] _found;
    /// <summary>Which of the types each concrete component type is, as bits, learned once per type.</summary>
    readonly Dictionary<Type, int> _matches = new();
    int _all;
    int _seen;

    public SceneLookups(params Type[] types)
    {
        if (types.Length > 31) throw new ArgumentException("at most 31 types");
        _types = types;
        _found = new Component?[types.Length];
        _all = (1 << types.Length) - 1;
    }

    Engine? _takenOf;
    int _takenAt;

    /// <summary>Walks the scene once; again only when its objects changed since (<see cref="Engine.structureVersion"/>).</summary>
    public void Take(Engine engine)
    {
        if (ReferenceEquals(_takenOf, engine) && _takenAt == engine.structureVersion) return;
        _takenOf = engine;
        _takenAt = engine.structureVersion;
        Array.Clear(_found);
        _seen = 0;
        var roots = engine.roots;
        for (int i = 0; i < roots.Count && _seen != _all; i++) Visit(roots[i]);
    }

    void Visit(SceneObject o)
    {
        if (!o.activeSelf) return;
        var components = o.components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            int bits = Matches(c.GetType()) & ~_seen;
            if (bits == 0 || !c.isAlive) continue;
            for (int k = 0; k < _types.Length; k++)
                if ((bits & (1 << k)) != 0) _found[k] = c;
            _seen |= bits;
            if (_seen == _all) return;
        }
        var t = o.transform;
        for (int i = 0; i < t.childCount && _seen != _all; i++) Visit(t.GetChild(i).sceneObject);
    }

    int Matches(Type type)
    {
        if (_matches.TryGetValue(type, out var bits)) return bits;
        for (int k = 0; k < _types.Length; k++)
            if (_types[k].IsAssignableFrom(type)) bits |= 1 << k;
        _matches[type] = bits;
        return bits;
    }

    /// <summary>The first active <typeparamref name="T"/> as of the last walk (T must be one of the types asked for).</summary>
    public T? First<T>() where T : class
    {
        int k = Array.IndexOf(_types, typeof(T));
        if (k < 0) throw new ArgumentException($"{typeof(T).Name} is not one of the types looked up");
        return _found[k] as T;
    }
}
