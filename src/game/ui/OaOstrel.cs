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

    // What each phase runs, with the callbacks its graph reports to (made once per graph).
    readonly PhaseGraph?[] _graphs = new PhaseGraph?[3];

    public override void Clear() { }

    public override IEnumerator Show() => RunToEnd(AnimationPhase.Show, showBehaviour);

    public override IEnumerator Active() => RunToEnd(AnimationPhase.Active, activeBehaviour);

    public override IEnumerator Hide()
    {
        if (EngineObject.Alive(activeBehaviour)) StopGraph(activeBehaviour!);
        return RunToEnd(AnimationPhase.Hide, hideBehaviour);
    }

    IEnumerator RunToEnd(AnimationPhase phase, SceneObject? behaviour)
    {
        ref var graph = ref _graphs[(int)phase];
        if (graph == null || graph.behaviour != behaviour) graph = new PhaseGraph(behaviour);
        return Run(phase);
    }

    protected override object? Step(AnimationPhase phase, int step)
    {
        var graph = _graphs[(int)phase]!;
        if (step > 0) return graph.finished ? PhaseEnd : Wait.EndOfFrame;
        if (!EngineObject.Alive(graph.behaviour)) return PhaseEnd;
        graph.finished = false;
        RunGraph(graph.behaviour!, graph);
        // At least one wait, even for a graph that ends at once.
        return Wait.EndOfFrame;
    }

    static void RunGraph(SceneObject obj, PhaseGraph graph)
    {
        GraphOwner? owner = obj.GetComponent<BehaviourTreeOwner>();
        owner ??= obj.GetComponent<StateMachineOwner>();
        if (owner != null)
        {
            // A graph that cannot start would never report back.
            if (!owner.isActiveAndEnabled) graph.finished = true;
            else owner.StartBehaviour(graph.onGraphEnded);
            return;
        }
        var player = obj.GetComponent<ActionListPlayer>();
        if (player != null)
        {
            if (!player.sceneObject.activeSelf) player.sceneObject.SetActive(true);
            if (!player.isActiveAndEnabled) graph.finished = true;
            else player.Play(graph.onListEnded);
            return;
        }
        graph.finished = true;
    }

    internal static void StopGraph(SceneObject obj)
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

    /// <summary>The graph object of a phase and whether its run has ended.</summary>
    sealed class PhaseGraph
    {
        public readonly SceneObject? behaviour;
        public readonly Action<bool> onGraphEnded;
        public readonly Action<Status> onListEnded;
        public bool finished;

        public PhaseGraph(SceneObject? behaviour)
        {
            this.behaviour = behaviour;
            onGraphEnded = _ => finished = true;
            onListEnded = _ => finished = true;
        }
    }
}
