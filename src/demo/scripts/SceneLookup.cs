
namespace Nature.Demo;

using Platform.Core;

/// <summary>Finding what a script checks, active or not, without making garbage every frame.</summary>
internal static class SceneLookup
{
    /// <summary>
    /// An object by name or path ("Level Failed/Card/Title"): the first active one in hierarchy
    /// order, or else the first inactive one.
    /// </summary>
    public static SceneObject? FindAny(string nameOrPath) => Find(nameOrPath, activeOnly: true) ?? Find(nameOrPath, activeOnly: false);

    static SceneObject? Find(string nameOrPath, bool activeOnly)
    {
        int slash = nameOrPath.IndexOf('/');
        var first = slash < 0 ? nameOrPath : nameOrPath[..slash];
        foreach (var root in Engine.Require().roots)
        {
            var hit = FindIn(root.transform, first, activeOnly, slash < 0 ? null : nameOrPath[(slash + 1)..]);
            if (hit != null) return hit.sceneObject;
        }
        return null;
    }

    static Transform? FindIn(Transform t, string name, bool activeOnly, string? rest)
    {
        var o = t.sceneObject;
        if (!EngineObject.Alive(o) || (activeOnly && !o.activeSelf)) return null;
        if (o.name == name)
        {
            if (rest == null) return t;
            if (t.Find(rest) is { } below && (!activeOnly || below.sceneObject.activeInHierarchy)) return below;
        }
        for (int i = 0; i < t.childCount; i++)
            if (FindIn(t.GetChild(i), name, activeOnly, rest) is { } hit) return hit;
        return null;
    }

    /// <summary>The first component of that type on an active object, in hierarchy order.</summary>
    public static Component? FindFirst(Type type)
    {
        foreach (var root in Engine.Require().roots)
            if (FindFirstIn(root, type) is { } c) return c;
        return null;
    }

    static Component? FindFirstIn(SceneObject o, Type type)
    {
        if (!EngineObject.Alive(o) || !o.activeSelf) return null;
        if (o.GetComponent(type) is { } c) return c;
        for (int i = 0; i < o.transform.childCount; i++)
            if (FindFirstIn(o.transform.GetChild(i).sceneObject, type) is { } hit) return hit;
        return null;
    }
}
