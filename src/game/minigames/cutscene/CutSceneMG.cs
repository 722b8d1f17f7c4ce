using System.Collections;

namespace Vorn.MiniGames;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Events;
using Platform.Rendering;

/// <summary>
/// A story moment as a level: one cut-scene plays and, when asked, the game waits for a new
/// touch before it ends. It always ends as won.
/// </summary>
public class CutSceneMG : MiniGame
{
    /// <summary>The timeline, behaviour tree, state machine or action list to play.</summary>
    public SceneObject? cutScene;
    /// <summary>After the cut-scene, wait for a touch that begins then.</summary>
    public bool tapToContinue = true;
    public Camera? overrideCamera;
    public Light? overrideLight;
    public EventList onStart = new();
    public EventList onCutSceneDone = new();
    public EventList onContinue = new();

    bool _waitingForTap;

    /// <summary>The cut-scene is over and the game waits for the touch that ends it.</summary>
    public bool IsWaitingForTap() => _waitingForTap;

    public override IEnumerator OnExecute()
    {
        if (overrideCamera != null) DisableStockCamera();
        if (overrideLight != null) DisableStockLight();
        yield return base.OnExecute();
        onStart.Invoke();
        if (!RunCutScene(cutScene, OnCutSceneDone))
        {
            // Nothing to watch: say so, and go on as if it had played, so the level never stalls.
            Log.Warning($"{displayName}: no cut-scene to play; going on without it");
            OnCutSceneDone();
        }
    }

    public void OnCutSceneDone()
    {
        onCutSceneDone.Invoke();
        if (tapToContinue) StartRoutine(_WaitForTap(), nameof(_WaitForTap));
        else OnTap();
    }

    /// <summary>Waits for the pointer to go down; a finger already on the screen does not count.</summary>
    IEnumerator _WaitForTap()
    {
        _waitingForTap = true;
        while (IsRunning())
        {
            if (Input.pointerDown)
            {
                _waitingForTap = false;
                OnTap();
                yield break;
            }
            yield return null;
        }
    }

    public void OnTap()
    {
        onContinue.Invoke();
        End(1, MiniGameResult.LevelResult.Succeed, -1, "", 0);
    }

    // ---- authored configuration ----

    /// <summary>There is a cut-scene with something to play.</summary>
    public override void CheckConfiguration(List<string> problems)
    {
        base.CheckConfiguration(problems);
        if (cutScene == null) problems.Add("no cut-scene (cutScene)");
        else if (!TimingCheck.CanRun(cutScene)) problems.Add("the cut-scene has nothing to play");
    }
}
