
/*
 * Builds a temporary game content folder on disk and runs a headless host over it. Scene and
 * Resource write YAML files below the root and return the same object so calls can be chained;
 * Scene also rewrites the registry in game.yaml. Host makes the host on its first call and hands
 * back that one afterwards. Recorder components add a line per hook to one static journal, which
 * outlives a single test, so a test reading it should clear it first.
 */
namespace Platform.Tests;

using Platform.Core;
using Platform.Hosting;

/// <summary>A throw-away content folder with a headless host over it.</summary>
public sealed class TestContent : IDisposable
{
    public string root { get; }
    readonly Dictionary<string, string> _scenes = new();
    HeadlessHost? _host;

    public TestContent()
    {
        // The root sits inside a uniquely named parent, which leaves room for the host's data
        // folder beside it and lets Dispose remove both by deleting the parent.
        root = Path.Combine(Path.GetTempPath(), "nature-test-" + Guid.NewGuid().ToString("N"), "content");
        Directory.CreateDirectory(Path.Combine(root, "resources"));
    }

    public TestContent Scene(string name, string yaml)
    {
        Write($"scenes/{name}.yaml", yaml);
        _scenes[name] = $"scenes/{name}.yaml";
        WriteRegistry();
        return this;
    }

    public TestContent Resource(string path, string yaml)
    {
        Write($"resources/{path}.yaml", yaml);
        return this;
    }

    public void Write(string relative, string text)
    {
        var full = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    void WriteRegistry()
    {
        // The registry is written whole from the dictionary, so a scene added twice under one name
        // has one entry.
        var lines = new List<string> { "scenes:" };
        lines.AddRange(_scenes.Select(kv => $"  {kv.Key}: {kv.Value}"));
        File.WriteAllText(Path.Combine(root, "game.yaml"), string.Join("\n", lines) + "\n");
    }

    public HeadlessHost Host()
    {
        _host ??= new HeadlessHost(root, Path.Combine(Path.GetDirectoryName(root)!, "data"));
        return _host;
    }

    public void Dispose()
    {
        _host?.Dispose();
        // The host is disposed first, as it works in this folder. An IOException only leaves the
        // folder behind and does not fail the test.
        try { Directory.Delete(Path.GetDirectoryName(root)!, true); } catch (IOException) { }
    }
}

/// <summary>Records the hooks it receives into a shared journal.</summary>
public class Recorder : Component
{
    public static readonly List<string> journal = new();
    public string label = "r";

    void Note(string what) => journal.Add($"{label}:{what}");
    protected override void OnCreate() => Note("create");
    protected override void OnEnable() => Note("enable");
    protected override void OnStart() => Note("start");
    protected override void OnUpdate() => Note("update");
    protected override void OnDisable() => Note("disable");
    protected override void OnDestroy() => Note("destroy");
    protected override void OnApplicationPause(bool paused) => Note(paused ? "pause" : "resume");

    public void Ping() => Note("ping");
    public void PingWith(string text) => Note("ping " + text);
}
