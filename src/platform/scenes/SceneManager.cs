using YamlDotNet.RepresentationModel;

namespace Platform.Scenes;

using Platform.Actions;
using Platform.Content;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Storage;

/// <summary>An asynchronous scene load; yield it from a routine to wait until the scene is in.</summary>
public sealed class SceneLoadOperation : IWaitable
{
    internal SceneLoadOperation(string sceneName) => this.sceneName = sceneName;

    public string sceneName { get; }
    public bool isDone { get; internal set; }
    /// <summary>0 while the file is read, 0.9 once it is ready to go in, 1 when done.</summary>
    public float progress { get; internal set; }
    internal Task<ContentDocument>? _parse;
    internal int _requestFrame;
}

/// <summary>
/// Scene names, loading and the active scene. The registry comes from content/game.yaml
/// ("startScene" and "scenes: {name: path}"), and from the game.yaml of each extra content
/// root after it (their scenes are added; the start scene is the first one named); a load
/// replaces every object not kept across loads, at the end of the frame, so the new scene
/// exists from the next frame.
/// </summary>
public sealed class SceneManager : EngineSystem
{
    Engine _engine => engine;
    /// <summary>Scene name to its file, as a full path.</summary>
    readonly Dictionary<string, string> _registry = new(StringComparer.Ordinal);
    volatile bool _registryRead;
    string? _startScene;
    SceneLoadOperation? _pending;

    public string activeSceneName { get; private set; } = "";

    /// <summary>Raised after a scene has gone in, with its name.</summary>
    public event Action<string>? sceneLoaded;

    public string? startScene { get { ReadRegistry(); return _startScene; } }

    public IReadOnlyCollection<string> names { get { ReadRegistry(); return _registry.Keys; } }

    /// <summary>Adds or replaces a scene; the path is relative to the first content root.</summary>
    public void Register(string name, string contentRelativePath)
    {
        ReadRegistry();
        _registry[name] = Path.Combine(_engine.options.contentRoot, contentRelativePath);
    }

    public bool Exists(string name) { ReadRegistry(); return _registry.ContainsKey(name); }

    /// <summary>The full path of a scene's file, or null for an unknown scene.</summary>
    public string? FileOf(string name) { ReadRegistry(); return _registry.TryGetValue(name, out var f) ? f : null; }

    /// <summary>How messages name a file of the content folders ("content/scenes/map.yaml").</summary>
    public string DisplayName(string fullPath) => DisplayPath(fullPath);

    /// <summary>Reads and builds a scene's objects without putting them in: for checks of the content.</summary>
    public List<SceneObject> BuildDetached(string name, ResourceLibrary resources)
    {
        var full = FileOf(name) ?? throw new ContentException(RegistryFiles(), 0, $"unknown scene '{name}'");
        return SceneBuilder.BuildScene(ContentDocument.Load(full, DisplayPath(full)), _engine, resources, out _);
    }

    /// <summary>Asks for a scene; it goes in at the end of this frame. Unknown names are refused.</summary>
    public bool Load(string name) => Request(name, async: false) != null;

    /// <summary>Starts reading a scene in the background; it goes in at the end of the next frame.</summary>
    public SceneLoadOperation? LoadAsync(string name) => Request(name, async: true);

    SceneLoadOperation? Request(string name, bool async)
    {
        ReadRegistry();
        if (!_registry.TryGetValue(name, out var full))
        {
            Log.Error($"cannot load scene '{name}': no such scene in {RegistryFiles()}");
            return null;
        }
        if (_pending != null && !_pending.isDone) Log.Info($"scene load '{_pending.sceneName}' replaced by '{name}'");
        var op = new SceneLoadOperation(name) { _requestFrame = _engine.clock.frameCount };
        if (async)
        {
            var display = DisplayPath(full);
            var resources = _engine.resources;
            // A scene built before from the same file needs no worker. Otherwise a worker reads
            // the file and builds the scene's objects while this frame and the next run.
            if (ContentDocument.PeekShared(full, display) is { } known && IsBuilt(name, known, resources)) op._parse = Task.FromResult(known);
            else op._parse = Ahead(name, full);
        }
        _pending = op;
        return op;
    }

    /// <summary>
    /// Reads a scene's file and builds its objects on a worker, so that loading the scene later
    /// only puts in a copy of them. Unknown names and files that do not read are left for the
    /// load to report.
    /// </summary>
    public Task Prepare(string name)
    {
        ReadRegistry();
        return _registry.TryGetValue(name, out var full) ? Ahead(name, full) : Task.CompletedTask;
    }

