using System.Collections;

namespace Vorn.MiniGames;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Events;
using Platform.Rendering;
using Platform.UI;

/// <summary>
/// The press-and-let-go game: the player presses inside the required area, holds while the press
/// cut-scene plays, and lets go at the right moment. The game does not measure time itself: state
/// markers on the press timeline say how the moment is going (-2 too short, -1 a little short,
/// 0 perfect, 1 a little long, 2 too long), and the state at the release is the judgement.
/// </summary>
public class PerfectPress : MiniGame
{
    /// <summary>The judged states, as the state markers set them.</summary>
    public const int FAIL_SHORT = -2, OK_SHORT = -1, PERFECT = 0, OK_LONG = 1, FAIL_LONG = 2;

    /// <summary>A too-short release lets the player press again instead of failing.</summary>
    public bool allowIncrementalPress;
    /// <summary>When false, holding until the state passes a little-long fails at once.</summary>
    public bool allowLoop;
    public int scoreOk = 1;
    public int scorePerfect = 3;
    /// <summary>Played first; the game begins when it completes.</summary>
    public SceneObject? cutSceneIntro;
    /// <summary>Played while the game waits for the press.</summary>
    public SceneObject? cutSceneStart;
    public bool stopStartOnPress;
    /// <summary>Played from the press on; it carries the state markers.</summary>
    public SceneObject? cutScenePress;
    public bool stopPressOnRelease;
    /// <summary>Played on every release.</summary>
    public SceneObject? cutSceneRelease;
    public SceneObject? cutScenePerfect;
    public SceneObject? cutSceneOkShort;
    public SceneObject? cutSceneOkLong;
    public SceneObject? cutSceneFailShort;
    public SceneObject? cutSceneFailLong;
    public Camera? camera;
    public Light? light;
    public StockVibration actionVibration = StockVibration.Selection;
    /// <summary>The press must start inside it; none means anywhere.</summary>
    public Image? requiredArea;
    public EventList onIntro = new();
    public EventList onStart = new();
    public EventList onPress = new();
    public EventList onRelease = new();
    public EventList onGameCompleted = new();
    public EventList onGameFailed = new();
    /// <summary>The state seen in the last frame of a hold, for inspection only.</summary>
    public int debugState;

    bool _blockPress;
    int _releaseState;
    bool _markCompleted;
    bool _failed;

    protected bool IsCompleted() => _markCompleted;

    protected bool CanPress() => !_blockPress;

    protected int GetLastReleaseState() => _releaseState;

    protected int GetCurrentState() => _lastStateTriggerInt;

    public override IEnumerator OnExecute()
    {
        if (camera != null) DisableStockCamera();
        if (light != null) DisableStockLight();
        SetRequiredInteractionArea(requiredArea);
        yield return base.OnExecute();
        onIntro.Invoke();
        if (!RunCutScene(cutSceneIntro, StartLogic)) StartLogic();
    }

    void StartLogic() => StartRoutine(_Logic(), nameof(_Logic));

    IEnumerator _Logic()
    {
        _blockPress = true;
        RunCutScene(cutSceneStart, null);
        yield return Wait.EndOfFrame;
        _blockPress = false;
        onStart.Invoke();
        // Presses count from the next frame on: a touch of the frame the wait began in is not one.
        yield return null;
        while (true)
        {
            if (_markCompleted)
            {
                Log.Info(" == END == ");
                yield break;
            }
            if (_blockPress) Log.Info(" == BLOCKED == ");
            if (!_blockPress && Input.pointerDown && IsInRequiredArea(Input.pointerPosition))
            {
                Vibration(actionVibration);
                TriggerPress();
                // The first release check is made in the frame of the press.
                while (!Input.pointerUp && !_markCompleted)
                {
                    yield return null;
                    if (!allowLoop && GetCurrentState() > OK_LONG) TriggerOverrun();
                    debugState = GetCurrentState();
                }
                if (!_failed) TriggerRelease();
            }
            yield return null;
            if (_markCompleted) Log.Info(" == COMPLETED? True == ");
        }
    }

