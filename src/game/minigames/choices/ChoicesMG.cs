using System.Collections;
using Vorn.UI;

namespace Vorn.MiniGames;

using Platform.Actions;
using Platform.Core;
using Platform.Events;
using Platform.Scenes;
using Platform.Timeline;
using Platform.UI;

/// <summary>
/// The choices game: a row of questions, each answered by picking one of up to three option
/// buttons. A right pick moves on to the next question after a short pause; a wrong pick ends
/// the game as lost at that question, so that a retry begins there again. Answering every
/// question wins.
/// </summary>
public class ChoicesMG : MiniGame
{
    /// <summary>Pause between a right answer and the next question.</summary>
    public const float NEXT_STEP_PAUSE = 1f;

    /// <summary>Play the success haptic on a right pick and the failure haptic on a wrong one.</summary>
    public bool vibrations = true;
    /// <summary>The first question; below 0 means: the "_progress" start parameter.</summary>
    public int startStep = -1;
    public ChoiceStep[] steps = Array.Empty<ChoiceStep>();
    /// <summary>The panel that holds the three option buttons.</summary>
    public AnimatedDisplayObject? buttonGroup;
    public PastelButton? buttonA;
    public PastelButton? buttonB;
    public PastelButton? buttonC;
    public EventList onStartStep = new();
    /// <summary>A right option was picked (before its cut-scene).</summary>
    public EventList onSelectCorrect = new();
    /// <summary>A wrong option was picked (before its cut-scene).</summary>
    public EventList onSelectFail = new();
    /// <summary>A right pick has played out (after its cut-scene).</summary>
    public EventList onCompleteStep = new();
    /// <summary>A wrong pick has played out (after its cut-scene).</summary>
    public EventList onFailStep = new();
    public EventList onComplete = new();

    protected int _currentStep;
    protected SceneManagerBase? _sceneManager;

    public override void OnPrepare(MiniGameContainer container)
    {
        base.OnPrepare(container);
        _sceneManager = Scenes.FindFirst<SceneManagerBase>();
        foreach (var step in steps)
            if (step?.rootStepAssets != null) step.rootStepAssets.SetActive(false);
    }

    public override IEnumerator OnExecute()
    {
        yield return base.OnExecute();
        // A negative resume point cannot name a question: begin at the first one.
        if (startStep < 0) startStep = Math.Max(0, GetProgressParameter());
        _currentStep = startStep;
        ActivateStep(startStep);
    }

    public int GetCurrentStep() => _currentStep;

    public override int GetCurrentProgress() => _running ? _currentStep : base.GetCurrentProgress();

    /// <summary>The right answer of the current question; <see cref="ChoiceStep.OptionChoice.None"/> when there is none.</summary>
    public ChoiceStep.OptionChoice GetCorrectOption() => GetStep(_currentStep)?.correct ?? ChoiceStep.OptionChoice.None;

    public int GetStepCount() => steps.Length;

    /// <summary>The button that stands for an option.</summary>
    public PastelButton? GetButton(ChoiceStep.OptionChoice option) => option switch
    {
        ChoiceStep.OptionChoice.A => buttonA,
        ChoiceStep.OptionChoice.B => buttonB,
        ChoiceStep.OptionChoice.C => buttonC,
        _ => null,
    };

    protected ChoiceStep? GetStep(int step) => step >= 0 && step < steps.Length ? steps[step] : null;

    /// <summary>Starts a question, or wins when there is no such question.</summary>
    protected void ActivateStep(int step)
    {
        if (step < steps.Length && GetStep(step) is { } next)
        {
            if (step != _currentStep)
            {
                GetStep(_currentStep)?.rootStepAssets?.SetActive(false);
                _currentStep = step;
            }
            next.rootStepAssets?.SetActive(true);
            if (next.cutSceneIdle != null) RunCutScene(next.cutSceneIdle, null);
            StartRoutine(ActivateOptionButtons(next), nameof(ActivateOptionButtons));
            onStartStep.Invoke();
        }
        else
        {
            onComplete.Invoke();
            TriggerEnd(true);
        }
    }

    /// <summary>Shows the options of a question after its lead-in and lets the player pick.</summary>
    protected IEnumerator ActivateOptionButtons(ChoiceStep step)
    {
        yield return Wait.Seconds(step.timeBeforeOptions);
        PlaceOption(buttonA, step.optionA);
        PlaceOption(buttonB, step.optionB);
        PlaceOption(buttonC, step.optionC);
        if (EngineObject.Alive(_sceneManager)) _sceneManager!.BlockInput(false);
        if (EngineObject.Alive(buttonGroup)) buttonGroup!.SetActiveAnimated(true);
    }

    void PlaceOption(PastelButton? button, Sprite? icon)
    {
        if (icon != null) ShowButton(button, icon);
        else if (EngineObject.Alive(button)) button!.sceneObject.SetActive(false);
    }

    /// <summary>Shows a button with an icon, every style off.</summary>
    protected void ShowButton(PastelButton? button, Sprite? icon)
    {
        if (!EngineObject.Alive(button)) return;
        button!.sceneObject.SetActive(true);
        button.EnableStyle(PastelButton.StyleSelect, false);
        button.EnableStyle(PastelButton.StyleCorrect, false);
        button.EnableStyle(PastelButton.StyleWrong, false);
        if (EngineObject.Alive(button.icon))
        {
            button.icon!.sprite = icon;
            button.icon.sceneObject.SetActive(icon != null);
        }
    }

    public void SelectOptionA() => Select(ChoiceStep.OptionChoice.A, buttonA);

    public void SelectOptionB() => Select(ChoiceStep.OptionChoice.B, buttonB);

