using System.Diagnostics;
using System.Security.Cryptography;

namespace Platform.Authoring;

using Platform.Content;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Scenes;

/// <summary>
/// Hot reload of content while an author works on it. When a file the running scene uses (its
/// scene file, or any template, style sheet or asset read for it) changes on disk, or on F5,
/// everything the running scene loaded is read again into a new library; only when all of it
/// loads does the new library take over and the scene load again, each component of the scene
/// that cares (<see cref="IContentReloadListener"/>) having first handed over its place. A change
/// that does not load leaves the game as it is under a card listing the problems, which goes
/// once the files load again. The save and everything kept across scene loads are not touched.
/// </summary>
public sealed class ContentReload : EngineSystem
{
    ContentWatch? _watch;
    readonly Dictionary<string, string> _fingerprints = new(StringComparer.Ordinal);
    HashSet<string> _candidateFiles = new(StringComparer.Ordinal);
    /// <summary>Files changed since the running library was read, gathered over changes that did not load.</summary>
    readonly HashSet<string> _unloaded = new(StringComparer.Ordinal);
    IReadOnlyList<ContentProblem> _problems = Array.Empty<ContentProblem>();
    ContentProblemsOverlay? _overlay;
    TimeSpan? _changeAt;
    int _loadedFrame = -1;
    string _reloadedScene = "";
    int _filesReadAgain;

    /// <summary>How long the files must be quiet after a change before they are read (editors save in steps).</summary>
    public TimeSpan settle { get; set; } = TimeSpan.FromMilliseconds(25);

    public bool isWatching => _watch != null;
    /// <summary>Whether the operating system's notifications reach the watch (false when tests drive it).</summary>
    public bool receivesFileEvents => _watch?.isWatching ?? false;
    /// <summary>The problems of the last change that did not load; empty when the content loads.</summary>
    public IReadOnlyList<ContentProblem> problems => _problems;
    public ContentProblemsOverlay? overlay => _overlay != null && _overlay.isAlive ? _overlay : null;
    /// <summary>Reloads that went in.</summary>
    public int reloads { get; private set; }
    /// <summary>From the last change (or F5) to the end of the first frame drawn with the reloaded scene.</summary>
    public TimeSpan? lastReloadTime { get; private set; }

    /// <summary>Starts watching the content folders; <paramref name="useFileEvents"/> false leaves noticing changes to <see cref="Notify"/>.</summary>
    public void Start(bool useFileEvents = true)
    {
        if (_watch != null) return;
        _watch = new ContentWatch(ContentRoots.Of(engine.options).Select(Path.GetFullPath), useFileEvents);
        Remember(UsedFiles());
        Log.Info($"watching {string.Join(", ", ContentRoots.Of(engine.options))} for changes (F5 reloads)");
    }

    /// <summary>Something under the content folders changed (as the operating system would say).</summary>
    public void Notify() => _watch?.Notify();

    /// <summary>Reads what the running scene uses again and reloads it, as F5 does.</summary>
    public void ReloadNow()
    {
        if (_watch == null) return;
        Reload(ChangedFiles(), everything: true, _watch.now);
    }

    protected internal override void AnimationStep()
    {
        if (_watch == null) return;
        // Files read since the last look (a level made on its scene's first frame) are taken as they are now.
        if (engine.resources.filesReadCount != _knownFiles) RememberNew();
        if (engine.input.GetKeyDown(Key.F5))
        {
            ReloadNow();
            return;
        }
        if (!_watch.TakeSettledChange(settle)) return;
        var changed = ChangedFiles();
        if (changed.Count > 0) Reload(changed, everything: false, _watch.lastChange ?? _watch.now);
    }

    protected internal override void SceneLoaded(string sceneName)
    {
        if (_watch != null) RememberNew();
        if (_changeAt != null) _loadedFrame = engine.clock.frameCount;
    }

    protected internal override void EndOfFrameStep()
    {
        // The frame after the scene went in is the first one drawn with it.
        if (_changeAt == null || _loadedFrame < 0 || engine.clock.frameCount <= _loadedFrame || _watch == null) return;
        lastReloadTime = _watch.now - _changeAt.Value;
        Log.Info($"content reloaded: scene '{_reloadedScene}' on screen {lastReloadTime.Value.TotalMilliseconds:0} ms after the change ({_filesReadAgain} file{(_filesReadAgain == 1 ? "" : "s")} read again)");
        _changeAt = null;
        _loadedFrame = -1;
    }

