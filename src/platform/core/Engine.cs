namespace Platform.Core;

using Platform.Diagnostics;
using Platform.Storage;

public sealed class EngineOptions
{
    /// <summary>The content folder (scenes, templates, assets).</summary>
    public string contentRoot = "content";
    /// <summary>
    /// More content folders (the demos', the tests'), searched after <see cref="contentRoot"/> in
    /// this order. Each adds the scenes of its own game.yaml and the files of its resources/
    /// folder; none can replace what an earlier folder has (a scene name or resource path found in
    /// two folders is a content error), so the shipped content always reads the same.
    /// </summary>
    public string[] extraContentRoots = Array.Empty<string>();
    /// <summary>The folder for saves, caches and logs.</summary>
    public string dataDir = Path.Combine(Path.GetTempPath(), "nature-data");
    public string version = "0.0.0";
    public int screenWidth = 540;
    public int screenHeight = 960;
    /// <summary>Whether a window is drawn (false on the headless host).</summary>
    public bool hasWindow;
}

/// <summary>
/// The running game: one scene graph, one clock, one frame loop. There is one current engine
/// per process; the static facades (<see cref="Clock"/>, <see cref="Input"/>,
/// <see cref="Scenes"/>...) reach it.
/// </summary>
public sealed class Engine : IDisposable
{
    // The current engine belongs to the flow of work that made it (and what that flow starts:
    // workers, tasks), so several engines (parallel tests) never see each other.
    static readonly AsyncLocal<Engine?> _current = new();
    public static Engine? Current => _current.Value;
    public static Engine Require() => _current.Value ?? throw new InvalidOperationException("no engine is running");

    public readonly FrameClock clock = new();
    public readonly InputState input = new();
    public readonly EngineOptions options;
    public readonly AppInfo app;
    internal readonly RoutineScheduler routines;
    /// <summary>Read from any thread, so kept apart from the system table.</summary>
    internal readonly MainThread mainThread;
    internal readonly Dictionary<object, object> _slots = new(ReferenceEqualityComparer.Instance);
    internal readonly List<SceneObject> _roots = new();
    internal readonly ListCopies<Component> _componentCopies = new();
    internal readonly ListCopies<Transform> _childCopies = new();
    readonly List<EngineObject> _destroyQueue = new();
    readonly List<Component> _pendingStarts = new();
    readonly List<EngineSystem> _systems = new();
    readonly Dictionary<Type, EngineSystem> _systemsByType = new();

    internal bool inEndOfFrame;
    public bool isDisposed { get; private set; }

    public Engine(EngineOptions options)
    {
        this.options = options;
        routines = new RoutineScheduler(this);
        app = new AppInfo(this, options.version);
        input.SetScreenSize(options.screenWidth, options.screenHeight);
        _current.Value?.Dispose();
        _current.Value = this;
        // Work finished on other threads comes back through here; it must exist before any
        // worker can post, so it is made with the engine.
        mainThread = GetSystem<MainThread>();
    }

    public IReadOnlyList<SceneObject> roots => _roots;
    internal IReadOnlyList<EngineSystem> Systems => _systems;

