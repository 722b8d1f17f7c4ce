/*
 * Covers the way from YAML files to live scene objects: value conversion, references by id,
 * template instances with overrides, error positions, and changing scenes while frames run. Most
 * tests write files into a TestContent, start a host on it, load a scene by name and then look at
 * the objects through SceneObject.Find. Settings declares a field for each kind of value the
 * loader converts, and Recorder notes what happens to it in a static journal. Because that journal
 * outlives a test, it has to be cleared before its entries are compared.
 */
using System.Numerics;

namespace Platform.Tests.Content;

using Platform.Content;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Events;
using Platform.Rendering;
using Platform.Scenes;

public enum Mood { Calm, Happy, Sad }

/// <summary>
/// Gives the loader one field of each kind to fill: numbers, text, enum, vector, colour, list,
/// object, component, template, nested record and event list. BrokenFiles also relies on these
/// field names and types.
/// </summary>
public class Settings : Component
{
    public int count;
    public float speed = 1f;
    public bool flag;
    public string title = "";
    public Mood mood;
    public Vector3 offset;
    public Color tint = Color.white;
    public List<int> numbers = new();
    public SceneObject? target;
    public Recorder? recorder;
    public Template? prefab;
    public Step? step;
    public List<Step> steps = new();
    public EventList onDone = new();
    public int _runtime;
    /// <summary>
    /// A private field that content can set because of the attribute. Hidden lets the test read it
    /// back.
    /// </summary>
    [Setting] int hidden = 0;
    public int Hidden => hidden;
}

public class Step
{
    public string label = "";
    public int weight;
}

/// <summary>
/// Lets a list of Step hold a derived record: an entry with 'type: SpecialStep' becomes one, while
/// an entry without a type stays a plain Step.
/// </summary>
public class SpecialStep : Step
{
    public bool special;
}

public class ContentLoadingTests : IDisposable
{
    readonly TestContent _content = new();

    /// <summary>
    /// The journal is static, so entries left by an earlier test would otherwise still be in it.
    /// </summary>
    public ContentLoadingTests() => Recorder.journal.Clear();
    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Holder refers to 'kid' before the file declares it, so references can only be resolved once
    /// the objects exist. The overrides on Ball A reach Spot by path, because Spot belongs to the
    /// template and not to this file.
    /// </summary>
    const string Full = """
        objects:
          - name: Holder
            id: holder
            tag: Player
            position: [1, 2, 3]
            rotation: [0, 90, 0]
            scale: 2
            components:
              - type: Settings
                id: settings
                count: 3
                speed: 2.5
                flag: true
                title: "Hello, @@anna@@"
                mood: Happy
                offset: [0.5, 0, -1]
                tint: "#FF000080"
                numbers: [1, 2, 3]
                target: {ref: kid}
                recorder: {ref: kid}
                prefab: Props/ball
                hidden: 7
                step: {label: one, weight: 2}
                steps:
                  - {label: a}
                  - {type: SpecialStep, label: b, special: true}
                onDone:
                  - target: {ref: kid}
                    method: PingWith
                    arg: done
                  - target: {ref: kid}
                    method: SetActive
                    arg: false
            children:
              - name: Kid
                id: kid
                active: true
                components:
                  - type: Recorder
                    label: kid
          - template: Props/ball
            name: Ball A
            position: [5, 0, 0]
            overrides:
              - path: Spot
                component: Recorder
                set: {label: overridden}
              - path: Spot
                active: false
              - path: Spot
                children:
                  - name: Pebble
                    components:
                      - type: Settings
                        target: {ref: holder}
        """;

    /// <summary>
    /// The reference to 'spot' stays inside the template. Each copy must point at its own Spot,
    /// which the test checks for the scene instance and for a clone made in code.
    /// </summary>
    const string Ball = """
        object:
          name: Ball
          components:
            - type: Settings
              count: 9
              target: {ref: spot}
          children:
            - name: Spot
              id: spot
              components:
                - type: Recorder
                  label: spot
        """;

