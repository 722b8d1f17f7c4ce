using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using YamlDotNet.RepresentationModel;

namespace Platform.Content;

using Platform.Core;

/// <summary>Reads an asset of one kind from a file.</summary>
public delegate object AssetReader(string fullPath, string assetPath);

/// <summary>
/// Loads templates and assets by path from the resources folders of the content roots (the
/// shipped one first, then the extra ones). Each path is read once and then shared.
///
/// A library may be used from more than one thread, so a worker can build what the game will
/// soon need (<see cref="Prepare"/>) while the game plays: loads of different paths run side
/// by side, a load of a path another thread is reading waits for that one, and an asset that
/// is ready is handed out without waiting for anything.
/// </summary>
public sealed class ResourceLibrary
{
    static readonly ConcurrentDictionary<Type, (string[] extensions, AssetReader reader)> _readers = new();

    readonly Engine? _engine;
    readonly string[] _contentRoots;
    readonly string[] _resourceRoots;
    readonly ConcurrentDictionary<(Type, string), object?> _cache = new();
    /// <summary>Taken while a path is read, so that two threads never read the same one.</summary>
    readonly ConcurrentDictionary<(Type, string), object> _reading = new();
    /// <summary>The paths this thread is reading now (a template that contains itself finds nothing).</summary>
    readonly ThreadLocal<HashSet<(Type, string)>> _inProgress = new(static () => new());
    readonly Dictionary<(Type, string), Task> _preparing = new();
    readonly ConditionalWeakTable<object, StrongBox<ContentPosition>> _positions;
    /// <summary>The files each loaded asset was read from, with those of everything it pulled in.</summary>
    readonly ConcurrentDictionary<(Type, string), HashSet<string>> _deps = new();
    /// <summary>On each thread, the file sets of the loads it has open, outermost first.</summary>
    readonly ThreadLocal<List<HashSet<string>>> _loading = new(static () => new());
    readonly ConcurrentDictionary<string, ContentException?> _checked = new(StringComparer.Ordinal);
    readonly HashSet<string> _filesRead = new(StringComparer.Ordinal);

    static ResourceLibrary()
    {
        // Templates are read through the library so that templates can nest templates.
        _readers[typeof(Template)] = (new[] { ".yaml", ".yml" }, static (_, _) => throw new InvalidOperationException());
    }

    internal ResourceLibrary(Engine? engine, string contentRoot) : this(engine, new[] { contentRoot }) { }

    /// <summary>A library over the resources/ folders of these content roots, searched in order.</summary>
    internal ResourceLibrary(Engine? engine, string[] contentRoots)
    {
        _engine = engine;
        _contentRoots = contentRoots;
        _resourceRoots = Array.ConvertAll(contentRoots, r => Path.Combine(r, "resources"));
        _positions = new();
    }

    /// <summary>
    /// A library over the same folders that keeps what <paramref name="previous"/> loaded, except
    /// every asset read from one of the <paramref name="changed"/> files or pulling one in: those
    /// are read again on their next load.
    /// </summary>
    public ResourceLibrary(ResourceLibrary previous, IReadOnlySet<string> changed)
    {
        _engine = previous._engine;
        _contentRoots = previous._contentRoots;
        _resourceRoots = previous._resourceRoots;
        _positions = previous._positions;
        foreach (var (key, value) in previous._cache)
        {
            if (value == null || !previous._deps.TryGetValue(key, out var deps) || deps.Overlaps(changed)) continue;
            _cache[key] = value;
            _deps[key] = deps;
            foreach (var f in deps) _filesRead.Add(f);
            if (key.Item1 == typeof(Template) && previous._checked.TryGetValue(key.Item2, out var verdict)) _checked[key.Item2] = verdict;
        }
    }

    /// <summary>Every template and asset this library has loaded, whether a template was loaded for use (and so checked), for loading the same again.</summary>
    public IReadOnlyList<(Type type, string path, bool forUse)> loadedAssets
        => _cache.Where(e => e.Value != null).Select(e => (e.Key.Item1, e.Key.Item2, e.Key.Item1 != typeof(Template) || _checked.ContainsKey(e.Key.Item2))).ToList();

