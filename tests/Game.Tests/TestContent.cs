
/*
 * Builds a small content tree on disk that a test can launch an engine on. Scene writes a yaml
 * file and then rewrites game.yaml from the scenes collected so far, while Resource and Write only
 * put down files. Host can be called repeatedly over the same two folders, so data saved by one
 * engine is there for the next. Both folders sit under one randomly named parent, which Dispose
 * removes whole.
 */
namespace Game.Tests;

using Platform.Hosting;

/// <summary>A throw-away content folder (scenes, templates) and a data folder, with a headless host over them.</summary>
public sealed class TestContent : IDisposable
{
    public string root { get; }
    public string dataDir { get; }
    /// <summary>
    /// Scene name to path relative to root. Using a name again replaces its entry, so the registry
    /// never lists it twice.
    /// </summary>
    readonly Dictionary<string, string> _scenes = new();

    public TestContent()
    {
        var top = Path.Combine(Path.GetTempPath(), "nature-game-test-" + Guid.NewGuid().ToString("N"));
        root = Path.Combine(top, "content");
        dataDir = Path.Combine(top, "data");
        Directory.CreateDirectory(Path.Combine(root, "resources"));
        WriteRegistry();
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
        // Without scenes this gives "scenes: {}", an empty map, because a bare "scenes:" reads as
        // null in YAML. A scene "menu" adds the line "  menu: scenes/menu.yaml".
        var lines = new List<string> { "scenes:" + (_scenes.Count == 0 ? " {}" : "") };
        lines.AddRange(_scenes.Select(kv => $"  {kv.Key}: {kv.Value}"));
        File.WriteAllText(Path.Combine(root, "game.yaml"), string.Join("\n", lines) + "\n");
    }

    /// <summary>A new engine over this content and data folder (a second call is a relaunch).</summary>
    public HeadlessHost Host() => new(root, dataDir);

    public void Dispose()
    {
        // The parent of root holds content and data alike. An IOException, such as from a file
        // still open, is swallowed so that cleanup can't fail a test.
        try { Directory.Delete(Path.GetDirectoryName(root)!, true); } catch (IOException) { }
    }
}
