/*
 * Checks how the player's names for the animal friends are entered, stored and put into texts. The
 * first tests call NatureData directly, or let a label or a failure message show a stored name.
 * The rest go through Open, which runs a flow of the naming screen followed by a "room" scene, and
 * then press letter buttons or send keyboard input. They share one FlowBed, whose content has to
 * be registered before Launch, and they read the screen's own fields as well as the text it shows.
 */
using Vorn.UI;
using static Game.Tests.Flow.FlowBed;

namespace Game.Tests.Flow;

using Platform.Actions;
using Platform.Core;
using Platform.Scenes;
using Platform.Storage;
using Platform.Timeline;
using Platform.UI;

public class NamingTests : IDisposable
{
    readonly FlowBed _bed = new();
    public void Dispose() => _bed.Dispose();

    /// <summary>A naming screen: the wolf and the zebra with a one-second timeline, letter keys A, B and "XY", clear and done.</summary>
    const string NamingScene = """
        objects:
          - name: Manager
            components:
              - type: SceneManagerBase
          - name: Naming
            id: naming
            components:
              - type: GiveNameSceneManager
                textBox: {ref: box}
                label: {ref: caption}
                rootNameTargets: {ref: targets}
                buttonDone: {ref: done}
          - name: Targets
            id: targets
            children:
              - name: wolf
                components: [{type: TimelinePlayer, asset: Timelines/hop}]
              - name: Zebra
                children:
                  - {name: Model, components: [{type: TimelinePlayer, asset: Timelines/hop}]}
              - name: anna
          - name: UI
            components: [{type: Canvas}]
            children:
              - name: Caption
                id: caption
                components: [{type: AnimatedObject}, {type: ObjectAnimationHandler}]
              - name: Box
                id: box
                components: [{type: AnimatedObject}]
                children:
                  - {name: Entry, components: [{type: TextLabel}]}
              - {name: A, components: [{type: Image}, {type: PastelButton}, {type: LetterButtonHandler}]}
              - {name: B, components: [{type: Image}, {type: PastelButton}, {type: LetterButtonHandler}]}
              - {name: XY, components: [{type: Image}, {type: PastelButton}, {type: LetterButtonHandler}]}
              - name: Done
                id: done
                components:
                  - type: Image
                  - type: PastelButton
                    onValidClick: [{target: {ref: naming}, method: ClickDone}]
        """;

    /// <summary>
    /// Registers the scene and its timeline before a test launches the bed. The timeline lasts one
    /// second, which is the wait the confirming test measures.
    /// </summary>
    public NamingTests()
    {
        _bed.content.Scene("naming", NamingScene)
            .Resource("Timelines/hop", "duration: 1\ntracks:\n  - {type: MarkerTrack, name: Friend}\n");
    }

    /// <summary>
    /// Runs the naming step with "room" after it, so that finishing the screen can be seen both as
    /// a flow result and as a scene change. It returns once _txtEntry is set, because Shown reads
    /// that label without a null check.
    /// </summary>
    NatureGameFlow Open(string parameter)
    {
        _bed.Launch(services: false);
        var flow = _bed.Flow(new ActionTask[] { SceneStep("naming", parameter), SceneStep("room") });
        Assert.True(_bed.host.StepUntil(() => Scenes.FindFirst<GiveNameSceneManager>() is { } m && m._txtEntry != null), "the naming screen did not start");
        return flow;
    }

    static GiveNameSceneManager Naming => Scenes.FindFirst<GiveNameSceneManager>()!;
    static string Shown => Naming._txtEntry!.text;
    static PastelButton Button(string name) => SceneObject.Find(name)!.GetComponent<PastelButton>()!;
    /// <summary>
    /// Raises the button's click event directly, without a pointer, then steps the host so that the
    /// screen can show the new entry before the test reads it.
    /// </summary>
    void Click(string name) { Button(name).onClick.Invoke(); _bed.host.Step(); }

