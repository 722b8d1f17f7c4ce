using System.Collections;

namespace Vorn.UI;

using Platform.Actions;
using Platform.Core;

/// <summary>
/// Runs an action graph for each phase: the graph on the named object (a behaviour tree, a
/// state machine or an action list, looked up in that order); each phase ends when its graph ends.
/// </summary>
public class OaOstrel : ObjectAnimationHandler
{
    public SceneObject? showBehaviour;
    public SceneObject? activeBehaviour;
    public SceneObject? hideBehaviour;

    public override void Clear() { }

    public override IEnumerator Show() => RunToEnd(showBehaviour);

    public override IEnumerator Active() => RunToEnd(activeBehaviour);

    public override IEnumerator Hide()
    {
        if (EngineObject.Alive(activeBehaviour)) StopGraph(activeBehaviour!);
        return RunToEnd(hideBehaviour);
    }

    static IEnumerator RunToEnd(SceneObject? behaviour)
    {
        if (!EngineObject.Alive(behaviour)) yield break;
        bool finished = false;
        RunGraph(behaviour!, _ => finished = true);
        // At least one wait, even for a graph that ends at once.
        do yield return Wait.EndOfFrame;
        while (!finished);
    }

    static void RunGraph(SceneObject obj, Action<bool>? done)
    {
        GraphOwner? owner = obj.GetComponent<BehaviourTreeOwner>();
        owner ??= obj.GetComponent<StateMachineOwner>();
        if (owner != null)
        {
            // A graph that cannot start would never report back.
            if (!owner.isActiveAndEnabled) done?.Invoke(false);
            else owner.StartBehaviour(done);
            return;
        }
        var player = obj.GetComponent<ActionListPlayer>();
        if (player != null)
        {
            if (!player.sceneObject.activeSelf) player.sceneObject.SetActive(true);
            if (!player.isActiveAndEnabled) done?.Invoke(false);
            else player.Play(_ => done?.Invoke(true));
            return;
        }
        done?.Invoke(false);
    }

    static void StopGraph(SceneObject obj)
    {
        GraphOwner? owner = obj.GetComponent<BehaviourTreeOwner>();
        owner ??= obj.GetComponent<StateMachineOwner>();
        if (owner != null)
        {
            if (owner.isRunning) owner.StopBehaviour(true);
            return;
        }
        if (obj.GetComponent<ActionListPlayer>() is { } player) player.sceneObject.SetActive(false);
    }
}
