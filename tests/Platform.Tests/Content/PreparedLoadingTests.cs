/*
 * Checks that content can be prepared on worker threads and then loaded by the test's own thread
 * with the same result as an ordinary load. Each test writes YAML into a TestContent, starts a
 * host on it, prepares something through the resource library or the scene list, waits for the
 * task, and then loads and compares. MadeWhere records where a component was constructed, and
 * SlowAsset holds a read open behind a static gate so that a load can be timed against a busy
 * worker. The registry tests build an Engine from their own game.yaml and ask for its scene names
 * from two threads.
 */
using System.Diagnostics;

namespace Platform.Tests.Content;

using Platform.Content;
using Platform.Core;
using Platform.Scenes;

/// <summary>Remembers where and with what it was made.</summary>
public class MadeWhere : Component
{
    /// <summary>
    /// Field initialisers run during construction, so this is the id of the thread that built the
    /// component, whoever reads it later.
    /// </summary>
    public readonly int thread = Environment.CurrentManagedThreadId;
    /// <summary>
    /// Taken at the same moment, so it tells whether the building thread could see an engine.
    /// </summary>
    public readonly bool sawEngine = Engine.Current != null;
}

/// <summary>An asset whose reading waits until the test lets it go on.</summary>
public sealed class SlowAsset(string path) : IAsset
{
    /// <summary>
    /// One gate serves the whole process. A test must Reset it before a slow read and Set it
    /// afterwards, even on failure, or the worker stays blocked.
    /// </summary>
    public static readonly ManualResetEventSlim letGo = new(false);
    public string assetPath { get; } = path;

    /// <summary>
    /// Registration sits in the static constructor, so it happens once per process however many
    /// tests ask for it.
    /// </summary>
    static SlowAsset() => ResourceLibrary.RegisterReader<SlowAsset>(new[] { ".slow" }, static (_, p) =>
    {
        // The wait gives up after ten seconds and reads on, so a gate left shut cannot hold a
        // worker for good.
        letGo.Wait(TimeSpan.FromSeconds(10));
        return new SlowAsset(p);
    });

    /// <summary>
    /// The empty body is enough: calling any static method makes the runtime run the static
    /// constructor first, and that registers the reader.
    /// </summary>
    public static void Register() { }
}

