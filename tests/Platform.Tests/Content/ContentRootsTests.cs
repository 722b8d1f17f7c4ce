
/*
 * Tests content spread over two folders, a shipped one and an extra one that may add scenes and
 * resources but not replace any. The constructor writes a small valid tree for both, a test may
 * then spoil or remove a file, and Host starts the engine on the result. Files must therefore be
 * changed before Host is called. Dispose shuts the host down and deletes the tree.
 */
namespace Platform.Tests.Content;

using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Scenes;

/// <summary>Extra content folders (the demos', the tests') searched after the shipped one.</summary>
public sealed class ContentRootsTests : IDisposable
{
    /// <summary>
    /// A new Guid keeps tests that run at the same time out of each other's files.
    /// </summary>
    readonly string _top = Path.Combine(Path.GetTempPath(), "nature-roots-" + Guid.NewGuid().ToString("N"));
    HeadlessHost? _host;

    string Shipped => Path.Combine(_top, "content");
    string Extra => Path.Combine(_top, "content-demo");

    public ContentRootsTests()
    {
        Write(Shipped, "game.yaml", "startScene: start\nscenes:\n  start: scenes/start.yaml\n");
        Write(Shipped, "scenes/start.yaml", "objects: []\n");
        Write(Shipped, "resources/Props/stone.yaml", "object:\n  name: Stone\n");
        Write(Extra, "game.yaml", "scenes:\n  show: scenes/show.yaml\n");
        // A scene of the extra folder places its own template, which nests a shipped one.
        Write(Extra, "scenes/show.yaml", "objects:\n  - template: Showcase/pair\n");
        Write(Extra, "resources/Showcase/pair.yaml", "object:\n  name: Pair\n  children:\n    - template: Props/stone\n");
    }

    /// <summary>
    /// The host goes first, so that it no longer uses the folder when it is deleted. A file that is
    /// still held open only leaves the folder behind and does not fail the test.
    /// </summary>
    public void Dispose()
    {
        _host?.Dispose();
        try { Directory.Delete(_top, true); } catch (IOException) { }
    }

    /// <summary>
    /// Creates the folders on the way and overwrites an existing file, which is how the tests
    /// replace parts of the tree.
    /// </summary>
    static void Write(string root, string relative, string text)
    {
        var full = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// Remembers the host so that Dispose can end it. Calling it again would replace that
    /// reference, so the earlier host has to be disposed first.
    /// </summary>
    HeadlessHost Host() => _host = new HeadlessHost(new EngineOptions
    {
        contentRoot = Shipped,
        extraContentRoots = new[] { Extra },
        dataDir = Path.Combine(_top, "data"),
    }, captureLog: true);

    [Fact]
    public void An_extra_folder_adds_scenes_and_resources_that_reach_the_shipped_ones()
    {
        var host = Host();
        Assert.Equal("start", host.engine.scenes.startScene);
        // The names come in the order of the folders, the shipped ones first.
        Assert.Equal(new[] { "start", "show" }, host.engine.scenes.names);
        host.LoadScene("show");
        // The scene and Pair come from the extra folder and Stone from the shipped one, so a
        // nested template is looked up across both.
        Assert.NotNull(SceneObject.Find("Pair")!.transform.Find("Stone"));

        // Without the extra folder the shipped game knows none of it.
        _host!.Dispose();
        _host = new HeadlessHost(Shipped, Path.Combine(_top, "data"));
        Assert.False(_host.engine.scenes.Exists("show"));
        Assert.Null(_host.engine.resources.LoadTemplate("Showcase/pair"));
    }

    [Fact]
    public void A_broken_file_of_the_extra_folder_is_named_with_its_folder()
    {
        Write(Extra, "resources/Showcase/pair.yaml", "object:\n  name: Pair\n  colour: red\n");
        var e = Assert.Throws<ContentException>(() => Host().LoadScene("show"));
        // The file is named from its own folder's name down, which tells it apart from one at the
        // same path in the shipped folder.
        Assert.Equal("content-demo/resources/Showcase/pair.yaml", e.file);
    }

    [Theory]
    [InlineData("scene", "content-demo/game.yaml", "scene 'start' is already content/scenes/start.yaml")]
    [InlineData("resource", "content-demo/resources/Props/stone.yaml", "resource 'Props/stone' is also in content/resources/Props/stone.yaml")]
    public void An_extra_folder_cannot_replace_a_shipped_scene_or_resource(string what, string file, string message)
    {
        // The new registry no longer lists 'show', yet the clash over 'start' is what is reported,
        // so it is found before the requested scene is looked up.
        if (what == "scene") Write(Extra, "game.yaml", "scenes:\n  start: scenes/show.yaml\n");
        else Write(Extra, "resources/Props/stone.yaml", "object:\n  name: Other Stone\n");
        var e = Assert.Throws<ContentException>(() => Host().LoadScene("show"));
        Assert.Equal(file, e.file);
        Assert.StartsWith(message, e.detail);
    }

    [Fact]
    public void An_extra_folder_without_a_registry_is_refused()
    {
        File.Delete(Path.Combine(Extra, "game.yaml"));
        // Merely asking whether a scene exists is enough to bring the error out; no scene has to
        // be loaded. Host is called inside the lambda, so an error on starting would count as
        // well.
        var e = Assert.Throws<ContentException>(() => Host().engine.scenes.Exists("show"));
        Assert.Equal("content-demo/game.yaml", e.file);
    }
}