    protected void TriggerPress()
    {
        Log.Info("== TRIGGER PRESS ==");
        onPress.Invoke();
        if (stopStartOnPress) StopCutScene(cutSceneStart);
        RunCutScene(cutScenePress, null);
    }

    void TriggerRelease()
    {
        Log.Info("== TRIGGER RELEASE ==");
        _releaseState = Judged(GetCurrentState());
        onRelease.Invoke();
        if (stopPressOnRelease) StopCutScene(cutScenePress);
        RunCutScene(cutSceneRelease, null);
        switch (_releaseState)
        {
            case PERFECT: Succeed(cutScenePerfect); break;
            case OK_SHORT: Succeed(cutSceneOkShort); break;
            case OK_LONG: Succeed(cutSceneOkLong); break;
            case FAIL_LONG:
                _markCompleted = true;
                if (!RunCutScene(cutSceneFailLong, TriggerFail)) TriggerFail();
                break;
            case FAIL_SHORT when allowIncrementalPress:
                // Not yet: the next press is a new attempt.
                RunCutScene(cutSceneFailShort, null);
                break;
            case FAIL_SHORT:
                _markCompleted = true;
                if (!RunCutScene(cutSceneFailShort, TriggerFail)) TriggerFail();
                break;
        }
    }

    void Succeed(SceneObject? cutScene)
    {
        _markCompleted = true;
        if (!RunCutScene(cutScene, TriggerSuccess)) TriggerSuccess();
    }

    /// <summary>
    /// A state a marker set outside -2..2 is judged as the nearest miss, so that a release always
    /// has an outcome and the level cannot stall on a mis-set marker.
    /// </summary>
    int Judged(int state)
    {
        if (state is >= FAIL_SHORT and <= FAIL_LONG) return state;
        int judged = state < FAIL_SHORT ? FAIL_SHORT : FAIL_LONG;
        Log.Warning($"{displayName}: released at state {state}, outside {FAIL_SHORT}..{FAIL_LONG}; judged as {judged}");
        return judged;
    }

    /// <summary>Held too long: the game is lost during the hold, without waiting for the release.</summary>
    void TriggerOverrun()
    {
        // The overrun is the judgement: the result says "too long", not the state of an earlier release.
        _releaseState = FAIL_LONG;
        _markCompleted = true;
        _blockPress = true;
        if (!RunCutScene(cutSceneFailLong, TriggerFail)) TriggerFail();
    }

    void TriggerSuccess()
    {
        _markCompleted = true;
        _failed = false;
        _blockPress = true;
        onGameCompleted.Invoke();
        End(_releaseState == PERFECT ? scorePerfect : scoreOk, MiniGameResult.LevelResult.Succeed, _releaseState, "", 0);
    }

    void TriggerFail()
    {
        if (_failed) return;
        _markCompleted = true;
        _failed = true;
        _blockPress = true;
        onGameFailed.Invoke();
        End(0, MiniGameResult.LevelResult.Fail, _releaseState, "", 0);
    }

    // ---- authored configuration ----

    /// <summary>
    /// The press cut-scene is there to play and sets the states the release is judged by, and
    /// the press reaches a place the player can touch.
    /// </summary>
    public override void CheckConfiguration(List<string> problems)
    {
        base.CheckConfiguration(problems);
        if (!TimingCheck.CanRun(cutScenePress)) problems.Add("no press cut-scene to play (cutScenePress)");
        else TimingCheck.StatesOf(cutScenePress!, problems, "the press cut-scene");
        if (cutSceneIntro != null && !TimingCheck.CanRun(cutSceneIntro)) problems.Add("the intro cut-scene has nothing to play");
        if (requiredArea == null) problems.Add("no place to press (requiredArea)");
        if (scorePerfect < scoreOk) problems.Add($"a perfect release scores less ({scorePerfect}) than an ok one ({scoreOk})");
    }
}