    protected internal override void Shutdown()
    {
        _watch?.Dispose();
        _watch = null;
    }

    // ---- what the running scene uses ----

    HashSet<string> UsedFiles()
    {
        var files = new HashSet<string>(engine.resources.filesRead, StringComparer.Ordinal);
        files.UnionWith(_candidateFiles);
        if (engine.scenes.FileOf(engine.scenes.activeSceneName) is { } scene) files.Add(Path.GetFullPath(scene));
        return files;
    }

    HashSet<string> ChangedFiles()
    {
        var changed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in UsedFiles())
            if (!_fingerprints.TryGetValue(f, out var was) || was != Fingerprint(f)) changed.Add(f);
        return changed;
    }

    int _knownFiles = -1;

    void RememberNew()
    {
        foreach (var f in UsedFiles())
            if (!_fingerprints.ContainsKey(f)) _fingerprints[f] = Fingerprint(f);
        _knownFiles = engine.resources.filesReadCount;
    }

    void Remember(IEnumerable<string> files)
    {
        foreach (var f in files) _fingerprints[f] = Fingerprint(f);
    }

    static string Fingerprint(string file)
    {
        try { return Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "unreadable"; }
    }

    // ---- reloading ----

    void Reload(HashSet<string> changed, bool everything, TimeSpan changeAt)
    {
        var clock = Stopwatch.StartNew();
        _unloaded.UnionWith(changed);
        changed = new HashSet<string>(_unloaded, StringComparer.Ordinal);
        var old = engine.resources;
        var candidate = everything ? ContentChecker.FreshLibrary(engine) : new ResourceLibrary(old, changed);
        var before = candidate.filesReadCount;
        var found = Validate(candidate, old);
        _filesReadAgain = candidate.filesReadCount - before;
        Remember(UsedFiles().Concat(candidate.filesRead));
        if (found.Count > 0)
        {
            _candidateFiles = new HashSet<string>(candidate.filesRead, StringComparer.Ordinal);
            foreach (var p in found)
                if (!_problems.Contains(p)) Log.Warning($"the change does not load: {p}");
            _problems = found;
            _overlay ??= ContentProblemsOverlay.Create();
            _overlay.Show(found);
            return;
        }
        if (_problems.Count > 0) Log.Info("the content loads again");
        _problems = Array.Empty<ContentProblem>();
        _candidateFiles.Clear();
        _unloaded.Clear();
        overlay?.Hide();

        engine.GetSystem<ContentSystem>().Replace(candidate);
        var scene = engine.scenes.activeSceneName;
        foreach (var listener in engine.FindAll<IContentReloadListener>(includeInactive: true))
        {
            try { listener.BeforeContentReload(); }
            catch (Exception e) { Log.Exception(e, $"{listener.GetType().Name} before a reload"); }
        }
        if (!engine.scenes.Load(scene)) return;
        reloads++;
        _reloadedScene = scene;
        _changeAt = changeAt;
        _loadedFrame = -1;
        Log.Info($"content changed ({string.Join(", ", changed.Select(f => engine.scenes.DisplayName(f)))}): read again in {clock.Elapsed.TotalMilliseconds:0} ms, reloading scene '{scene}'");
    }

    /// <summary>Loads into <paramref name="candidate"/> everything the running scene loaded from <paramref name="old"/>, and its scene.</summary>
    List<ContentProblem> Validate(ResourceLibrary candidate, ResourceLibrary old)
    {
        var found = new List<ContentProblem>();
        void Add(IEnumerable<ContentProblem> ps)
        {
            foreach (var p in ps)
                if (!found.Contains(p)) found.Add(p);
        }
        var scene = engine.scenes.activeSceneName;
        if (engine.scenes.Exists(scene))
        {
            try { engine.scenes.BuildDetached(scene, candidate); }
            catch (ContentException e) { Add(e.problems); }
        }
        foreach (var (type, path, forUse) in old.loadedAssets)
        {
            try
            {
                if (type == typeof(Template) && !forUse) candidate.LoadBaseTemplate(path);
                else candidate.Load(type, path);
            }
            catch (ContentException e) { Add(e.problems); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
            {
                Add(new[] { new ContentProblem($"{candidate.displayRoot}/{path}", 0, e.Message) });
            }
        }
        return found.OrderBy(p => p.file, StringComparer.Ordinal).ThenBy(p => p.line).ToList();
    }
}
