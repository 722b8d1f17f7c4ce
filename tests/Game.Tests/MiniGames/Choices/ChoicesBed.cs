using Game.Tests.UI;
using Vorn.MiniGames;
using Vorn.UI;

namespace Game.Tests.MiniGames.Choices;

using Platform.Actions;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.UI;

/// <summary>A container that keeps the haptics and results it was given.</summary>
public class KeepingContainer : MiniGameContainer
{
    public readonly List<StockVibration> vibrations = new();
    public readonly List<MiniGameResult> results = new();
    public override void Vibration(StockVibration vibration) => vibrations.Add(vibration);
    public void Start() => StartMiniGame(results.Add);
}

/// <summary>
/// A choices game built in code around the real button template: a panel with three option
/// buttons, and steps that each have scenery of their own and an icon per option.
/// </summary>
public sealed class ChoicesBed : IDisposable
{
    public readonly HeadlessHost host = new();
    public readonly SceneManagerBase manager;
    public readonly KeepingContainer container;
    public readonly ChoicesMG template;
    public ChoicesMG game = null!;
    public readonly List<string> journal = new();
    public TimedHandler? panelHandler;

    public static readonly Sprite Star = Sprite.Shape(SpriteShape.Star), Heart = Sprite.Shape(SpriteShape.Heart), Ball = Sprite.Shape(SpriteShape.Circle);

    public ChoicesBed(int stepCount, float panelHide = 0f)
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        manager = new SceneObject("Scene Manager").AddComponent<SceneManagerBase>();
        container = new SceneObject("Container").AddComponent<KeepingContainer>();

        var root = new SceneObject("Choices");
        root.SetActive(false);
        template = root.AddComponent<ChoicesMG>();
        var canvas = RectTransform.CreateObject("Canvas", root.transform);
        canvas.sceneObject.AddComponent<Canvas>();
        canvas.sceneObject.AddComponent<UIRaycaster>();
        var panel = RectTransform.CreateObject("Panel", canvas);
        panel.sceneObject.SetActive(false);
        if (panelHide > 0)
        {
            panelHandler = panel.sceneObject.AddComponent<TimedHandler>();
            panelHandler.showTime = 0.2f;
            panelHandler.hideTime = panelHide;
        }
        template.buttonGroup = panel.sceneObject.AddComponent<AnimatedDisplayObject>();
        template.buttonA = Button(panel, "A");
        template.buttonB = Button(panel, "B");
        template.buttonC = Button(panel, "C");

        var steps = new ChoiceStep[stepCount];
        for (int i = 0; i < stepCount; i++)
        {
            var scenery = new SceneObject($"Scenery {i}");
            scenery.transform.SetParent(root.transform, false);
            steps[i] = new ChoiceStep { rootStepAssets = scenery, correct = ChoiceStep.OptionChoice.A, optionA = Star, optionB = Heart, optionC = Ball };
        }
        template.steps = steps;
    }

    static PastelButton Button(RectTransform parent, string name)
    {
        var o = Component.Instantiate(Resources.LoadTemplate("Views/PastelButton")!, parent);
        o.name = name;
        return o.GetComponent<PastelButton>()!;
    }

    /// <summary>Preloads at this progress, starts, and steps past the first end of frame.</summary>
    public ChoicesMG Run(int progress = 0)
    {
        game = (ChoicesMG)container.PreloadMiniGame(template, progress)!;
        // Listeners added at run time stay with the object they were added to, so they go on the copy.
        game.onStartStep.AddListener(() => journal.Add($"start {game.GetCurrentStep()}"));
        game.onSelectCorrect.AddListener(() => journal.Add("select correct"));
        game.onSelectFail.AddListener(() => journal.Add("select fail"));
        game.onCompleteStep.AddListener(() => journal.Add("complete step"));
        game.onFailStep.AddListener(() => journal.Add("fail step"));
        game.onComplete.AddListener(() => journal.Add("complete"));
        container.Start();
        host.Step();
        return game;
    }

    public ChoiceStep Step(int i) => game.steps[i];

    public bool PanelShown => game.buttonGroup!.GetState() is AoState.Active or AoState.Show;

    public void Dispose() => host.Dispose();
}