    public void SelectOptionC() => Select(ChoiceStep.OptionChoice.C, buttonC);

    void Select(ChoiceStep.OptionChoice option, PastelButton? button)
    {
        var step = GetStep(_currentStep);
        if (step == null) return;
        bool correct = step.correct == option;
        if (correct) onSelectCorrect.Invoke();
        else onSelectFail.Invoke();
        if (EngineObject.Alive(_sceneManager)) _sceneManager!.BlockInput(true);
        StopCutScene(step.cutSceneIdle);
        AnimateOptionSelection(button, step.CutScene(option),
            correct ? () => HandleCorrectStep(button) : () => HandleWrongStep(button));
    }

    /// <summary>Marks the pick and plays its cut-scene; <paramref name="done"/> follows it (at once without one).</summary>
    protected void AnimateOptionSelection(PastelButton? button, SceneObject? cutScene, Action done)
    {
        bool started = cutScene != null && RunCutScene(cutScene, done);
        if (EngineObject.Alive(button)) button!.EnableStyle(PastelButton.StyleSelect, true);
        if (!started) done();
    }

    protected void HandleCorrectStep(PastelButton? button)
    {
        onCompleteStep.Invoke();
        bool alive = EngineObject.Alive(button);
        if (alive) button!.EnableStyle(PastelButton.StyleSelect, false);
        if (vibrations) Vibration(StockVibration.Success);
        if (alive) button!.EnableStyle(PastelButton.StyleCorrect, true);
        StartRoutine(OnNextStep(), nameof(OnNextStep));
    }

    protected void HandleWrongStep(PastelButton? button)
    {
        onFailStep.Invoke();
        bool alive = EngineObject.Alive(button);
        if (alive) button!.EnableStyle(PastelButton.StyleSelect, false);
        if (vibrations) Vibration(StockVibration.Failure);
        if (alive) button!.EnableStyle(PastelButton.StyleWrong, true);
        TriggerEnd(false);
    }

    /// <summary>After a right pick: a pause, the panel hides, then the next question.</summary>
    protected virtual IEnumerator OnNextStep()
    {
        int next = _currentStep + 1;
        yield return Wait.Seconds(NEXT_STEP_PAUSE);
        if (EngineObject.Alive(buttonGroup))
        {
            buttonGroup!.SetActiveAnimated(false);
            while (EngineObject.Alive(buttonGroup) && buttonGroup!.GetState() != AoState.Inactive) yield return Wait.EndOfFrame;
        }
        ActivateStep(next);
    }

    // ---- authored configuration ----

    /// <summary>A choices level of the story asks at least this many questions.</summary>
    public const int MIN_STEPS = 3;

    static readonly ChoiceStep.OptionChoice[] Options = { ChoiceStep.OptionChoice.A, ChoiceStep.OptionChoice.B, ChoiceStep.OptionChoice.C };

    /// <summary>
    /// Every question has its scenery, an idle scene and a shown right answer, every option shown
    /// has a scene to play, and every option in use has a button that picks it in this game.
    /// </summary>
    public override void CheckConfiguration(List<string> problems)
    {
        base.CheckConfiguration(problems);
        if (steps.Length < MIN_STEPS) problems.Add($"{steps.Length} question(s); a choices game asks at least {MIN_STEPS}");
        if (buttonGroup == null) problems.Add("no options panel (buttonGroup)");
        var used = new HashSet<ChoiceStep.OptionChoice>();
        for (int i = 0; i < steps.Length; i++)
        {
            var step = steps[i];
            if (step == null)
            {
                problems.Add($"question {i}: missing");
                continue;
            }
            if (step.rootStepAssets == null) problems.Add($"question {i}: no scenery (rootStepAssets)");
            if (step.cutSceneIdle == null) problems.Add($"question {i}: no idle cut-scene");
            else if (!CanRun(step.cutSceneIdle)) problems.Add($"question {i}: the idle cut-scene has nothing to play");
            if (step.Icon(step.correct) == null) problems.Add($"question {i}: the right answer ({step.correct}) is not among the options shown");
            foreach (var option in Options)
            {
                if (step.Icon(option) == null) continue;
                used.Add(option);
                if (!CanRun(step.CutScene(option))) problems.Add($"question {i}: option {option} has no cut-scene to play");
            }
        }
        foreach (var option in Options)
        {
            if (!used.Contains(option)) continue;
            var button = GetButton(option);
            string select = "SelectOption" + option;
            if (button == null) problems.Add($"option {option} is shown but has no button");
            else if (!button.onValidClick.bindings.Exists(b => b.method == select && (ReferenceEquals(b.target, sceneObject) || ReferenceEquals(b.target, this))))
                problems.Add($"the button of option {option} does not call {select} on this game");
        }
    }

    /// <summary>True when <see cref="MiniGame.RunCutScene"/> finds something to play on the object.</summary>
    static bool CanRun(SceneObject? cutScene)
    {
        if (cutScene == null) return false;
        if (cutScene.GetComponent<TimelinePlayer>() is { } timeline) return timeline.asset != null;
        return cutScene.GetComponent<BehaviourTreeOwner>() != null || cutScene.GetComponent<StateMachineOwner>() != null
               || cutScene.GetComponent<ActionListPlayer>() != null;
    }

    /// <summary>Ends the game: a win scores every question, a loss the question it stopped at, which is also where a retry begins.</summary>
    protected void TriggerEnd(bool success)
    {
        if (EngineObject.Alive(_sceneManager)) _sceneManager!.BlockInput(false);
        if (success) End(steps.Length, MiniGameResult.LevelResult.Succeed, -1, "", steps.Length);
        else End(_currentStep, MiniGameResult.LevelResult.Fail, -1, "", _currentStep);
    }
}