    [Fact]
    public void Scene_file_sets_every_kind_of_setting_reference_record_event_and_template_instance()
    {
        // The resource is stored under the same path that Full uses for its prefab and its
        // template.
        _content.Scene("main", Full).Resource("Props/ball", Ball);
        var host = _content.Host();
        host.LoadScene("main");

        var holder = SceneObject.Find("Holder")!;
        Assert.Equal("Player", holder.tag);
        Assert.Equal(new Vector3(1, 2, 3), holder.transform.position);
        // A single number for scale stands for all three axes.
        Assert.Equal(new Vector3(2, 2, 2), holder.transform.localScale);
        // Compared to three decimals because the angle is read back from a rotation.
        Assert.Equal(90f, holder.transform.localEulerAngles.Y, 3);

        var s = holder.GetComponent<Settings>()!;
        var kid = SceneObject.Find("Kid")!;
        // The at signs come through as written: the loader does not interpret this text.
        Assert.Equal((3, 2.5f, true, "Hello, @@anna@@", Mood.Happy), (s.count, s.speed, s.flag, s.title, s.mood));
        Assert.Equal(new Vector3(0.5f, 0, -1), s.offset);
        // The last two hex digits are the alpha: 80 in hex is 128, and 128/255 is about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), s.tint);
        Assert.Equal(new[] { 1, 2, 3 }, s.numbers);
        Assert.Same(kid, s.target);
        // The same id gives the object or one of its components, depending on the type of the
        // field: target took the object, recorder takes its Recorder.
        Assert.Same(kid.GetComponent<Recorder>(), s.recorder);
        Assert.Equal("Ball", s.prefab!.name);
        Assert.Equal(7, s.Hidden);
        Assert.Equal(("one", 2), (s.step!.label, s.step.weight));
        Assert.IsType<SpecialStep>(s.steps[1]);
        Assert.True(((SpecialStep)s.steps[1]).special);

        // Runs both entries of the list. The first passes 'done' to PingWith, which ends up in the
        // journal, and the second passes false to SetActive, so Kid is switched off although the
        // file says 'active: true'.
        s.onDone.Invoke();
        Assert.Contains("kid:ping done", Recorder.journal);
        Assert.False(kid.activeSelf);

        // The template instance has its own copies, with the overrides applied.
        var ball = SceneObject.Find("Ball A")!;
        var spot = ball.transform.Find("Spot")!.sceneObject;
        Assert.Equal("overridden", spot.GetComponent<Recorder>()!.label);
        Assert.False(spot.activeSelf);
        // Had the copy kept the template's reference, this would be the template's own Spot and
        // not the instance's.
        Assert.Same(spot, ball.GetComponent<Settings>()!.target);
        Assert.Equal(9, ball.GetComponent<Settings>()!.count);
        // An override can add objects inside the instance; they refer to the scene's ids.
        Assert.Same(holder, spot.transform.Find("Pebble")!.sceneObject.GetComponent<Settings>()!.target);
        // The pebble went into the instance only. The shared template must stay as its file
        // describes it, or later copies would get the pebble too.
        Assert.Null(Resources.LoadTemplate("Props/ball")!.root.transform.Find("Spot/Pebble"));

        // Templates loaded by path are never part of the scene, and copies of them are named "(Clone)".
        var template = Resources.LoadTemplate("Props/ball")!;
        Assert.True(template.root.isTemplate);
        // Spot is not switched off in the template's file, yet it counts as inactive because it
        // sits under a template root.
        Assert.False(template.root.transform.Find("Spot")!.sceneObject.activeInHierarchy);
        var copy = SceneObject.Instantiate(template);
        Assert.Equal("Ball(Clone)", copy.name);
        Assert.Same(copy.transform.Find("Spot")!.sceneObject, copy.GetComponent<Settings>()!.target);
        // Asking for an unknown path from code gives null, while naming one in a file is an error
        // with a line, as two of the BrokenFiles rows show.
        Assert.Null(Resources.LoadTemplate("Props/none"));
    }

