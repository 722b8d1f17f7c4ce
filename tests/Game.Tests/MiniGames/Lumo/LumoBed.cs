/*
 * Builds the scenes for the choices level tests and records what happens in them. There are two
 * paths: Level without a parent gives a level that is observed at once, while Wrapped builds an
 * inactive template that Run has the container copy, observe and start. Wrapped must therefore
 * come before Run, and game and level are usable only after Run. Both paths write to the shared
 * journal in the order in which events are raised, which is what the tests compare.
 */
using Game.Tests.MiniGames.Choices;
using Lumo;
using Vorn.MiniGames;
using Vorn.UI;

namespace Game.Tests.MiniGames.Lumo;

using Platform.Actions;
using Platform.Content;
using Platform.Core;
using Platform.Events;
using Platform.Hosting;
using Platform.Timeline;
using Platform.UI;

/// <summary>
/// A choices level built in code: its own canvas with three buttons (each with an icon child),
/// stages with an icon per option and the right answer A, and timelines under the level. It
/// stands alone in the scene, or inside a wrapper game whose panel has three option buttons.
/// </summary>
public sealed class LumoBed : IDisposable
{
    /// <summary>
    /// Created by a field initialiser, so the host exists before the constructor body makes the
    /// first scene objects.
    /// </summary>
    public readonly HeadlessHost host = new();
    public readonly SceneManagerBase manager;
    public readonly KeepingContainer container;
    public readonly List<string> journal = new();
    /// <summary>
    /// Set by Wrapped and null for a level that stands alone. Run copies it, and Option uses it as
    /// the target of the button bindings.
    /// </summary>
    public LumoLcc1Wrapper? template;
    /// <summary>
    /// The container's running copy, set by Run. Changes to the template after that point are made
    /// on a different object.
    /// </summary>
    public LumoLcc1Wrapper game = null!;

    public static readonly Sprite Star = Sprite.Shape(SpriteShape.Star), Heart = Sprite.Shape(SpriteShape.Heart), Ball = Sprite.Shape(SpriteShape.Circle);

