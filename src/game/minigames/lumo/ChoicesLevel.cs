
namespace Lumo;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Events;
using Platform.UI;

/// <summary>
/// A self-contained choices level: its stages play one after the other, each offering its
/// options on the level's own three buttons. On its own the level starts itself and starts a
/// failed stage again; a wrapper can start it at a stage of its choosing instead.
/// </summary>
public class ChoicesLevel : Component
{
    /// <summary>The stages in order; unset entries are skipped.</summary>
    public ChoicesLevelStage[] stages = Array.Empty<ChoicesLevelStage>();
    public bool restartStageOnFail = true;
    /// <summary>The option buttons; each holds an active child with an image, its icon. Their clicks call <see cref="ClickOption"/> with 0, 1 and 2.</summary>
    public Button? buttonA;
    public Button? buttonB;
    public Button? buttonC;
    public EventList onLevelSucceed = new();
    public EventList onLevelFail = new();

    int _stage = -1;
    ChoicesLevelStage? _stageInstance;
    Image? _iconA, _iconB, _iconC;
    bool _manualActivation;

    /// <summary>The stage being played, if any.</summary>
    public ChoicesLevelStage? GetCurrentStage() => _stageInstance;

    public int GetStageIndex() => _stage;

    protected override void OnStart()
    {
        _stage = 0;
        if (_manualActivation) return;
        if (!StartCurrentStage()) Log.Warning("No stage could be started");
    }

    /// <summary>Starts the level at a stage, instead of by itself.</summary>
    public void StartGame(int stageProgress)
    {
        _manualActivation = true;
        _stage = stageProgress;
        StartCurrentStage();
    }

    bool StartCurrentStage()
    {
        if (buttonA != null && buttonB != null && buttonC != null)
        {
            _iconA = IconOf(buttonA);
            _iconB = IconOf(buttonB);
            _iconC = IconOf(buttonC);
            if (_iconA == null || _iconB == null || _iconC == null) Log.Warning("No buttons with embedded Image (icon) component found");
        }
        else Log.Warning("No buttons added to the Level component");
        foreach (var b in Buttons()) b?.sceneObject.SetActive(false);

        _stageInstance = null;
        while (true)
        {
            if (_stage >= 0 && _stage < stages.Length && stages[_stage] != null)
            {
                _stageInstance = stages[_stage];
                break;
            }
            if (_stage + 1 < stages.Length) _stage++;
            else break;
        }
        if (_stageInstance == null) return false;
        var running = _stageInstance;
        foreach (var s in stages)
            if (s != null && !ReferenceEquals(s, running)) s.sceneObject.SetActive(false);
        if (!running.sceneObject.activeSelf) running.sceneObject.SetActive(true);
        running.ActivateStage(this);
        return true;
    }

    static Image? IconOf(Button button)
    {
        foreach (var child in button.transform.children)
            if (child.sceneObject.activeSelf && child.sceneObject.GetComponent<Image>() is { } image) return image;
        return null;
    }

    Button?[] Buttons() => new[] { buttonA, buttonB, buttonC };

    public void OnShowOptions(ChoicesLevelStage stage)
    {
        Offer(buttonA, _iconA, stage.iconA);
        Offer(buttonB, _iconB, stage.iconB);
        Offer(buttonC, _iconC, stage.iconC);
    }

    static void Offer(Button? button, Image? iconImage, Sprite? icon)
    {
        if (icon == null || button == null) return;
        if (iconImage != null) iconImage.sprite = icon;
        button.sceneObject.SetActive(true);
        button.interactable = true;
    }

    /// <summary>A pick: 0 is A, 1 is B, 2 is C.</summary>
    public void ClickOption(int option)
    {
        switch (option)
        {
            case 0: _stageInstance?.OnSelectOption(ChoicesLevelStage.CorrectOption.A); break;
            case 1: _stageInstance?.OnSelectOption(ChoicesLevelStage.CorrectOption.B); break;
            case 2: _stageInstance?.OnSelectOption(ChoicesLevelStage.CorrectOption.C); break;
            default: Log.Warning("Unexpected option selected!"); break;
        }
        foreach (var b in Buttons())
            if (b != null) b.interactable = false;
    }

    public void OnStageSucceed(ChoicesLevelStage stage, ChoicesLevelStage.CorrectOption option)
    {
        Log.Info("Stage succeeded");
        _stage++;
        if (_stage < stages.Length) StartCurrentStage();
        else
        {
            Log.Info("Level complete / succeeded");
            onLevelSucceed.Invoke();
        }
    }

    public void OnStageFail(ChoicesLevelStage stage, ChoicesLevelStage.CorrectOption option)
    {
        Log.Info("Stage failed");
        onLevelFail.Invoke();
        if (!restartStageOnFail) return;
        Log.Info("  Restarting failed stage");
        StartCurrentStage();
    }
}
