namespace Platform.Core;

using Platform.Diagnostics;

/// <summary>
/// A node of the scene: name, tag, own active flag, a transform with parent and children, and
/// an ordered list of components (the transform always first).
/// </summary>
public sealed class SceneObject : EngineObject
{
    public string name;
    public string tag = "Untagged";

    internal bool _activeSelf = true;
    internal Engine? _engine;
    internal bool _pending;      // built but not yet part of the running scene (loading, cloning, templates)
    internal bool _persistent;   // survives scene loads (roots only)
    internal bool _inRoots;
    internal readonly List<Component> _components = new(2);

    public Transform transform { get; }

    /// <summary>Creates an active object at the top of the running scene.</summary>
    public SceneObject(string name = "Object") : this(name, Engine.Require(), pending: false) { }

    /// <summary>Creates an active object at the top of the running scene with the given components.</summary>
    public SceneObject(string name, params Type[] components) : this(name)
    {
        foreach (var t in components) AddComponent(t);
    }

    internal SceneObject(string name, Engine? engine, bool pending, Type? transformType = null)
    {
        this.name = name;
        _engine = engine;
        _pending = pending || engine == null;
        transform = (Transform)Activator.CreateInstance(transformType ?? typeof(Transform))!;
        transform._owner = this;
        transform._created = transform._started = true;
        _components.Add(transform);
        if (!_pending) AttachRoot();
    }

    public override string displayName => name;

    /// <summary>True for objects built from a template file that are never part of a scene.</summary>
    public bool isTemplate => _engine == null;

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t._parent)
            {
                var o = t.sceneObject;
                if (!o._activeSelf || o._pending || o._destroyed) return false;
            }
            return true;
        }
    }

    public bool isPersistent => transform.root.sceneObject._persistent;

    /// <summary>
    /// While the application is paused, the every-frame hooks and routines of this object and
    /// everything under it keep running (a pause menu); everything else waits.
    /// </summary>
    public bool runsWhilePaused { get; set; }

    internal bool RunsWhilePausedInHierarchy()
    {
        for (var t = transform; t != null; t = t._parent)
            if (t.sceneObject.runsWhilePaused) return true;
        return false;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = activeInHierarchy;
        _activeSelf = value;
        _engine?.StructureChanged();
        OnHierarchyActiveMaybeChanged(was);
    }

    /// <summary>Keeps this object (or the top of its tree) when another scene is loaded.</summary>
    public void KeepAcrossLoads()
    {
        var root = transform.root.sceneObject;
        if (root != this) Log.Warning($"'{name}' is not at the top of its scene; keeping its top object '{root.name}' across loads");
        root._persistent = true;
    }

    public bool CompareTag(string t) => tag == t;

    // ---- components ----
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type");
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("an object has exactly one transform");
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        c._owner = this;
        c._hasUpdate = TypeCache.HasUpdate(c.GetType());
        _components.Add(c);
        // An object not in the scene yet (being built, maybe on a worker) changes nothing seen.
        if (!_pending) _engine?.StructureChanged();
        if (activeInHierarchy) _engine!.Activate(c);
    }

    public IReadOnlyList<Component> components => _components;

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyRequested) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c._destroyRequested) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var r = new List<T>();
        foreach (var c in _components) if (c is T t && !c._destroyRequested) r.Add(t);
        return r.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in transform._children)
        {
            var f = ch.sceneObject.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        GetComponentsInChildren(r, includeInactive);
        return r.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        CollectInChildren(results, includeInactive);
    }

    void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components) if (c is T t && !c._destroyRequested) results.Add(t);
        foreach (var ch in transform._children) ch.sceneObject.CollectInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t._parent)
        {
            var f = t.sceneObject.GetComponent<T>();
            if (f != null) return f;
        }
        return null;
    }

    // ---- messages ----
    /// <summary>Calls the method of that name on every component of this object that has one.</summary>
    public void SendMessage(string method, object? arg = null)
    {
        if (!activeInHierarchy) return;
        // The components as they are now (a receiver may add or remove some), in a lent array.
        int n = _components.Count;
        var copies = _engine?._componentCopies;
        var snapshot = copies?.Rent(n) ?? System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        _components.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < n; i++)
                if (!snapshot[i]._destroyRequested) MessageDispatch.Send(snapshot[i], method, arg);
        }
        finally
        {
            if (copies != null) copies.Return(snapshot, n);
            else
            {
                Array.Clear(snapshot, 0, n);
                System.Buffers.ArrayPool<Component>.Shared.Return(snapshot);
            }
        }
    }

    /// <summary>Sends the message to this object and every active object below it.</summary>
    public void BroadcastMessage(string method, object? arg = null)
    {
        if (!activeInHierarchy) return;
        SendMessage(method, arg);
        foreach (var ch in transform._children.ToArray()) ch.sceneObject.BroadcastMessage(method, arg);
    }

    // ---- lookups over the running scenes ----
    /// <summary>The first active object with that name, or a path "Parent/Child".</summary>
    public static SceneObject? Find(string nameOrPath) => Engine.Require().FindObject(nameOrPath);
    public static SceneObject? FindWithTag(string tag) => Engine.Require().FindWithTag(tag);
    public static SceneObject[] FindAllWithTag(string tag) => Engine.Require().FindAllWithTag(tag);

    public static void Destroy(EngineObject? o) => Engine.Current?.RequestDestroy(o);

    // ---- copies ----
    /// <summary>
    /// Copies an object tree with its components and settings. References into the copied tree
    /// point at the copies; references outside stay; assets are shared. The copy is named after
    /// the original with "(Clone)" appended.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        var engine = Engine.Require();
        var copy = ObjectCloner.Clone(original, engine);
        copy.name = original.name + "(Clone)";
        engine.Place(copy, parent, worldPositionStays ? original.transform : null);
        return copy;
    }

    public static SceneObject Instantiate(Template template, Transform? parent = null)
        => Instantiate(template.root, parent);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var src = original.sceneObject;
        int index = src._components.IndexOf(original);
        var copy = Instantiate(src, parent);
        return (T)copy._components[index];
    }

    // ---- internals ----
    internal void AttachRoot()
    {
        if (_inRoots || _engine == null) return;
        _engine._roots.Add(this);
        _engine.StructureChanged();
        _inRoots = true;
    }

    internal void DetachRoot()
    {
        if (!_inRoots) return;
        _engine!._roots.Remove(this);
        _engine.StructureChanged();
        _inRoots = false;
    }

    internal int RootIndex() => _engine?._roots.IndexOf(this) ?? -1;

    internal void SetRootIndex(int index)
    {
        if (!_inRoots) return;
        var roots = _engine!._roots;
        roots.Remove(this);
        roots.Insert(Math.Clamp(index, 0, roots.Count), this);
    }

    internal void AdoptWorldOf(SceneObject newParent)
    {
        if (newParent._engine != _engine)
            throw new InvalidOperationException("cannot mix template objects and scene objects in one tree");
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        bool now = activeInHierarchy;
        if (now == wasActive || _engine == null) return;
        if (now) _engine.ActivateTree(this);
        else _engine.DeactivateTree(this);
    }

    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;

    internal void RefreshComponent(Component c)
    {
        if (_engine == null || !activeInHierarchy) return;
        if (c.enabled) _engine.Activate(c);
        else _engine.Deactivate(c);
    }
}