    public LumoBed()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        manager = new SceneObject("Scene Manager").AddComponent<SceneManagerBase>();
        container = new SceneObject("Container").AddComponent<KeepingContainer>();
    }

    /// <summary>A level with <paramref name="stages"/> stages, each with a timeline intro of <paramref name="intro"/> seconds (hold) and a 0.5 s timeline per option.</summary>
    public ChoicesLevel Level(int stages, Transform? parent = null, float intro = 0.5f)
    {
        var root = new SceneObject("Level");
        if (parent != null) root.transform.SetParent(parent, false);
        var level = root.AddComponent<ChoicesLevel>();
        var canvas = RectTransform.CreateObject("Level UI", root.transform);
        canvas.sceneObject.AddComponent<Canvas>();
        canvas.sceneObject.AddComponent<UIRaycaster>();
        level.buttonA = LevelButton(canvas, "A");
        level.buttonB = LevelButton(canvas, "B");
        level.buttonC = LevelButton(canvas, "C");
        level.stages = new ChoicesLevelStage[stages];
        for (int i = 0; i < stages; i++)
        {
            var o = new SceneObject($"Stage {i}");
            o.transform.SetParent(root.transform, false);
            // The right answer is left at its default, which the tests take to be A. A test that
            // wants another answer sets correct on the returned level's stage.
            var stage = o.AddComponent<ChoicesLevelStage>();
            stage.introCutScene = Timeline(root.transform, $"Intro {i}", intro, TimelineWrapMode.Hold);
            stage.iconA = Star;
            stage.iconB = Heart;
            stage.iconC = Ball;
            stage.cutSceneA = Timeline(root.transform, $"A {i}", 0.5f, TimelineWrapMode.Hold);
            stage.cutSceneB = Timeline(root.transform, $"B {i}", 0.5f, TimelineWrapMode.Hold);
            stage.cutSceneC = Timeline(root.transform, $"C {i}", 0.5f, TimelineWrapMode.Hold);
            level.stages[i] = stage;
        }
        // A level under a parent belongs to a template, and what the tests play is the copy. Run
        // observes that copy instead.
        if (parent == null) Observe(level);
        return level;
    }

    /// <summary>Notes the stage and level events in the journal (listeners stay with the object they are added to).</summary>
    void Observe(ChoicesLevel level)
    {
        for (int i = 0; i < level.stages.Length; i++)
        {
            var stage = level.stages[i];
            // A test may have cleared a stage on the template before Run brings its copy here.
            if (stage == null) continue;
            // The lambdas need a variable of their own per pass. Capturing i would share one
            // variable, and after a loop over 3 stages every listener would write "stage 3".
            int n = i;
            stage.onStageStart.AddListener(() => journal.Add($"stage {n} start"));
            stage.onShowOptions.AddListener(() => journal.Add($"stage {n} options"));
            stage.onStageSucceed.AddListener(() => journal.Add($"stage {n} succeed"));
            stage.onStageFail.AddListener(() => journal.Add($"stage {n} fail"));
        }
        level.onLevelSucceed.AddListener(() => journal.Add("level succeed"));
        level.onLevelFail.AddListener(() => journal.Add("level fail"));
    }

    static Button LevelButton(RectTransform canvas, string name)
    {
        var b = RectTransform.CreateObject(name, canvas);
        b.sceneObject.AddComponent<Image>();
        var button = b.sceneObject.AddComponent<Button>();
        var icon = RectTransform.CreateObject("Icon", b);
        icon.sceneObject.AddComponent<Image>();
        return button;
    }

    /// <summary>
    /// Public so that a test can swap in a timeline of its own, such as a 1 s looping intro. The
    /// asset gets its duration and wrap mode before Prepare is called and before a player receives
    /// it.
    /// </summary>
    public static TimelinePlayer Timeline(Transform parent, string name, float duration, TimelineWrapMode wrap)
    {
        var asset = new TimelineAsset { duration = duration, wrapMode = wrap };
        asset.Prepare();
        var o = new SceneObject(name);
        o.transform.SetParent(parent, false);
        var player = o.AddComponent<TimelinePlayer>();
        player.asset = asset;
        return player;
    }

    /// <summary>A wrapper game template with its panel of three option buttons that pass picks on, around a level of that many stages.</summary>
    public ChoicesLevel Wrapped(int stages)
    {
        var root = new SceneObject("Wrapper");
        // Switched off before any component is added, so nothing below becomes active while the
        // template is still half built.
        root.SetActive(false);
        template = root.AddComponent<LumoLcc1Wrapper>();
        // With manual release the game object outlives its result, so tests can still read button
        // styles and the level after the end.
        template.releaseMode = MiniGame.ReleaseMode.Manual;
        var canvas = RectTransform.CreateObject("Canvas", root.transform);
        canvas.sceneObject.AddComponent<Canvas>();
        canvas.sceneObject.AddComponent<UIRaycaster>();
        var panel = RectTransform.CreateObject("Panel", canvas);
        panel.sceneObject.SetActive(false);
        template.buttonGroup = panel.sceneObject.AddComponent<AnimatedDisplayObject>();
        // Option binds to the template field, so that field must be assigned before these three
        // calls.
        template.buttonA = Option(panel, "A", nameof(LumoLcc1Wrapper.ForwardSelectionA));
        template.buttonB = Option(panel, "B", nameof(LumoLcc1Wrapper.ForwardSelectionB));
        template.buttonC = Option(panel, "C", nameof(LumoLcc1Wrapper.ForwardSelectionC));
        // Hands back the template's level, which a test may still change. Such changes reach the
        // game only if they are made before Run copies the template.
        return Level(stages, root.transform);
    }

    PastelButton Option(RectTransform panel, string name, string forward)
    {
        var o = Component.Instantiate(Resources.LoadTemplate("Views/PastelButton")!, panel);
        o.name = name;
        var b = o.GetComponent<PastelButton>()!;
        // Bound by target and method name, not by a listener, so the binding is data that the
        // configuration check can compare with the option's own method.
        b.onValidClick.bindings.Add(new EventBinding(template!, forward));
        return b;
    }

    /// <summary>
    /// Copies the template, attaches the journal to the copy and only then starts it. Listeners
    /// added after the start could miss early events such as "stage 0 start".
    /// </summary>
    public LumoLcc1Wrapper Run()
    {
        game = (LumoLcc1Wrapper)container.PreloadMiniGame(template!, 0)!;
        game.onCompleteStep.AddListener(() => journal.Add("complete step"));
        game.onFailStep.AddListener(() => journal.Add("fail step"));
        game.onComplete.AddListener(() => journal.Add("complete"));
        // The prepared copy is still inactive here, so the search has to include inactive objects
        // to find the level.
        Observe(game.GetComponentInChildren<ChoicesLevel>(includeInactive: true)!);
        container.Start();
        host.Step();
        return game;
    }

    /// <summary>
    /// The level inside the running copy, not the template's level that Wrapped returned.
    /// </summary>
    public ChoicesLevel level => game.GetLevel()!;

    /// <summary>
    /// Accepts the Show state as well as Active, so it is looser than a wait for Active alone.
    /// </summary>
    public bool PanelShown => game.buttonGroup!.GetState() is AoState.Active or AoState.Show;

    public void Dispose() => host.Dispose();
}