    // ---- systems ----
    public T GetSystem<T>() where T : EngineSystem, new()
    {
        if (_systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var sys = new T { engine = this };
        _systemsByType[typeof(T)] = sys;
        _systems.Add(sys);
        _systems.Sort((a, b) => a.order.CompareTo(b.order));
        return sys;
    }

    public T? FindSystem<T>() where T : EngineSystem
        => _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---- the frame ----
    /// <summary>Runs a whole frame; <paramref name="draw"/> is called at the drawing step.</summary>
    public void Frame(float realDelta, Action? draw = null)
    {
        BeginFrame(realDelta);
        draw?.Invoke();
        EndFrame();
    }

    /// <summary>Frame steps 1 to 6: clock, input, physics, hooks, routines, animation.</summary>
    public void BeginFrame(float realDelta)
    {
        clock.Advance(realDelta);
        input.BeginFrame();
        for (int i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], 0);
        RunStarts();
        bool paused = app.isPaused;
        for (int i = 0; i < _roots.Count; i++) UpdateTree(_roots[i], paused);
        routines.ResumeUpdate();
        for (int i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], 1);
    }

    /// <summary>Frame steps 8 and 9: end-of-frame routines, destroys, a requested scene load.</summary>
    public void EndFrame()
    {
        inEndOfFrame = true;
        try { routines.ResumeEndOfFrame(); }
        finally { inEndOfFrame = false; }
        ProcessDestroys();
        // A requested scene load goes in here, after this frame's destroys; a scene that cannot
        // be read is the host's to report, so it is not caught here.
        for (int i = 0; i < _systems.Count; i++) _systems[i].EndOfFrameStep();
        app.FlushQuit();
    }

    void SafeSystem(EngineSystem s, int step)
    {
        try
        {
            if (step == 0) s.PhysicsStep(clock.deltaTime);
            else s.AnimationStep();
        }
        catch (Exception e) { Log.Exception(e, s.GetType().Name); }
    }

    void RunStarts()
    {
        for (int i = 0; i < _pendingStarts.Count; i++)
        {
            var c = _pendingStarts[i];
            if (c._started || !c._live || !c.enabled || c._destroyRequested) continue;
            c._started = true;
            try { c.CallStart(); }
            catch (Exception e) { Log.Exception(e, $"{c.displayName} start"); }
        }
        // Components that never started (disabled again before their first frame) keep waiting.
        int w = 0;
        for (int i = 0; i < _pendingStarts.Count; i++)
        {
            var c = _pendingStarts[i];
            if (!c._started && !c._destroyed) _pendingStarts[w++] = c;
        }
        _pendingStarts.RemoveRange(w, _pendingStarts.Count - w);
    }

    void UpdateTree(SceneObject o, bool paused)
    {
        if (!o._activeSelf || o._destroyed || o._pending) return;
        if (o.runsWhilePaused) paused = false;
        var comps = o._components;
        for (int i = 0; !paused && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c._hasUpdate || !c._live || !c._started || !c.enabled || c._destroyRequested) continue;
            try { c.CallUpdate(); }
            catch (Exception e) { Log.Exception(e, $"{c.displayName} update"); }
            if (!o._activeSelf) return;
        }
        var children = o.transform._children;
        for (int i = 0; i < children.Count; i++) UpdateTree(children[i].sceneObject, paused);
    }

    // ---- activation ----
    internal void Activate(Component c)
    {
        if (c._destroyRequested) return;
        if (!c._created)
        {
            c._created = true;
            try { c.CallCreate(); }
            catch (Exception e) { Log.Exception(e, $"{c.displayName} create"); }
        }
        if (c.enabled && !c._live && c._owner != null && c._owner.activeInHierarchy && !c._destroyRequested)
        {
            c._live = true;
            if (!c._started) _pendingStarts.Add(c);
            try { c.CallEnable(); }
            catch (Exception e) { Log.Exception(e, $"{c.displayName} enable"); }
        }
    }

    internal void Deactivate(Component c)
    {
        if (!c._live) return;
        c._live = false;
        try { c.CallDisable(); }
        catch (Exception e) { Log.Exception(e, $"{c.displayName} disable"); }
    }

    /// <summary>An object became active in the hierarchy: wake every component below it.</summary>
    internal void ActivateTree(SceneObject o)
    {
        if (!o._activeSelf || o._destroyed) return;
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!o.activeInHierarchy) return;
            Activate(comps[i]);
        }
        var ch = o.transform._children;
        for (int i = 0; i < ch.Count; i++)
        {
            if (!o.activeInHierarchy) return;
            ActivateTree(ch[i].sceneObject);
        }
    }

    /// <summary>An object became inactive: disable its components and stop their routines.</summary>
    internal void DeactivateTree(SceneObject o) => DeactivateTree(o, top: true);

    void DeactivateTree(SceneObject o, bool top)
    {
        // The top object may just have cleared its own flag; below it, inactive objects were asleep already.
        if ((!top && !o._activeSelf) || o._destroyed) return;
        routines.StopAllOn(o);
        // Copies from a pool: disable hooks may change the lists, and deactivating (timelines and
        // animators switch objects every few frames) must not make garbage.
        var comps = _componentCopies.Rent(o._components.Count);
        int nc = o._components.Count;
        o._components.CopyTo(comps);
        try { for (int i = 0; i < nc; i++) Deactivate(comps[i]); }
        finally { _componentCopies.Return(comps, nc); }
        var children = o.transform._children;
        if (children.Count == 0) return;
        var kids = _childCopies.Rent(children.Count);
        int nk = children.Count;
        children.CopyTo(kids);
        try { for (int i = 0; i < nk; i++) DeactivateTree(kids[i].sceneObject, top: false); }
        finally { _childCopies.Return(kids, nk); }
    }

    /// <summary>Puts a freshly built (pending) tree into the scene and wakes it.</summary>
    internal void Place(SceneObject o, Transform? parent, Transform? worldPose)
    {
        _structure++;
        SetPending(o, false);
        if (parent != null)
        {
            if (parent.sceneObject._engine != this) throw new InvalidOperationException("the parent is not part of the running scene");
            o.transform._parent = parent;
            parent._children.Add(o.transform);
        }
        else o.AttachRoot();
        if (worldPose != null)
        {
            o.transform.position = worldPose.position;
            o.transform.rotation = worldPose.rotation;
        }
        if (o.activeInHierarchy) ActivateTree(o);
    }

    static void SetPending(SceneObject o, bool pending)
    {
        o._pending = pending;
        foreach (var ch in o.transform._children) SetPending(ch.sceneObject, pending);
    }

    // ---- destroying ----
    internal void RequestDestroy(EngineObject? o)
    {
        if (o == null || o._destroyRequested || o._destroyed) return;
        if (o is Transform)
        {
            Log.Error("a transform cannot be destroyed on its own; destroy its object");
            return;
        }
        if (o is SceneObject so && so._engine == null)
        {
            Log.Error($"'{so.name}' is a template object and cannot be destroyed");
            return;
        }
        MarkRequested(o);
        _structure++;
        // Dead at once: nothing of it runs again, although it is removed at the end of the frame.
        if (o is SceneObject obj) StopRoutinesBelow(obj);
        else if (o is Component c) routines.StopAll(c);
        _destroyQueue.Add(o);
    }

    void StopRoutinesBelow(SceneObject o)
    {
        routines.StopAllOn(o);
        foreach (var ch in o.transform._children) StopRoutinesBelow(ch.sceneObject);
    }

    int _structure;

    /// <summary>
    /// Changes whenever an object goes into the scene or out of it, is switched on or off, moves
    /// under another parent or among its siblings, or gains a component: a tool that looks for
    /// objects (the autoplayer) can keep what it found while this stays the same.
    /// </summary>
    public int structureVersion => _structure;

    internal void StructureChanged() => _structure++;

    static void MarkRequested(EngineObject o)
    {
        o._destroyRequested = true;
        if (o is SceneObject so)
        {
            foreach (var c in so._components) c._destroyRequested = true;
            foreach (var ch in so.transform._children) MarkRequested(ch.sceneObject);
        }
    }

    void ProcessDestroys()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var o = _destroyQueue[i];
            if (o._destroyed) continue;
            if (o is SceneObject so) DestroyObjectNow(so);
            else if (o is Component c) DestroyComponentNow(c);
        }
        _destroyQueue.Clear();
    }

    internal void DestroyObjectNow(SceneObject o)
    {
        if (o._destroyed) return;
        MarkRequested(o);
        _structure++;
        TearDown(o);
        var t = o.transform;
        if (t._parent != null) { t._parent._children.Remove(t); t._parent = null; }
        o.DetachRoot();
    }

    void TearDown(SceneObject o)
    {
        routines.StopAllOn(o);
        foreach (var c in o._components.ToArray())
        {
            Deactivate(c);
            if (c._created && !c._destroyed)
            {
                try { c.CallDestroy(); }
                catch (Exception e) { Log.Exception(e, $"{c.displayName} destroy"); }
            }
            c._destroyed = true;
        }
        foreach (var ch in o.transform._children.ToArray()) TearDown(ch.sceneObject);
        o._destroyed = true;
    }

    void DestroyComponentNow(Component c)
    {
        routines.StopAll(c);
        Deactivate(c);
        if (c._created)
        {
            try { c.CallDestroy(); }
            catch (Exception e) { Log.Exception(e, $"{c.displayName} destroy"); }
        }
        c._destroyed = true;
        c._owner?._components.Remove(c);
    }

    /// <summary>Destroys every object not kept across loads, at once (scene loads).</summary>
    internal void DestroyNonPersistent()
    {
        foreach (var r in _roots.ToArray())
            if (!r._persistent) DestroyObjectNow(r);
    }

    // ---- lookups ----
    /// <summary>The first component of that type on an active object, in hierarchy order.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var r in _roots)
        {
            var f = r.GetComponentInChildren<T>(false);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Every component of that type in the running scenes.</summary>
    public T[] FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots)
            if (!r._destroyRequested) r.GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal SceneObject? FindObject(string nameOrPath)
    {
        int slash = nameOrPath.IndexOf('/');
        string first = slash < 0 ? nameOrPath : nameOrPath[..slash];
        foreach (var r in _roots)
        {
            var hit = FindByName(r, first, topOnly: slash >= 0);
            if (hit == null) continue;
            if (slash < 0) return hit;
            var t = hit.transform.Find(nameOrPath[(slash + 1)..]);
            if (t != null && t.sceneObject.activeInHierarchy) return t.sceneObject;
        }
        return null;
    }

    static SceneObject? FindByName(SceneObject o, string name, bool topOnly)
    {
        if (!o._activeSelf || o._destroyRequested || o._pending) return null;
        if (o.name == name) return o;
        if (topOnly) return null;
        foreach (var ch in o.transform._children)
        {
            var f = FindByName(ch.sceneObject, name, false);
            if (f != null) return f;
        }
        return null;
    }

    internal SceneObject? FindWithTag(string tag)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var f = FirstWithTag(_roots[i], tag);
            if (f != null) return f;
        }
        return null;
    }

    static SceneObject? FirstWithTag(SceneObject o, string tag)
    {
        if (!o._activeSelf || o._destroyRequested || o._pending) return null;
        if (o.tag == tag) return o;
        var ch = o.transform._children;
        for (int i = 0; i < ch.Count; i++)
        {
            var f = FirstWithTag(ch[i].sceneObject, tag);
            if (f != null) return f;
        }
        return null;
    }

    internal SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        void Walk(SceneObject o)
        {
            if (!o._activeSelf || o._destroyRequested || o._pending) return;
            if (o.tag == tag) list.Add(o);
            foreach (var ch in o.transform._children) Walk(ch.sceneObject);
        }
        foreach (var r in _roots) Walk(r);
        return list.ToArray();
    }

    int _pauseReasons;

    /// <summary>The application went to the background or came back (the host's pause).</summary>
    public void SetApplicationPaused(bool paused) => SetApplicationPaused(paused, PauseReason.Background);

    /// <summary>
    /// Pauses or resumes the application for one reason; it stays paused while any reason holds.
    /// While paused, every-frame hooks and routines wait (except under objects that run while
    /// paused); every active component is told when the pause begins and when it ends.
    /// </summary>
    public void SetApplicationPaused(bool paused, PauseReason reason)
    {
        _pauseReasons = paused ? _pauseReasons | (int)reason : _pauseReasons & ~(int)reason;
        bool now = _pauseReasons != 0;
        if (app.isPaused == now) return;
        app.isPaused = now;
        foreach (var c in FindAll<Component>())
        {
            if (!c._live) continue;
            try { c.CallApplicationPause(now); }
            catch (Exception e) { Log.Exception(e, $"{c.displayName} pause"); }
        }
    }

    /// <summary>Whether the application is paused for that reason.</summary>
    public bool IsPausedFor(PauseReason reason) => (_pauseReasons & (int)reason) != 0;

    internal void AddPendingStart(Component c) => _pendingStarts.Add(c);

    public void Dispose()
    {
        if (isDisposed) return;
        isDisposed = true;
        foreach (var s in _systems)
        {
            try { s.Shutdown(); } catch (Exception e) { Log.Exception(e, s.GetType().Name); }
        }
        routines.Clear();
        if (_current.Value == this) _current.Value = null;
    }
}

/// <summary>Why the application is paused.</summary>
[Flags]
public enum PauseReason
{
    /// <summary>The window is in the background (a phone app left the screen).</summary>
    Background = 1,
    /// <summary>The player paused the game.</summary>
    Player = 2,
}
