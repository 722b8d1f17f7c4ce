using System.Collections;

namespace Vorn.MiniGames;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Events;
using Platform.Rendering;
using Platform.UI;

/// <summary>
/// The tap-at-the-right-moment game, over a row of rounds. In each round a cut-scene plays
/// whose state markers say how the moment is going (-2 and 2 misses, -1 and 1 ok, 0 perfect);
/// one tap per round is judged by the state at the tap. Hits score points; a miss fails the
/// game, retries the round or skips it. Either every round must be played without failing, or
/// a target score reached before the rounds run out.
/// </summary>
public class PerfectTap : MiniGame
{
    public enum PlayMode
    {
        PerfectOkFail = 0,
        ReachScore = 1,
    }

    public enum FailRoundMode
    {
        Fail = 0,
        Retry = 1,
        Skip = 2,
    }

    public PlayMode playMode = PlayMode.PerfectOkFail;
    /// <summary>The score that wins in <see cref="PlayMode.ReachScore"/>.</summary>
    public int targetScore = 5;
    /// <summary>Played once before the first round.</summary>
    public SceneObject? cutSceneStartIntro;
    /// <summary>What a miss does; always a skip in <see cref="PlayMode.ReachScore"/>.</summary>
    public FailRoundMode failRoundMode = FailRoundMode.Fail;
    public int scoreOk = 1;
    public int scorePerfect = 3;
    public PerfectTapStep[] rounds = Array.Empty<PerfectTapStep>();
    public Camera? camera;
    public Light? light;
    public StockVibration actionVibration = StockVibration.None;
    public bool successCompleteVibration = true;
    /// <summary>Taps count only inside it; none means anywhere.</summary>
    public Image? requiredArea;
    public EventList onStart = new();
    public EventList onStepIntro = new();
    public EventList onStepStart = new();
    public EventList onTap = new();
    public EventList onGameCompleted = new();
    public EventList onGameFailed = new();
    /// <summary>The last state seen while waiting for a tap, for inspection only.</summary>
    public int debugState;

    bool _blockTap;
    int _tapState;
    int _currentStep;
    int _score;
    SceneObject? _cutSceneIntro, _cutSceneStart, _cutSceneTapPerfect, _cutSceneTapOkShort, _cutSceneTapOkLong, _cutSceneTapFailShort, _cutSceneTapFailLong;

    protected bool CanTap() => !_blockTap;

    protected int GetLastTapState() => _tapState;

    protected int GetCurrentState() => _lastStateTriggerInt;

    /// <summary>The points so far, for the score shown on screen.</summary>
    public int GetScore() => _score;

    /// <summary>The round being played (from 0), for the rounds shown on screen.</summary>
    public int GetCurrentRound() => _currentStep;

    public override IEnumerator OnExecute()
    {
        if (camera != null) DisableStockCamera();
        if (light != null) DisableStockLight();
        SetRequiredInteractionArea(requiredArea);
        yield return base.OnExecute();
        onStart.Invoke();
        int first = GetProgressParameter();
        if (!RunCutScene(cutSceneStartIntro, () => StartStep(first))) StartStep(first);
    }

    void StartStep(int n)
    {
        _currentStep = n;
        if (n >= rounds.Length)
        {
            MiniGameResult.LevelResult result;
            if (playMode == PlayMode.ReachScore)
            {
                onGameFailed.Invoke();
                result = MiniGameResult.LevelResult.Fail;
            }
            else
            {
                onGameCompleted.Invoke();
                if (successCompleteVibration) Vibration(StockVibration.Success);
                result = MiniGameResult.LevelResult.Succeed;
            }
            End(_score, result, _tapState, "", 0);
            return;
        }
        StopCutScene(_cutSceneIntro);
        StopCutScene(_cutSceneStart);
        StopCutScene(_cutSceneTapPerfect);
        StopCutScene(_cutSceneTapOkShort);
        StopCutScene(_cutSceneTapOkLong);
        StopCutScene(_cutSceneTapFailShort);
        StopCutScene(_cutSceneTapFailLong);
        var round = rounds[n] ?? new PerfectTapStep();
        _cutSceneIntro = round.cutSceneIntro;
        _cutSceneStart = round.cutSceneStart;
        _cutSceneTapPerfect = round.cutSceneTapPerfect;
        _cutSceneTapOkShort = round.cutSceneTapOkShort;
        _cutSceneTapOkLong = round.cutSceneTapOkLong;
        _cutSceneTapFailShort = round.cutSceneTapFailShort;
        _cutSceneTapFailLong = round.cutSceneTapFailLong;
        onStepIntro.Invoke();
        if (!RunCutScene(_cutSceneIntro, StartLogic)) StartLogic();
    }