public class PreparedLoadingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no content is shared between
    /// them.
    /// </summary>
    readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>Waits for work on a worker; the frames of these tests do not run meanwhile.</summary>
    static bool Finished(Task work) => work.Wait(TimeSpan.FromSeconds(10));

    /// <summary>
    /// MadeWhere is given by its full type name and Settings by its short one, so both ways of
    /// naming a component are used.
    /// </summary>
    const string Card = "object:\n  name: Card\n  components:\n    - type: Platform.Tests.Content.MadeWhere\n    - type: Settings\n      mood: Happy\n";

    [Fact]
    public void A_prepared_template_is_built_once_on_a_worker_without_the_engine_and_handed_to_the_load()
    {
        _content.Scene("main", "objects: []\n").Resource("Views/Card", Card);
        var library = _content.Host().engine.resources;

        Assert.True(Finished(library.PrepareTemplate("Views/Card")));
        // Checked before any LoadTemplate call, so the entry can only come from the preparation.
        Assert.Contains(library.loadedAssets, a => a.path == "Views/Card" && a.forUse);
        var made = library.LoadTemplate("Views/Card")!;
        Assert.Same(made, library.LoadTemplate("Views/Card"));
        var where = made.GetComponent<MadeWhere>()!;
        // The test's thread asked for the template and waited, yet a different thread constructed
        // the component.
        Assert.NotEqual(Environment.CurrentManagedThreadId, where.thread);
        Assert.False(where.sawEngine);
        // An instance of it in the running scene is an ordinary object.
        var placed = Component.Instantiate(made.GetComponent<Settings>()!);
        Assert.Equal(Mood.Happy, placed.mood);
        // The template flag must not travel into the copy, or the placed object would count as a
        // template itself.
        Assert.False(placed.sceneObject.isTemplate);
    }

    [Fact]
    public void A_broken_template_prepared_ahead_is_reported_by_the_load_as_if_it_had_not_been()
    {
        _content.Scene("main", "objects: []\n")
            .Resource("Views/Broken", "object:\n  name: Broken\n  components:\n    - type: Settings\n      mood: Grumpy\n");
        var library = _content.Host().engine.resources;

        // Wait rethrows a failed task's exception, so passing here also shows that the preparation
        // kept the error to itself and left it for the load.
        Assert.True(Finished(library.PrepareTemplate("Views/Broken")));
        var e = Assert.Throws<ContentException>(() => library.LoadTemplate("Views/Broken"));
        Assert.Equal("content/resources/Views/Broken.yaml", e.file);
        Assert.Equal(5, e.line);
        Assert.Contains("Grumpy", e.Message);
        // Asked again, the same verdict.
        Assert.Equal(e.Message, Assert.Throws<ContentException>(() => library.LoadTemplate("Views/Broken")).Message);
    }

    [Fact]
    public void While_a_worker_is_reading_the_game_still_loads_other_paths_at_once()
    {
        SlowAsset.Register();
        // Shuts the gate again in case an earlier use left it open; otherwise the read would not
        // block.
        SlowAsset.letGo.Reset();
        _content.Scene("main", "objects: []\n").Resource("Views/Card", Card).Resource("Views/Other", "object:\n  name: Other\n");
        _content.Write("resources/Slow/thing.slow", "");
        var library = _content.Host().engine.resources;
        // Loaded before the worker starts, so the later request for Views/Card only has to find a
        // finished template.
        var ready = library.LoadTemplate("Views/Card");
        try
        {
            var slow = library.Prepare(typeof(SlowAsset), "Slow/thing");
            Thread.Sleep(50); // the worker is inside the slow read now
            var watch = Stopwatch.StartNew();
            Assert.Same(ready, library.LoadTemplate("Views/Card"));
            Assert.Same(ready, library.LoadBaseTemplate("Views/Card"));
            Assert.Equal("Other", library.LoadTemplate("Views/Other")!.name); // read for the first time
            // The limit lies well below the reader's ten second wait, so a load that queued behind
            // the worker would overrun it.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2), $"waited {watch.Elapsed.TotalMilliseconds:0} ms for the worker");
            // Proves that the worker was still held during the timed loads; had it finished, the
            // timing would show nothing.
            Assert.False(slow.IsCompleted);
            SlowAsset.letGo.Set();
            Assert.True(Finished(slow));
            Assert.Equal("Slow/thing", library.Load<SlowAsset>("Slow/thing")!.assetPath);
        }
        finally { SlowAsset.letGo.Set(); }
    }

    [Fact]
    public void A_prepared_scene_has_the_templates_it_names_built_before_it_loads()
    {
        // One template is named by a child and the other at the top level, so preparing the scene
        // has to look through nested objects too.
        _content.Scene("main", "objects: []\n")
            .Scene("next", "objects:\n  - name: Holder\n    children:\n      - template: Views/Card\n  - template: Views/Other\n")
            .Resource("Views/Card", Card)
            .Resource("Views/Other", "object:\n  name: Other\n");
        var host = _content.Host();

        Assert.True(Finished(host.engine.scenes.Prepare("next")));
        // Sorted because the order of building is not part of the promise. The whole list is
        // compared, so an extra asset would fail as well.
        Assert.Equal(new[] { "Views/Card", "Views/Other" }, host.engine.resources.loadedAssets.Select(a => a.path).Order());
        host.engine.scenes.LoadNow("next");
        Assert.NotNull(SceneObject.Find("Card"));
        Assert.NotNull(SceneObject.Find("Other"));
        // An unknown scene is left to its load to report.
        Assert.True(host.engine.scenes.Prepare("nowhere").IsCompleted);
    }
    [Fact]
    public void Each_load_of_a_scene_puts_in_fresh_objects_whose_references_point_at_each_other_and_a_changed_file_is_read_again()
    {
        _content.Scene("main", """
            objects:
              - name: Left
                id: left
                components:
                  - {type: Settings, count: 3, target: {ref: right}, steps: [{label: a, weight: 1}]}
              - name: Right
                id: right
                persistent: true
            """);
        var host = _content.Host();
        host.engine.scenes.LoadNow("main");
        var first = SceneObject.Find("Left")!.GetComponent<Settings>()!;
        // The first load's objects are spoiled on purpose, one plain field and one inside a nested
        // list, to show that the next load shares neither.
        first.count = 99;
        first.steps[0].label = "changed";
        host.engine.scenes.LoadNow("main");
        var second = SceneObject.Find("Left")!.GetComponent<Settings>()!;
        Assert.NotSame(first, second);
        Assert.Equal(3, second.count);
        Assert.Equal("a", second.steps[0].label);
        Assert.False(second.sceneObject.isTemplate);
        // Right is marked persistent, and still the second Left points at the Right made by its
        // own load.
        Assert.NotSame(first.target, second.target);
        Assert.Equal("Right", second.target!.name);
        Assert.False(second.target.isTemplate);
        Assert.True(second.target.activeInHierarchy);

        _content.Scene("main", "objects:\n  - name: Left\n    components: [{type: Settings, count: 7}]\n");
        // Moves the write time clearly ahead, since two quick writes could otherwise carry nearly
        // the same time.
        File.SetLastWriteTimeUtc(Path.Combine(_content.root, "scenes/main.yaml"), DateTime.UtcNow.AddSeconds(5));
        host.engine.scenes.LoadNow("main");
        Assert.Equal(7, SceneObject.Find("Left")!.GetComponent<Settings>()!.count);
    }
}