    /// <summary>The worker reading and building the scene: the one already at it, or a new one.</summary>
    Task<ContentDocument> Ahead(string name, string full)
    {
        lock (_preparing)
        {
            if (_preparing.TryGetValue(name, out var running) && !running.IsCompleted) return running;
            return _preparing[name] = ReadAndBuildAhead(name, full, DisplayPath(full), _engine.resources);
        }
    }

    /// <summary>
    /// On a worker that knows no engine (nothing it builds may reach into the running game): the
    /// scene's file read, and its objects built from it. The read file comes out, or the reading's
    /// error; objects that cannot be built are left for the load, which reports it.
    /// </summary>
    Task<ContentDocument> ReadAndBuildAhead(string name, string full, string display, ResourceLibrary resources)
    {
        using (ExecutionContext.SuppressFlow())
            return Task.Run(() =>
            {
                var doc = ContentDocument.LoadShared(full, display);
                try { Built(name, doc, resources); }
                catch (Exception) { }
                return doc;
            });
    }

    readonly Dictionary<string, Task<ContentDocument>> _preparing = new(StringComparer.Ordinal);

    /// <summary>
    /// A scene's objects built once from its file, outside any scene; each load puts in a copy,
    /// which costs a small part of building them. Kept while the file and the library stay the
    /// same (a reload of the content makes a new library).
    /// </summary>
    sealed record Prototype(ContentDocument doc, ResourceLibrary library, List<SceneObject> roots, bool[] persistent);

    readonly Dictionary<string, Prototype> _prototypes = new(StringComparer.Ordinal);

    Prototype PrototypeOf(string name, ContentDocument doc, ResourceLibrary library)
    {
        // A worker already building it is ahead of a build started here.
        Task<ContentDocument>? preparing;
        lock (_preparing) _preparing.TryGetValue(name, out preparing);
        if (preparing != null && !preparing.IsCompleted)
        {
            try { preparing.Wait(); }
            catch (AggregateException) { } // a file that did not read: this load reports it
        }
        return Built(name, doc, library);
    }

    bool IsBuilt(string name, ContentDocument doc, ResourceLibrary library)
    {
        lock (_prototypes) return _prototypes.TryGetValue(name, out var kept) && kept.doc == doc && kept.library == library;
    }

    Prototype Built(string name, ContentDocument doc, ResourceLibrary library)
    {
        lock (_prototypes)
            if (_prototypes.TryGetValue(name, out var kept) && kept.doc == doc && kept.library == library) return kept;
        var roots = SceneBuilder.BuildScene(doc, null, library, out var persistent);
        var made = new Prototype(doc, library, roots, roots.Select(persistent.Contains).ToArray());
        lock (_prototypes) _prototypes[name] = made;
        return made;
    }

    /// <summary>Builds and puts in a scene at once (start-up, tools and tests).</summary>
    public void LoadNow(string name)
    {
        ReadRegistry();
        if (!_registry.TryGetValue(name, out var full))
            throw new ContentException(RegistryFiles(), 0, $"unknown scene '{name}' (known: {string.Join(", ", _registry.Keys)})");
        Apply(name, ContentDocument.LoadShared(full, DisplayPath(full)));
        _pending = null;
    }

    /// <summary>Frame step 9.</summary>
    protected internal override void EndOfFrameStep() => ApplyPendingLoad();

    internal void ApplyPendingLoad()
    {
        var op = _pending;
        if (op == null) return;
        ContentDocument doc;
        if (op._parse != null)
        {
            // The file is read in the background and goes in at the end of the next frame;
            // content files are small, so waiting for a slow read then costs little and keeps
            // the order of frames the same on every machine.
            if (op._requestFrame == _engine.clock.frameCount) { op.progress = op._parse.IsCompleted ? 0.9f : 0.5f; return; }
            try { op._parse.Wait(); }
            catch (AggregateException) { }
            if (op._parse.Exception != null)
            {
                _pending = null;
                throw op._parse.Exception.InnerException ?? op._parse.Exception;
            }
            doc = op._parse.Result;
        }
        else doc = ContentDocument.LoadShared(_registry[op.sceneName], DisplayPath(_registry[op.sceneName]));
        _pending = null;
        Apply(op.sceneName, doc);
        op.progress = 1f;
        op.isDone = true;
    }

    void Apply(string name, ContentDocument doc)
    {
        // Build everything first: a broken file must never leave a half-loaded scene behind.
        var proto = PrototypeOf(name, doc, _engine.resources);
        var roots = ObjectCloner.CloneAll(proto.roots, _engine);
        _engine.DestroyNonPersistent();
        activeSceneName = name;
        for (int i = 0; i < roots.Count; i++)
        {
            if (proto.persistent[i]) roots[i]._persistent = true;
            _engine.Place(roots[i], null, null);
        }
        foreach (var s in _engine.Systems) s.SceneLoaded(name);
        sceneLoaded?.Invoke(name);
    }

