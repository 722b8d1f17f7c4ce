using System.Collections;
using System.Numerics;

namespace Platform.Authoring;

using Platform.Content;
using Platform.Core;
using Platform.Scenes;

/// <summary>
/// Checks the content the game can reach without running any of it: every scene of the
/// registry is read and built (never put in), every template those scenes lead to (by a
/// template setting, or a step that names a level or view) is loaded and checked for use, and
/// so on from there. Each file can have several problems; each is "file:line: what".
/// </summary>
public sealed class ContentChecker
{
    readonly Engine _engine;
    readonly ResourceLibrary _library;
    readonly List<ContentProblem> _found = new();
    readonly HashSet<ContentProblem> _seen = new();
    readonly HashSet<string> _templates = new(StringComparer.Ordinal);
    readonly HashSet<string> _scenes = new(StringComparer.Ordinal);
    readonly Queue<string> _sceneQueue = new();
    readonly Queue<Template> _templateQueue = new();
    readonly HashSet<object> _visited = new(ReferenceEqualityComparer.Instance);
    CancellationToken _cancel;

    ContentChecker(Engine engine, ResourceLibrary library)
    {
        _engine = engine;
        _library = library;
    }

    /// <summary>Scenes and templates looked at by the last check.</summary>
    public int scenesChecked => _scenes.Count;
    public int templatesChecked => _templates.Count;

    /// <summary>
    /// Checks every scene of the engine's registry and the given templates (paths under
    /// resources/), with what they reach, through <paramref name="library"/> (a fresh one reads
    /// every file again). The problems come sorted by file and line.
    /// </summary>
    public static IReadOnlyList<ContentProblem> Check(Engine engine, ResourceLibrary library, IEnumerable<string>? templates = null)
        => Run(engine, library, templates).problems;

    public static (IReadOnlyList<ContentProblem> problems, int scenes, int templates) Run(Engine engine, ResourceLibrary library, IEnumerable<string>? templates = null, CancellationToken cancel = default)
    {
        var c = new ContentChecker(engine, library) { _cancel = cancel };
        c.CheckAll(templates ?? Array.Empty<string>());
        var sorted = c._found.OrderBy(p => p.file, StringComparer.Ordinal).ThenBy(p => p.line).ToList();
        return (sorted, c._scenes.Count, c._templates.Count);
    }

    /// <summary>A library over the engine's content folders that has read nothing yet.</summary>
    public static ResourceLibrary FreshLibrary(Engine engine) => new(engine, ContentRoots.Of(engine.options));

    void CheckAll(IEnumerable<string> templates)
    {
        IReadOnlyCollection<string> names;
        try { names = _engine.scenes.names; }
        catch (ContentException e)
        {
            AddAll(e);
            return;
        }
        foreach (var n in names) ReachScene(n);
        foreach (var t in templates) ReachTemplate(t);
        while ((_sceneQueue.Count > 0 || _templateQueue.Count > 0) && !_cancel.IsCancellationRequested)
        {
            if (_sceneQueue.Count > 0) CheckScene(_sceneQueue.Dequeue());
            else CheckTemplate(_templateQueue.Dequeue());
        }
    }

    void CheckScene(string name)
    {
        List<SceneObject> roots;
        try { roots = _engine.scenes.BuildDetached(name, _library); }
        catch (ContentException e)
        {
            AddAll(e);
            return;
        }
        var file = _engine.scenes.DisplayName(_engine.scenes.FileOf(name)!);
        foreach (var r in roots) Walk(r, file);
    }

    void CheckTemplate(Template t) => Walk(t.root, t.assetPath);

    bool ReachScene(string name)
    {
        if (!_engine.scenes.Exists(name)) return false;
        if (_scenes.Add(name)) _sceneQueue.Enqueue(name);
        return true;
    }

    bool ReachTemplate(string path)
    {
        path = path.Replace('\\', '/').Trim('/');
        // A check called off reads nothing more (its findings are thrown away): one scene can
        // reach the whole story.
        if (_templates.Contains(path) || _cancel.IsCancellationRequested) return true;
        Template? t;
        try { t = _library.LoadTemplate(path); }
        catch (ContentException e)
        {
            _templates.Add(path);
            AddAll(e);
            return true;
        }
        if (t == null) return false;
        _templates.Add(path);
        _templateQueue.Enqueue(t);
        return true;
    }

    void Walk(SceneObject root, string file)
    {
        var found = new List<ContentProblem>();
        ContentHooks.Check(root, _library, file, found, ReachTemplate, ReachScene);
        foreach (var p in found) Add(p);
        WalkSettings(root, file);
    }

    /// <summary>The settings of every component of a tree: templates they name, records that check themselves.</summary>
    void WalkSettings(SceneObject o, string file)
    {
        foreach (var c in o._components)
        {
            var at = _library.PositionOf(c) ?? new ContentPosition(file, 0);
            foreach (var f in ContentTypes.SettingsOf(c.GetType())) Value(f.GetValue(c), at);
        }
        foreach (var child in o.transform._children) WalkSettings(child.sceneObject, file);
    }

    void Value(object? v, ContentPosition at)
    {
        switch (v)
        {
            case null or string or Vector2 or Vector3 or Vector4 or Quaternion:
                return;
            case Template t:
                ReachTemplate(t.assetPath);
                return;
            case EngineObject:
                return;
            case IDictionary d:
                foreach (var item in d.Values) Value(item, at);
                return;
            case IEnumerable list:
                foreach (var item in list) Value(item, at);
                return;
        }
        var type = v.GetType();
        if (type.IsPrimitive || type.IsEnum || type.IsValueType) return;
        if (v is IAsset && v is not YamlAsset) return;
        if (!_visited.Add(v)) return;
        var here = _library.PositionOf(v) ?? at;
        if (v is IContentChecked self)
        {
            var found = new List<ContentProblem>();
            ContentHooks.Ask(self, here, type.Name, found, ReachTemplate, ReachScene);
            foreach (var p in found) Add(p);
        }
        foreach (var f in ContentTypes.SettingsOf(type)) Value(f.GetValue(v), here);
    }

    void AddAll(ContentException e)
    {
        foreach (var p in e.problems) Add(p);
    }

    void Add(ContentProblem p)
    {
        if (_seen.Add(p)) _found.Add(p);
    }
}