public class SceneRegistryTests : IDisposable
{
    /// <summary>
    /// The content folder lies inside a uniquely named one, which leaves room for the data folder
    /// beside it and lets Dispose delete both through the parent.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "nature-registry-" + Guid.NewGuid().ToString("N"), "content");

    public void Dispose()
    {
        // A folder that is still in use raises IOException and is left behind instead of failing
        // the test.
        try { Directory.Delete(Path.GetDirectoryName(_root)!, true); } catch (IOException) { }
    }

    /// <summary>
    /// The only scene file is a.yaml, so the scene names in gameYaml can all point at it. The
    /// caller disposes the engine.
    /// </summary>
    Engine Engine(string gameYaml)
    {
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        File.WriteAllText(Path.Combine(_root, "game.yaml"), gameYaml);
        File.WriteAllText(Path.Combine(_root, "scenes", "a.yaml"), "objects: []\n");
        return new Engine(new EngineOptions { contentRoot = _root, dataDir = Path.Combine(Path.GetDirectoryName(_root)!, "data") });
    }

    [Fact]
    public async Task The_registry_read_by_a_worker_while_the_main_thread_asks_is_read_once_and_whole()
    {
        // The names s0 to s199 and a make 201 entries. The length gives the two threads time to
        // overlap.
        using var engine = Engine("startScene: a\nscenes:\n" + string.Concat(Enumerable.Range(0, 200).Select(i => $"  s{i}: scenes/a.yaml\n")) + "  a: scenes/a.yaml\n");
        var scenes = engine.scenes;
        // Nothing orders this against the next line; either thread may start the reading, and a
        // half-read registry would show up as a count below 201.
        var worker = Task.Run(() => scenes.names.Count);
        Assert.Equal(201, scenes.names.Count);
        Assert.Equal(201, await worker);
        Assert.Equal("a", scenes.startScene);
    }

    [Fact]
    public async Task A_registry_that_does_not_read_says_so_to_every_caller_not_only_the_first()
    {
        // The scenes are a plain list instead of names mapped to files, which makes the registry
        // unreadable.
        using var engine = Engine("startScene: a\nscenes: [a, b]\n");
        var first = await Assert.ThrowsAsync<ContentException>(() => Task.Run(() => engine.scenes.startScene));
        // Asked through another property and from another thread, so the failure has to be kept
        // and raised again with the same message.
        var again = Assert.Throws<ContentException>(() => engine.scenes.names);
        Assert.Equal(first.Message, again.Message);
        Assert.Contains("game.yaml", again.file);
    }
}
