using System.Collections;
using Lumo;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;
using Vorn.MiniGames;
using Vorn.UI;

/// <summary>
/// Puts a self-contained choices level under the mini-game framework: the level's own UI is
/// hidden, each stage's options come up on this game's own buttons, a pick is passed on to the
/// level, and the stages' outcomes become the choices game's right and wrong picks and its
/// result. A failed stage ends the game (the level does not start it again here).
/// </summary>
public class LumoLcc1Wrapper : ChoicesMG
{
    ChoicesLevel? _level;
    ChoicesLevelStage? _stage;
    int _stageN;
    PastelButton? _lastButton;
    bool _busy;

    /// <summary>The level this game plays.</summary>
    public ChoicesLevel? GetLevel() => _level;

    public override void OnPrepare(MiniGameContainer container) => base.OnPrepare(container);

    public override IEnumerator OnExecute()
    {
        NotifyStartExecution();
        _level = Scenes.FindFirst<ChoicesLevel>();
        if (_level == null)
        {
            Log.Warning($"{displayName}: no choices level to play");
            End(0, MiniGameResult.LevelResult.Fail, -1, "", 0);
            yield break;
        }
        _level.restartStageOnFail = false;
        _level.sceneObject.SetActive(false);
        yield return Wait.EndOfFrame;
        _level.sceneObject.SetActive(true);
        DisableSourceUi();
        if (_level.GetComponentInChildren<Camera>() != null) DisableStockCamera();
        // The wrapper always begins at the first stage.
        _stageN = 0;
        BindStage(0);
        _level.StartGame(0);
        while (IsRunning()) yield return Wait.EndOfFrame;
    }

    protected bool BindStage(int s)
    {
        _stage = null;
        if (_level == null || s < 0 || s >= _level.stages.Length || _level.stages[s] == null) return false;
        _stage = _level.stages[s];
        _stage.onShowOptions.AddListener(OnOptions);
        _stage.onStageSucceed.AddListener(OnStageSucceeded);
        _stage.onStageFail.AddListener(OnStageFailed);
        return true;
    }

    protected void ReleaseStage() => _stage = null;

    /// <summary>Hides the level's own UI: the first canvas in its hierarchy.</summary>
    protected void DisableSourceUi()
    {
        var canvas = _level?.GetComponentInChildren<Canvas>();
        canvas?.sceneObject.SetActive(false);
    }

    void OnOptions() => StartRoutine(_ShowOptionsWhenFree(), nameof(_ShowOptionsWhenFree));

    IEnumerator _ShowOptionsWhenFree()
    {
        while (_busy) yield return Wait.EndOfFrame;
        if (_stage != null) ActivateOptionsFromLcc1(_stage);
    }

    protected void ActivateOptionsFromLcc1(ChoicesLevelStage stage)
    {
        Place(buttonA, stage.iconA);
        Place(buttonB, stage.iconB);
        Place(buttonC, stage.iconC);
        if (EngineObject.Alive(_sceneManager)) _sceneManager!.BlockInput(false);
        if (EngineObject.Alive(buttonGroup)) buttonGroup!.SetActiveAnimated(true);
    }

    void Place(PastelButton? button, Sprite? icon)
    {
        if (icon != null) ShowButton(button, icon);
        else if (EngineObject.Alive(button)) button!.sceneObject.SetActive(false);
    }

    public void ForwardSelectionA() => Forward(buttonA, 0);

    public void ForwardSelectionB() => Forward(buttonB, 1);

    public void ForwardSelectionC() => Forward(buttonC, 2);

    void Forward(PastelButton? button, int option)
    {
        if (EngineObject.Alive(_sceneManager)) _sceneManager!.BlockInput(true);
        _lastButton = button;
        _level?.ClickOption(option);
    }

    void OnStageSucceeded() => HandleCorrectStep(_lastButton);

    void OnStageFailed()
    {
        onFailStep.Invoke();
        bool alive = EngineObject.Alive(_lastButton);
        if (alive) _lastButton!.EnableStyle(PastelButton.StyleSelect, false);
        if (vibrations) Vibration(StockVibration.Failure);
        if (alive) _lastButton!.EnableStyle(PastelButton.StyleWrong, true);
        // The failure view that follows takes touches.
        if (EngineObject.Alive(_sceneManager)) _sceneManager!.BlockInput(false);
        End(_stageN, MiniGameResult.LevelResult.Fail, -1, "", _stageN);
    }

    protected override IEnumerator OnNextStep()
    {
        _busy = true;
        _stageN += 1;
        bool hasNext = BindStage(_stageN);
        yield return Wait.Seconds(NEXT_STEP_PAUSE);
        if (EngineObject.Alive(buttonGroup))
        {
            buttonGroup!.SetActiveAnimated(false);
            while (EngineObject.Alive(buttonGroup) && buttonGroup!.GetState() != AoState.Inactive) yield return Wait.EndOfFrame;
        }
        _busy = false;
        if (hasNext) yield break;
        onComplete.Invoke();
        if (EngineObject.Alive(_sceneManager)) _sceneManager!.BlockInput(false);
        End(_level?.stages.Length ?? 0, MiniGameResult.LevelResult.Succeed, -1, "", 0);
    }

    // ---- authored configuration ----

    static readonly ChoicesLevelStage.CorrectOption[] Options = { ChoicesLevelStage.CorrectOption.A, ChoicesLevelStage.CorrectOption.B, ChoicesLevelStage.CorrectOption.C };

    /// <summary>
    /// The game holds a choices level with its own UI and stages; every stage shows its right
    /// option and has a timeline for each option shown; every option in use has a button here
    /// that passes it on. (The choices game's own questions stay empty, so its check does not apply.)
    /// </summary>
    public override void CheckConfiguration(List<string> problems)
    {
        if (buttonGroup == null) problems.Add("no options panel (buttonGroup)");
        var level = GetComponentInChildren<ChoicesLevel>(includeInactive: true);
        if (level == null)
        {
            problems.Add("no choices level (a Lumo.ChoicesLevel) in the game");
            return;
        }
        if (level.GetComponentInChildren<Canvas>(includeInactive: true) == null) problems.Add("the choices level has no UI of its own (a canvas)");
        if (level.stages.Length == 0) problems.Add("the choices level has no stages");
        var used = new HashSet<ChoicesLevelStage.CorrectOption>();
        for (int i = 0; i < level.stages.Length; i++)
        {
            var stage = level.stages[i];
            if (stage == null)
            {
                problems.Add($"stage {i}: missing");
                continue;
            }
            if (stage.introCutScene?.asset == null && stage.delayOptions < 0) problems.Add($"stage {i}: no intro timeline and no delay before the options");
            if (stage.Icon(stage.correct) == null) problems.Add($"stage {i}: the right option ({stage.correct}) is not offered");
            foreach (var option in Options)
            {
                if (stage.Icon(option) == null) continue;
                used.Add(option);
                if (stage.CutScene(option)?.asset == null) problems.Add($"stage {i}: option {option} has no timeline to play");
            }
        }
        foreach (var option in Options)
        {
            if (!used.Contains(option)) continue;
            var button = option switch { ChoicesLevelStage.CorrectOption.A => buttonA, ChoicesLevelStage.CorrectOption.B => buttonB, _ => buttonC };
            string forward = "ForwardSelection" + option;
            if (button == null) problems.Add($"option {option} is offered but has no button");
            else if (!button.onValidClick.bindings.Exists(b => b.method == forward && (ReferenceEquals(b.target, sceneObject) || ReferenceEquals(b.target, this))))
                problems.Add($"the button of option {option} does not call {forward} on this game");
        }
    }
}