    [Theory]
    [InlineData("", "@@anna@@ throws for @@wolf@@, @@elephant@@ watches", "GIRL throws for DOG, ELEPHANT watches")]
    [InlineData("wolf=REX", "@@wolf@@! @@wolf@@?", "REX! REX?")]
    [InlineData("wolf=REX", "@@Wolf@@ and @@wolf", "@@Wolf@@ and @@wolf")]
    [InlineData("elephant=@@anna@@;anna=MIA", "@@elephant@@", "MIA")]
    [InlineData("anna=@@wolf@@", "@@anna@@", "@@wolf@@")]
    [InlineData("zebra=ZIG", "@@zebra@@ @@wolf@@", "@@zebra@@ DOG")]
    public void Placeholders_become_the_stored_names_or_the_default_words(string names, string text, string shown)
    {
        _bed.Launch(services: false);
        // The names come as id=name pairs split by semicolons, so a name in a row can hold neither
        // sign. The empty string gives no pairs and leaves the default words in force.
        foreach (var pair in names.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var (id, name) = (pair.Split('=')[0], pair.Split('=')[1]);
            NatureData.SetNamedItem(id, name);
            // Pins the key under which a name is saved. Changing the prefix would lose the names
            // in existing saves.
            Assert.Equal(name, Store.GetString("_named.item." + id));
        }
        Assert.Equal(shown, NatureData.ProcessDynamicText(text));
    }

    /// <summary>
    /// The label gets its text before the first step, since the replacement happens when
    /// DynamicText starts. Storing MAX afterwards must leave REX on the label, even after two more
    /// frames.
    /// </summary>
    [Fact]
    public void A_dynamic_text_patches_once_when_it_starts()
    {
        _bed.Launch(services: false);
        NatureData.SetNamedItem("wolf", "REX");
        var o = new SceneObject("Question");
        var label = o.AddComponent<TextLabel>();
        label.text = "Where is @@wolf@@?";
        o.AddComponent<DynamicText>();
        _bed.host.Step();
        Assert.Equal("Where is REX?", label.text);
        NatureData.SetNamedItem("wolf", "MAX");
        _bed.host.StepFrames(2);
        Assert.Equal("Where is REX?", label.text);
    }

    /// <summary>
    /// The level's message holds the marker, and the name is stored before the level is lost, so
    /// the failure view has to replace it when it shows the message.
    /// </summary>
    [Fact]
    public void A_failure_message_shows_the_names()
    {
        _bed.Level("one", "failMessage: \"@@wolf@@ is sad\"");
        _bed.Launch(services: false);
        NatureData.SetNamedItem("wolf", "REX");
        _bed.Flow(new ActionTask[] { LevelStep("one") });
        _bed.Lose();
        _bed.host.StepFrames(3);
        Assert.Equal("REX is sad", SceneObject.Find("Fail Bottom")!.transform.Find("@@fail-text@@")!.sceneObject.GetComponent<TextLabel>()!.text);
    }

    /// <summary>
    /// "Wolf" finds the target named wolf, and an empty parameter falls to zebra. The scene spells
    /// that target "Zebra", so the names are lowered before comparing, and the name is stored under
    /// the lower-case id.
    /// </summary>
    [Theory]
    [InlineData("Wolf", "wolf")]
    [InlineData("", "zebra")]
    public void The_parameter_picks_the_friend_in_any_letter_case_and_the_name_is_stored_under_it(string parameter, string id)
    {
        Open(parameter);
        var targets = SceneObject.Find("Targets")!.transform.children.Select(c => c.sceneObject);
        Assert.Equal(new[] { id }, targets.Where(t => t.activeSelf).Select(t => t.name.ToLowerInvariant()));
        Assert.Equal("GIVE NAME", Shown);
        Assert.False(Button("Done").interactable);

        Click("B");
        Click("A");
        // Two letters typed leave ten of the twelve places, each shown as a space and a dot. The
        // dots are display only: the stored name, and the text after Done, is plain "BA".
        Assert.Equal("BA" + string.Concat(Enumerable.Repeat(" .", 10)), Shown);
        Assert.True(Button("Done").interactable);
        Click("Done");
        Assert.Equal("BA", Store.GetString("_named.item." + id));
        Assert.Equal("BA", Shown);
    }