    /// <summary>The resources folder of the first (shipped) content root.</summary>
    public string root => _resourceRoots[0];
    /// <summary>The resources folders as messages name them: "content/resources", or "content/resources/, content-demo/resources".</summary>
    public string displayRoot => string.Join("/, ", _resourceRoots.Select(r => ContentRoots.Display(_contentRoots, r)));

    /// <summary>How messages name a file: relative to the folder above the first content root, or null when it is in none of the resources folders.</summary>
    internal string? DisplayPath(string fullPath)
    {
        var full = Path.GetFullPath(fullPath);
        foreach (var r in _resourceRoots)
        {
            var rel = Path.GetRelativePath(Path.GetFullPath(r), full);
            if (!rel.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(rel)) return ContentRoots.Display(_contentRoots, full);
        }
        return null;
    }

    /// <summary>Teaches every library how to read an asset kind from files with these extensions.</summary>
    public static void RegisterReader<T>(string[] extensions, Func<string, string, T> reader) where T : class, IAsset
        => _readers[typeof(T)] = (extensions, (f, p) => reader(f, p));

    public static bool CanRead(Type t) => _readers.ContainsKey(t);

    public T? Load<T>(string path) where T : class => (T?)Load(typeof(T), path);

    public Template? LoadTemplate(string path) => (Template?)Load(typeof(Template), path);

    /// <summary>
    /// The asset of that kind at that path, or null when there is none. A template comes out
    /// checked for use (<see cref="ContentHooks"/>): one whose components leave out a required
    /// setting or find their own settings wrong is a content error.
    /// </summary>
    public object? Load(Type type, string path)
    {
        var asset = LoadUnchecked(type, path);
        if (asset is Template t) CheckForUse(t);
        return asset;
    }

    static string Normal(string path) => path.Replace('\\', '/').Trim('/');

    /// <summary>
    /// Starts loading an asset on a worker thread, so that the load that needs it later finds it
    /// ready (or waits only for the rest of its build). A template is checked for use as
    /// <see cref="Load"/> would. Whatever goes wrong is left for that load to report; building
    /// on the worker knows no running engine, and a part that needs one is built by the later
    /// load instead.
    /// </summary>
    public Task Prepare(Type type, string path)
    {
        var key = (type, Normal(path));
        if (_cache.TryGetValue(key, out var ready) && ready != null) return Task.CompletedTask;
        lock (_preparing)
        {
            if (_preparing.TryGetValue(key, out var running) && !running.IsCompleted) return running;
            // No engine on the worker: nothing it builds may reach into the running game.
            using (ExecutionContext.SuppressFlow())
                return _preparing[key] = Task.Run(() =>
                {
                    try { Load(type, key.Item2); }
                    catch (Exception) { } // the load that needs it reports it
                });
        }
    }

    public Task PrepareTemplate(string path) => Prepare(typeof(Template), path);

    /// <summary>Waits for the loads <see cref="Prepare"/> started (tools and tests).</summary>
    public void WaitForPrepared()
    {
        Task[] tasks;
        lock (_preparing) tasks = _preparing.Values.ToArray();
        Task.WaitAll(tasks);
    }

    /// <summary>A template as the base of a template instance in a file: the instance may still complete it.</summary>
    public Template? LoadBaseTemplate(string path) => (Template?)LoadUnchecked(typeof(Template), path);

    void CheckForUse(Template t)
    {
        // Two threads may check the same template at once; they come to the same verdict.
        if (!_checked.TryGetValue(t.assetPath, out var error))
        {
            try { ContentHooks.ThrowProblems(new[] { t.root }, this, t.assetPath); }
            catch (ContentException e) { error = e; }
            _checked[t.assetPath] = error;
        }
        if (error != null) throw error;
    }

