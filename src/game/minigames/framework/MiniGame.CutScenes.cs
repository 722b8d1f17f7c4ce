using System.Collections;

namespace Vorn.MiniGames;

using Platform.Actions;
using Platform.Core;
using Platform.Timeline;

public abstract partial class MiniGame : INotificationReceiver
{
    /// <summary>Markers of timelines that deliver to this mini-game's object arrive here.</summary>
    public virtual void OnNotify(TimelinePlayer origin, INotification notification, object? context)
    {
        switch (notification)
        {
            case CutsceneDoneMarker: _timelineBlocking = false; break;
            case MiniGameStateMarker state: OnStateTrigger(state.intState, state.stringState); break;
            case VibrationMarker v: Vibration(v.vibration); break;
        }
    }

    /// <summary>
    /// Runs a cut-scene: the timeline, behaviour tree, state machine or action list on the given
    /// object. False when there is nothing to run; the completion is then never called.
    /// </summary>
    public bool RunCutScene(SceneObject? cutScene, Action? completion)
    {
        if (cutScene == null || !cutScene.isAlive) return false;
        if (cutScene.GetComponent<TimelinePlayer>() is { } timeline)
        {
            StartRoutine(_PlayTimeline(timeline, completion), nameof(_PlayTimeline));
            return true;
        }
        GraphOwner? graph = cutScene.GetComponent<BehaviourTreeOwner>();
        graph ??= cutScene.GetComponent<StateMachineOwner>();
        if (graph != null)
        {
            graph.StartBehaviour(_ => completion?.Invoke());
            return true;
        }
        if (cutScene.GetComponent<ActionListPlayer>() is { } list)
        {
            if (!cutScene.activeSelf) cutScene.SetActive(true);
            list.Play(_ => completion?.Invoke());
            return true;
        }
        return false;
    }

    /// <summary>
    /// Waits for a timeline until it stops or pauses, comes within 0.01 s of its end, jumps back
    /// (a looping one wrapped) or a <see cref="CutsceneDoneMarker"/> arrives.
    /// </summary>
    IEnumerator _PlayTimeline(TimelinePlayer timeline, Action? completion)
    {
        _timelineBlocking = true;
        timeline.Play();
        double last = -1;
        while (EngineObject.Alive(timeline) && timeline.state == TimelinePlayState.Playing && _timelineBlocking
               && timeline.time < timeline.duration - 0.01 && timeline.time >= last)
        {
            last = timeline.time;
            yield return Wait.EndOfFrame;
        }
        completion?.Invoke();
    }

    /// <summary>Stops a cut-scene started with <see cref="RunCutScene"/>.</summary>
    public void StopCutScene(SceneObject? cutScene)
    {
        if (cutScene == null || !cutScene.isAlive) return;
        if (cutScene.GetComponent<TimelinePlayer>() is { } timeline)
        {
            timeline.Stop();
            return;
        }
        cutScene.GetComponent<BehaviourTreeOwner>()?.StopBehaviour(true);
        cutScene.GetComponent<StateMachineOwner>()?.StopBehaviour(true);
        if (cutScene.GetComponent<ActionListPlayer>() != null && cutScene.activeSelf) cutScene.SetActive(false);
    }
}
