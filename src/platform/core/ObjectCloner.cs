using System.Collections;
using System.Reflection;

namespace Platform.Core;

using Platform.Storage;

/// <summary>A setting value that holds references to objects and is copied with them re-pointed.</summary>
public interface ICopiedWithReferences
{
    object CopyWith(Func<EngineObject?, EngineObject?> remap);
}

/// <summary>
/// Deep copies of object trees. References into the copied tree are re-pointed at the copies,
/// references outside stay as they are, assets are shared, plain records and lists are copied.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>Copies the tree under <paramref name="original"/>; the copy is pending (not yet in the scene).</summary>
    public static SceneObject Clone(SceneObject original, Engine? engine)
    {
        int entries = Entries(original);
        var map = new Dictionary<EngineObject, EngineObject>(entries, ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>(entries);
        var copy = CopyTree(original, null, engine, map, pairs);
        CopyAllSettings(pairs, map);
        return copy;
    }

    /// <summary>Copies several trees at once: references from one to another are re-pointed too (the top objects of a scene).</summary>
    public static List<SceneObject> CloneAll(IReadOnlyList<SceneObject> originals, Engine? engine)
    {
        int entries = 0;
        foreach (var o in originals) entries += Entries(o);
        var map = new Dictionary<EngineObject, EngineObject>(entries, ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>(entries);
        var copies = new List<SceneObject>(originals.Count);
        foreach (var o in originals) copies.Add(CopyTree(o, null, engine, map, pairs));
        CopyAllSettings(pairs, map);
        return copies;
    }

    static void CopyAllSettings(List<(Component from, Component to)> pairs, Dictionary<EngineObject, EngineObject> map)
    {
        // One re-pointing delegate for the whole copy, not one per component.
        Func<EngineObject?, EngineObject?> remap = o => o != null && map.TryGetValue(o, out var m) ? m : o;
        foreach (var (from, to) in pairs) CopySettings(from, to, remap);
    }

    /// <summary>How many objects and components a copy of the tree maps (its map and list are made that size at once).</summary>
    static int Entries(SceneObject o)
    {
        int n = 1 + o._components.Count;
        foreach (var ch in o.transform._children) n += Entries(ch.sceneObject);
        return n;
    }

    static SceneObject CopyTree(SceneObject src, Transform? parent, Engine? engine, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var dst = new SceneObject(src.name, engine, pending: true, src.transform.GetType());
        dst.tag = src.tag;
        dst.SetActiveSelfSilently(src.activeSelf);
        dst.transform.CopyPoseFrom(src.transform);
        map[src] = dst;
        map[src.transform] = dst.transform;
        pairs.Add((src.transform, dst.transform));
        for (int i = 1; i < src._components.Count; i++)
        {
            var c = src._components[i];
            if (c._destroyRequested) continue;
            var n = (Component)Activator.CreateInstance(c.GetType())!;
            n.enabled = c.enabled;
            dst.Attach(n);
            map[c] = n;
            pairs.Add((c, n));
        }
        if (parent != null)
        {
            dst.transform._parent = parent;
            parent._children.Add(dst.transform);
        }
        foreach (var ch in src.transform._children)
            if (!ch.sceneObject._destroyRequested) CopyTree(ch.sceneObject, dst.transform, engine, map, pairs);
        return dst;
    }

    static void CopySettings(object from, object to, Func<EngineObject?, EngineObject?> remap)
    {
        foreach (var f in SettingFields.Of(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), f.FieldType, remap));
    }

    public static object? CopyValue(object? v, Type declared, Func<EngineObject?, EngineObject?> remap)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case EngineObject eo: return remap(eo);
            case IAsset: return v;
            case ICopiedWithReferences c: return c.CopyWith(remap);
        }
        var t = v.GetType();
        if (t.IsValueType) return v;
        if (t.IsArray)
        {
            var src = (Array)v;
            var et = t.GetElementType()!;
            var arr = Array.CreateInstance(et, src.Length);
            for (int i = 0; i < src.Length; i++) arr.SetValue(CopyValue(src.GetValue(i), et, remap), i);
            return arr;
        }
        if (v is IDictionary dict && t.IsGenericType)
        {
            var n = (IDictionary)Activator.CreateInstance(t)!;
            var vt = t.GetGenericArguments()[1];
            foreach (DictionaryEntry e in dict) n[e.Key] = CopyValue(e.Value, vt, remap);
            return n;
        }
        if (v is IList list && t.IsGenericType)
        {
            var n = (IList)Activator.CreateInstance(t)!;
            var et = t.GetGenericArguments()[0];
            foreach (var e in list) n.Add(CopyValue(e, et, remap));
            return n;
        }
        if (IsRecord(t))
        {
            var n = Activator.CreateInstance(t)!;
            CopySettings(v, n, remap);
            return n;
        }
        return v;
    }

    public static bool IsRecord(Type t)
        => t.IsClass && !t.IsAbstract && !typeof(EngineObject).IsAssignableFrom(t) && !typeof(IAsset).IsAssignableFrom(t)
           && !typeof(Delegate).IsAssignableFrom(t) && t != typeof(string) && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes) != null;
}