    object? LoadUnchecked(Type type, string path)
    {
        path = Normal(path);
        if (path.Length == 0 || path.Split('/').Any(p => p == ".." || p == ".")) return null;
        var key = (type, path);
        if (Ready(key, out var cached)) return cached;
        if (_inProgress.Value!.Contains(key)) return null; // a template that contains itself
        var gate = _reading.GetOrAdd(key, static _ => new object());
        // Another thread reading the same path is waited for; two threads each waiting for the
        // other's path would be templates that contain each other, which no content may do.
        if (!Monitor.TryEnter(gate, TimeSpan.FromSeconds(20)))
            throw new ContentException(displayRoot + "/" + path, 0, "still being read elsewhere after 20 s (do two templates contain each other?)");
        try
        {
            if (Ready(key, out cached)) return cached;
            return ReadNew(type, path);
        }
        finally { Monitor.Exit(gate); }
    }

    /// <summary>Looked up: whatever is being loaded on this thread now depends on what this asset was read from.</summary>
    bool Ready((Type, string) key, out object? cached)
    {
        if (!_cache.TryGetValue(key, out cached)) return false;
        var loading = _loading.Value!;
        if (loading.Count > 0 && _deps.TryGetValue(key, out var known))
            foreach (var outer in loading) outer.UnionWith(known);
        return true;
    }

    object? ReadNew(Type type, string path)
    {
        var kind = _readers.Keys.FirstOrDefault(k => type.IsAssignableFrom(k) && k == type) ?? _readers.Keys.FirstOrDefault(type.IsAssignableFrom);
        if (kind == null && typeof(YamlAsset).IsAssignableFrom(type) && !type.IsAbstract) kind = type;
        if (kind == null) return null;
        var (extensions, reader) = _readers.TryGetValue(kind, out var r) ? r : (new[] { ".yaml", ".yml" }, (AssetReader)null!);
        var file = FindFile(path, extensions);
        object? result = null;
        if (file != null)
        {
            var mine = new HashSet<string>(StringComparer.Ordinal);
            var loading = _loading.Value!;
            var inProgress = _inProgress.Value!;
            loading.Add(mine);
            inProgress.Add((type, path));
            try { result = Read(kind, type, path, file, reader); }
            finally
            {
                inProgress.Remove((type, path));
                loading.RemoveAt(loading.Count - 1);
                foreach (var outer in loading) outer.UnionWith(mine);
            }
            _deps[(type, path)] = mine;
        }
        _cache[(type, path)] = result;
        return result;
    }

    object? Read(Type kind, Type type, string path, string file, AssetReader? reader)
    {
        var display = ContentRoots.Display(_contentRoots, file);
        NoteFileRead(file);
        if (kind == typeof(Template))
        {
            // Shared: a look ahead at one of its settings (PeekSetting) has parsed it already.
            var doc = ContentDocument.LoadShared(file, display);
            var template = new Template(path, SceneBuilder.BuildTemplate(doc, this));
            // The library keeps the template; the parsed file, many times its size, goes.
            ContentDocument.Release(file, display, doc);
            return template;
        }
        if (typeof(YamlAsset).IsAssignableFrom(kind) && (reader == null || IsYaml(file)))
        {
            var doc = ContentDocument.Load(file, display);
            var asset = (YamlAsset)SceneBuilder.BuildRecord(doc, kind, this, out var lineOf);
            asset.assetPath = path;
            // An asset may load what it names as it checks itself (a timeline its sounds).
            var outerReading = _readingHere;
            _readingHere = this;
            try { asset.CallLoaded(); }
            catch (AssetFormatException e) { throw new ContentException(display, Math.Max(1, lineOf(e.record)), e.Message, e); }
            catch (FormatException e) { throw new ContentException(display, 0, e.Message, e); }
            finally { _readingHere = outerReading; }
            return asset;
        }
        var outer = _readingHere;
        _readingHere = this;
        try { return reader!(file, path); }
        finally { _readingHere = outer; }
    }

    /// <summary>The library whose reader is running on this thread, for the readers' own messages and records.</summary>
    [ThreadStatic] static ResourceLibrary? _readingHere;

    internal static ResourceLibrary? reading => _readingHere;

    /// <summary>Whether what is read on this thread now is for a game in a window (one that may have a sound card), not a headless one.</summary>
    internal static bool readingForWindow => (_readingHere?._engine ?? Engine.Current)?.options.hasWindow ?? true;