    void StartLogic() => StartRoutine(_Logic(), nameof(_Logic));

    IEnumerator _Logic()
    {
        if (playMode == PlayMode.ReachScore) failRoundMode = FailRoundMode.Skip;
        _blockTap = true;
        onStepStart.Invoke();
        RunCutScene(_cutSceneStart, null);
        yield return Wait.EndOfFrame;
        _blockTap = false;
        // Taps count from the next frame on: the tap that ended the last round is not this round's.
        yield return null;
        while (true)
        {
            if (!_blockTap && Input.pointerDown && IsInRequiredArea(Input.pointerPosition))
            {
                Vibration(actionVibration);
                TriggerTap();
                yield break;
            }
            yield return null;
            debugState = GetCurrentState();
        }
    }

    protected void TriggerTap()
    {
        _blockTap = true;
        _tapState = Judged(GetCurrentState());
        var round = _currentStep < rounds.Length ? rounds[_currentStep] : null;
        if (round != null && round.stopStartOnTap) StopCutScene(_cutSceneStart);
        onTap.Invoke();
        var cutScene = _tapState switch
        {
            0 => _cutSceneTapPerfect,
            1 => _cutSceneTapOkLong,
            2 => _cutSceneTapFailLong,
            -2 => _cutSceneTapFailShort,
            _ => _cutSceneTapOkShort,
        };
        if (!RunCutScene(cutScene, ProcessEndOfTap)) ProcessEndOfTap();
    }

    /// <summary>
    /// A state a marker set outside -2..2 is judged as the nearest miss, so that every tap has an
    /// outcome and the round cannot stall on a mis-set marker.
    /// </summary>
    int Judged(int state)
    {
        if (state is >= -2 and <= 2) return state;
        int judged = state < -2 ? -2 : 2;
        Log.Warning($"{displayName}: tapped at state {state}, outside -2..2; judged as {judged}");
        return judged;
    }

    void ProcessEndOfTap()
    {
        int next;
        if (_tapState is >= -1 and <= 1)
        {
            _score += _tapState == 0 ? scorePerfect : scoreOk;
            if (playMode == PlayMode.ReachScore && _score >= targetScore)
            {
                onGameCompleted.Invoke();
                if (successCompleteVibration) Vibration(StockVibration.Success);
                End(_score, MiniGameResult.LevelResult.Succeed, _tapState, "", 0);
                return;
            }
            next = _currentStep + 1;
        }
        else
        {
            switch (failRoundMode)
            {
                case FailRoundMode.Retry: next = _currentStep; break;
                case FailRoundMode.Skip: next = _currentStep + 1; break;
                default:
                    onGameFailed.Invoke();
                    End(_score, MiniGameResult.LevelResult.Fail, _tapState, "", 0);
                    return;
            }
        }
        StartStep(next);
    }

    // ---- authored configuration ----

    /// <summary>
    /// Every round has a waiting cut-scene that sets the states, a tap reaches a place the player
    /// can touch, and a target score can be reached in the rounds there are.
    /// </summary>
    public override void CheckConfiguration(List<string> problems)
    {
        base.CheckConfiguration(problems);
        if (rounds.Length == 0) problems.Add("no rounds");
        for (int i = 0; i < rounds.Length; i++)
        {
            var round = rounds[i];
            if (round == null)
            {
                problems.Add($"round {i}: missing");
                continue;
            }
            if (!TimingCheck.CanRun(round.cutSceneStart)) problems.Add($"round {i}: no cut-scene to play while waiting (cutSceneStart)");
            else TimingCheck.StatesOf(round.cutSceneStart!, problems, $"round {i}");
        }
        if (requiredArea == null) problems.Add("no place to tap (requiredArea)");
        if (playMode == PlayMode.ReachScore && rounds.Length * scorePerfect < targetScore)
            problems.Add($"the target score {targetScore} cannot be reached in {rounds.Length} round(s) of at most {scorePerfect}");
    }
}