    string DisplayPath(string full) => ContentRoots.Display(ContentRoots.Of(_engine.options), full);

    string RegistryFiles()
        => string.Join(", ", ContentRoots.Of(_engine.options).Select(r => DisplayPath(Path.Combine(r, "game.yaml"))));

    /// <summary>
    /// Reads game.yaml once, from whichever thread asks first (a start-up worker may, while the
    /// window opens); another thread asking meanwhile waits for it. A registry that does not
    /// read says so to every caller.
    /// </summary>
    void ReadRegistry()
    {
        if (_registryRead)
        {
            if (_registryError != null) throw _registryError;
            return;
        }
        lock (_registryGate)
        {
            if (!_registryRead)
            {
                try { ReadRegistryFiles(); }
                catch (ContentException e) { _registryError = e; }
                finally { _registryRead = true; }
            }
        }
        if (_registryError != null) throw _registryError;
    }

    readonly object _registryGate = new();
    ContentException? _registryError;

    void ReadRegistryFiles()
    {
        var roots = ContentRoots.Of(_engine.options);
        string? startFile = null;
        for (int i = 0; i < roots.Length; i++)
        {
            var file = Path.Combine(roots[i], "game.yaml");
            if (!File.Exists(file))
            {
                // The shipped folder may be empty (tests); an extra folder is asked for by name.
                if (i > 0) throw new ContentException(DisplayPath(file), 0, "the extra content folder has no game.yaml");
                continue;
            }
            ReadRegistry(roots[i], ContentDocument.Load(file, DisplayPath(file)), ref startFile);
        }
        if (_startScene != null && !_registry.ContainsKey(_startScene))
            throw new ContentException(startFile!, 0, $"the start scene '{_startScene}' is not among the scenes");
    }

    void ReadRegistry(string root, ContentDocument doc, ref string? startFile)
    {
        foreach (var (k, v) in doc.root.Children)
        {
            var key = (k as YamlScalarNode)?.Value;
            switch (key)
            {
                case "startScene":
                    var start = (v as YamlScalarNode)?.Value ?? throw doc.Error(v, "expected a scene name");
                    if (_startScene != null) break; // the first folder that names one decides
                    _startScene = start;
                    startFile = doc.file;
                    break;
                case "scenes":
                    if (v is not YamlMappingNode m) throw doc.Error(v, "expected a mapping of scene name: file");
                    foreach (var (sn, sp) in m.Children)
                    {
                        var sceneName = (sn as YamlScalarNode)?.Value ?? throw doc.Error(sn, "expected a scene name");
                        var path = (sp as YamlScalarNode)?.Value ?? throw doc.Error(sp, "expected a file path");
                        var full = Path.Combine(root, path);
                        if (!File.Exists(full)) throw doc.Error(sp, $"scene file '{path}' does not exist");
                        if (_registry.TryGetValue(sceneName, out var earlier))
                            throw doc.Error(sn, $"scene '{sceneName}' is already {DisplayPath(earlier)}; a content folder cannot replace another's scenes");
                        _registry[sceneName] = full;
                    }
                    break;
                default:
                    throw doc.Error(k, $"unknown key '{key}' (expected startScene, scenes)");
            }
        }
    }
}

/// <summary>Static access to scene loading and lookups.</summary>
public static class Scenes
{
    public static string activeSceneName => Engine.Current?.scenes.activeSceneName ?? "";
    public static bool Load(string name) => Engine.Require().scenes.Load(name);
    public static SceneLoadOperation? LoadAsync(string name) => Engine.Require().scenes.LoadAsync(name);
    public static bool Exists(string name) => Engine.Current?.scenes.Exists(name) ?? false;

    /// <summary>The first component of that type on an active object, in hierarchy order.</summary>
    public static T? FindFirst<T>() where T : class => Engine.Current?.FindFirst<T>();

    /// <summary>All components of that type, by default including those on inactive objects.</summary>
    public static T[] FindAll<T>(bool includeInactive = true) where T : class => Engine.Current?.FindAll<T>(includeInactive) ?? Array.Empty<T>();
}

/// <summary>The running engine's scene registry and loader, made on first use.</summary>
public static class EngineScenes
{
    extension(Engine engine)
    {
        public SceneManager scenes => engine.GetSystem<SceneManager>();
    }
}