    /// <summary>
    /// A key is accepted while the entry is shorter than twelve, whatever its own length. Eleven
    /// letters plus "XY" therefore make thirteen, and the "B" after that is ignored.
    /// </summary>
    [Fact]
    public void A_name_holds_twelve_letters_but_a_longer_key_may_go_past_and_clearing_stops_at_empty()
    {
        Open("wolf");
        var naming = Naming;
        // Clearing before anything is typed leaves the entry null, whereas clearing typed letters
        // away ends in an empty string.
        naming.ClickClear();
        Assert.Null(naming._currentEntry);
        for (int i = 0; i < 11; i++) Click("A");
        Assert.Equal(new string('A', 11) + " .", Shown);
        Click("XY");
        Assert.Equal(new string('A', 11) + "XY", Shown);
        Click("B");
        Assert.Equal(new string('A', 11) + "XY", naming._currentEntry);
        // Fourteen clears on thirteen letters: the last one meets an empty entry and must change
        // nothing. The prompt is read after a step, once the screen has caught up.
        for (int i = 0; i < 14; i++) naming.ClickClear();
        Assert.Equal("", naming._currentEntry);
        _bed.host.Step();
        Assert.Equal("GIVE NAME", Shown);
    }

    /// <summary>
    /// Done starts the friend's timeline and blocks input. After 0.8 of its one second the flow
    /// must still have no result, then the step succeeds and "room" loads.
    /// </summary>
    [Fact]
    public void Confirming_waits_for_the_friends_timeline_then_completes_the_step()
    {
        var flow = Open("wolf");
        Click("A");
        Click("Done");
        var player = SceneObject.Find("wolf")!.GetComponent<TimelinePlayer>()!;
        Assert.True(player.isPlaying);
        Assert.True(Scenes.FindFirst<SceneManagerBase>()!.IsInputBlocked());
        // Accepts the caption as hidden both when the lookup finds nothing and when it finds an
        // inactive object.
        Assert.False(SceneObject.Find("Caption")?.activeSelf ?? false);
        _bed.host.StepSeconds(0.8f);
        Assert.Null(flow.GetLastResult());
        Assert.True(_bed.host.StepUntil(() => flow.GetLastResult() != null, 30));
        Assert.True(flow.GetLastResult()!.succeeded);
        Assert.True(_bed.host.StepUntil(() => Scenes.activeSceneName == "room"));
    }

    /// <summary>
    /// No target is called elephant, so no friend is shown and there is no timeline to wait for.
    /// The result is there right after the click on Done, and the name is stored all the same.
    /// </summary>
    [Fact]
    public void A_friend_the_screen_does_not_have_is_named_at_once()
    {
        var flow = Open("elephant");
        Assert.DoesNotContain(SceneObject.Find("Targets")!.transform.children, c => c.sceneObject.activeSelf);
        Click("A");
        Click("Done");
        Assert.True(flow.GetLastResult()!.succeeded);
        Assert.Equal("A", NatureData.GetNamedItem("elephant", "ELEPHANT"));
    }

    /// <summary>
    /// Typing "rex9 " gives REX: letters are raised to capitals, the digit and the space are
    /// dropped. "ZZ" and Backspace then arrive before the same step and leave one Z, so the entry
    /// is REXZ. With input blocked the entry stays null, Enter confirms nothing, and the name falls
    /// back to DOG.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_keyboard_types_clears_and_confirms_unless_input_is_blocked(bool blocked)
    {
        var flow = Open("wolf");
        Scenes.FindFirst<SceneManagerBase>()!.BlockInput(blocked);
        _bed.host.Type("rex9 ");
        _bed.host.Step();
        _bed.host.Type("ZZ");
        _bed.host.PressKey(Platform.Core.Key.Backspace);
        _bed.host.Step();
        Assert.Equal(blocked ? null : "REXZ", Naming._currentEntry);
        _bed.host.PressKey(Platform.Core.Key.Enter);
        _bed.host.Step();
        Assert.Equal(!blocked, Naming._done);
        Assert.Equal(blocked ? "DOG" : "REXZ", NatureData.GetNamedItem("wolf", "DOG"));
        if (blocked) Assert.Null(flow.GetLastResult());
    }

    /// <summary>
    /// Neither key may finish the screen or write an empty name, so the test checks that the
    /// storage key does not exist at all.
    /// </summary>
    [Fact]
    public void Enter_does_nothing_while_the_entry_is_empty()
    {
        Open("wolf");
        _bed.host.PressKey(Platform.Core.Key.Enter);
        _bed.host.PressKey(Platform.Core.Key.Backspace);
        _bed.host.Step();
        Assert.False(Naming._done);
        Assert.False(Store.HasKey("_named.item.wolf"));
    }
}