    static bool IsYaml(string file)
        => file.EndsWith(".yaml", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".yml", StringComparison.OrdinalIgnoreCase);

    public bool Exists<T>(string path) where T : class => Load(typeof(T), path) != null;

    /// <summary>
    /// One setting of a template's component as its file writes it (<c>object: components:</c>,
    /// the first component of <paramref name="componentType"/>), without building the template:
    /// for a look ahead that must be cheap. Null when the file, the component or the setting is
    /// not there, or the setting is not a plain value.
    /// </summary>
    public string? PeekSetting(string path, string componentType, string field)
    {
        var file = FindFile(path, YamlExtensions);
        if (file == null) return null;
        var doc = ContentDocument.LoadShared(file, ContentRoots.Display(_contentRoots, file));
        if (Child(doc.root, "object") is not YamlMappingNode obj || Child(obj, "components") is not YamlSequenceNode components) return null;
        foreach (var node in components)
        {
            if (node is not YamlMappingNode component || Child(component, "type") is not YamlScalarNode { Value: { } type }) continue;
            if (type != componentType && !type.EndsWith("." + componentType, StringComparison.Ordinal)) continue;
            return Child(component, field) is YamlScalarNode { Value: var value } ? value : null;
        }
        return null;
    }

    static YamlNode? Child(YamlMappingNode map, string key) => map.Children.TryGetValue(new YamlScalarNode(key), out var v) ? v : null;

    static readonly string[] YamlExtensions = { ".yaml", ".yml" };

    /// <summary>The file of a path in the first resources folder that has one; a path that two folders have is refused.</summary>
    string? FindFile(string path, string[] extensions)
    {
        string? found = null;
        foreach (var r in _resourceRoots)
        {
            var file = FindFileIn(r, path, extensions);
            if (file == null) continue;
            if (found != null)
                throw new ContentException(ContentRoots.Display(_contentRoots, file), 0, $"resource '{path}' is also in {ContentRoots.Display(_contentRoots, found)}; a content folder cannot replace another's resources");
            found = file;
        }
        return found;
    }

    static string? FindFileIn(string resourceRoot, string path, string[] extensions)
    {
        var basePath = Path.Combine(resourceRoot, path);
        if (extensions.Any(e => path.EndsWith(e, StringComparison.OrdinalIgnoreCase)) && File.Exists(basePath)) return basePath;
        foreach (var e in extensions)
            if (File.Exists(basePath + e)) return basePath + e;
        return null;
    }

    internal Engine? engine => _engine;

    /// <summary>The content roots this library reads, the shipped one first.</summary>
    public IReadOnlyList<string> contentRoots => _contentRoots;

    /// <summary>Where a component or record read by this library was written, when it was read from a file.</summary>
    public ContentPosition? PositionOf(object o) => _positions.TryGetValue(o, out var box) ? box.Value : null;

    internal void Remember(object o, string file, int line) => _positions.AddOrUpdate(o, new StrongBox<ContentPosition>(new ContentPosition(file, line)));

    internal void NoteFileRead(string file) => NoteFullPathRead(Path.GetFullPath(file));

    internal void NoteFullPathRead(string full)
    {
        lock (_filesRead) _filesRead.Add(full);
        // What is being loaded on this thread depends on the file too.
        foreach (var outer in _loading.Value!) outer.Add(full);
    }


    /// <summary>The full path of every file this library has read so far.</summary>
    public IReadOnlyCollection<string> filesRead
    {
        get { lock (_filesRead) return _filesRead.ToArray(); }
    }

    /// <summary>How many files <see cref="filesRead"/> holds, without copying them.</summary>
    public int filesReadCount => _filesRead.Count;

}

/// <summary>Static access to the running engine's resources.</summary>
public static class Resources
{
    /// <summary>Loads a template or asset by path under content/resources, or null.</summary>
    public static T? Load<T>(string path) where T : class => Engine.Require().resources.Load<T>(path);
    public static Template? LoadTemplate(string path) => Engine.Require().resources.LoadTemplate(path);
}