    /// <summary>
    /// Each row holds the YAML of a scene, the line to be named, counted from 1, and a part of the
    /// message. For 'speeed' the lines are objects, name, components, type and then the misspelt
    /// key, so 5. An id used twice is reported at its second use, and a bad reference in an event
    /// at the line of its target, not at the start of the list. Some rows match only part of the
    /// message, so a small change of wording may pass.
    /// </summary>
    public static TheoryData<string, int, string> BrokenFiles => new()
    {
        { "objects:\n  - name: A\n    components:\n      - type: NoSuchThing\n", 4, "unknown type 'NoSuchThing'" },
        { "objects:\n  - name: A\n    components:\n      - type: Settings\n        speeed: 3\n", 5, "unknown field 'speeed' on Settings" },
        { "objects:\n  - name: A\n    components:\n      - type: Settings\n        count: many\n", 5, "expected a whole number" },
        { "objects:\n  - name: A\n    components:\n      - type: Settings\n        mood: Grumpy\n", 5, "'Grumpy' is not one of Mood's values" },
        { "objects:\n  - name: A\n    components:\n      - type: Settings\n        target: {ref: nobody}\n", 5, "dangling reference: no object or component has id 'nobody'" },
        { "objects:\n  - name: A\n    id: a\n    components:\n      - type: Settings\n        recorder: {ref: a}\n", 6, "object 'a' has no Recorder" },
        { "objects:\n  - name: A\n    components:\n      - type: Settings\n        prefab: Props/missing\n", 5, "unknown resource 'Props/missing'" },
        { "objects:\n  - template: Props/missing\n", 2, "unknown resource 'Props/missing'" },
        { "objects:\n  - name: A\n    colour: red\n", 3, "unknown key 'colour'" },
        { "objects:\n  - name: A\n    position: [1, 2]\n", 3, "expected a list of 3 numbers" },
        { "objects:\n  - name: A\n    components:\n      - speed: 1\n", 4, "a component needs 'type: TypeName'" },
        { "objects:\n  - name: A\n    id: x\n  - name: B\n    id: x\n", 5, "id 'x' is used twice" },
        { "objects:\n  - name: A\n    components:\n      - type: Settings\n        onDone:\n          - target: {ref: a}\n            method: Ping\n", 6, "no object or component has id 'a'" },
        { "objects:\n  - name: A\n    id: a\n    components:\n      - type: Recorder\n      - type: Settings\n        onDone:\n          - target: {ref: a}\n            method: Pong\n", 9, "no method 'Pong'" },
        // YAML syntax: the line that holds the fault, not where the parser gave up.
        { "objects:\n  - name: A\n    components: [\n", 3, "not valid YAML: a '[' that is never closed (expected ']')" },
        { "objects:\n  - name: A\n    rotation: [50, -30, 0\n    scale: 2\n  - name: B\n", 3, "a '[' that is never closed" },
        { "objects:\n  - name: A\n    position: {x: 1\n  - name: B\n", 3, "a '{' that is never closed (expected '}')" },
        { "objects:\n  - name: A\n    components:\n\t- type: Settings\n", 4, "a tab in the indentation" },
        { "objects:\n  - name: A\n    tag: *shared\n", 3, "the alias '*shared' names no anchor" },
        { "objects:\n  - name: [A, \"b]\"\n", 2, "a '[' that is never closed" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Broken_scene_file_names_the_file_the_line_and_what_was_expected(string yaml, int line, string expected)
    {
        // A good scene is loaded first, so that there is something for the failed load to leave in
        // place.
        _content.Scene("broken", yaml).Scene("fine", "objects:\n  - name: Survivor\n");
        var host = _content.Host();
        host.LoadScene("fine");
        var e = Assert.Throws<ContentException>(() => host.LoadScene("broken"));
        Assert.Equal("content/scenes/broken.yaml", e.file);
        Assert.Equal(line, e.line);
        Assert.Contains(expected, e.Message);
        // The message begins with the file and line that the exception also carries as separate
        // values, so the two must agree.
        Assert.StartsWith($"content/scenes/broken.yaml:{line}:", e.Message);
        // Nothing of the broken scene went in and the old one is still there.
        Assert.NotNull(SceneObject.Find("Survivor"));
        // The rows that name an object call their first one A, so a half-loaded scene would show
        // up here.
        Assert.Null(SceneObject.Find("A"));
    }

    [Fact]
    public void Unknown_scene_name_is_refused_and_logged()
    {
        _content.Scene("one", "objects: []\n");
        var host = _content.Host();
        // The static call reports failure by returning false and logging an error, while the
        // host's own LoadScene throws for the same name.
        Assert.False(Scenes.Load("nowhere"));
        Assert.True(host.log.Contains("cannot load scene 'nowhere'", LogLevel.Error));
        Assert.Throws<ContentException>(() => host.LoadScene("nowhere"));
    }

    [Fact]
    public void Objects_added_by_an_override_need_a_place_inside_the_template()
    {
        _content.Resource("Props/ball", Ball);
        _content.Scene("main", "objects:\n  - template: Props/ball\n    overrides:\n      - path: Hole\n        children: [{name: Pebble}]\n");
        var e = Assert.Throws<ContentException>(() => _content.Host().LoadScene("main"));
        Assert.Equal((4, "the template has no object at 'Hole'"), (e.line, e.detail));
    }

    [Fact]
    public void Broken_template_names_its_own_file()
    {
        // 1.5 is a number but count is an int, so it is refused rather than rounded.
        _content.Resource("Props/bad", "object:\n  name: Bad\n  components:\n    - type: Settings\n      count: 1.5\n");
        _content.Scene("main", "objects:\n  - template: Props/bad\n");
        var e = Assert.Throws<ContentException>(() => _content.Host().LoadScene("main"));
        Assert.Equal("content/resources/Props/bad.yaml", e.file);
        Assert.Equal(5, e.line);
    }
}

/// <summary>
/// Follows a change of scene that a component asks for while frames are running, by the direct call
/// and by the async one. The journal shows what was destroyed, created and started, and in which
/// frame.
/// </summary>
public class SceneLoadingTests : IDisposable
{
    readonly TestContent _content = new();
    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Asks for the next scene from OnStart, so the request comes in the middle of a frame while
    /// the old scene's objects are still being run.
    /// </summary>
    public class Loader : Component
    {
        public string next = "";
        public bool async;
        public SceneLoadOperation? _op;
        protected override void OnStart()
        {
            if (async) _op = Scenes.LoadAsync(next);
            else Scenes.Load(next);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Load_replaces_everything_not_kept_and_the_new_scene_exists_from_the_next_frame(bool async)
    {
        // The test's flag is written into the YAML as text, so both cases run the same scene and
        // differ only in which call Loader makes.
        _content
            .Scene("first", $"objects:\n  - name: Keeper\n    persistent: true\n    components:\n      - type: Recorder\n        label: keeper\n  - name: Old\n    components:\n      - type: Recorder\n        label: old\n  - name: Switch\n    components:\n      - type: Loader\n        next: second\n        async: {(async ? "true" : "false")}\n")
            .Scene("second", "objects:\n  - name: New\n    components:\n      - type: Recorder\n        label: new\n");
        var host = _content.Host();
        host.LoadScene("first");
        Assert.Equal("first", Scenes.activeSceneName);
        // Drops what loading the first scene wrote, so the entries checked below come from the
        // change.
        Recorder.journal.Clear();

        // Stops at the first frame in which the new name is active, which lets the next lines see
        // the scene created but not yet started. The limit of 300 frames leaves room for the async
        // load and ends the test if the change never comes.
        Assert.True(host.StepUntil(() => Scenes.activeSceneName == "second", maxFrames: 300));
        Assert.Contains("old:destroy", Recorder.journal);
        Assert.Contains("new:create", Recorder.journal);
        Assert.DoesNotContain("new:start", Recorder.journal); // the new scene starts in the next frame
        Assert.Null(SceneObject.Find("Old"));
        Assert.NotNull(SceneObject.Find("Keeper"));
        // Being found is not enough: Keeper must be the same object throughout, not one destroyed
        // and made again.
        Assert.DoesNotContain("keeper:destroy", Recorder.journal);

        host.Step();
        Assert.Contains("new:start", Recorder.journal);
        // Old's Recorder is gone and Keeper's has another label, so exactly one match shows that
        // the new scene went in once.
        Assert.Single(Scenes.FindAll<Recorder>(), r => r.label == "new");
    }
}
