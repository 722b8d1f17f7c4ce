namespace Platform.Actions;

using Platform.Core;
using Platform.Diagnostics;

/// <summary>
/// Runs a small behaviour tree, once per update, until its root ends (or for ever with
/// <see cref="repeat"/>). Content:
/// <code>
/// - type: BehaviourTreeOwner
///   root:
///     type: SequenceNode
///     children:
///       - {type: ActionListNode, actionList: {actions: [{type: WaitTask, seconds: 1}]}}
///       - {type: ActionNode, action: {type: LogTask, message: done}}
/// </code>
/// </summary>
public class BehaviourTreeOwner : GraphOwner
{
    public BTNode? root;
    /// <summary>Starts the tree again each time its root ends, so it never finishes by itself.</summary>
    public bool repeat;

    internal Run? _run;

    protected override void OnGraphStart()
    {
        if (root == null)
        {
            Log.Warning($"{displayName}: no tree to run");
            Finish(true);
            return;
        }
        _run ??= new Run(this);
        root.Reset();
        Tick();
    }

    protected override void OnGraphUpdate() => Tick();

    void Tick()
    {
        var r = root!;
        var status = r.Tick(_run!);
        if (!isRunning || status == Status.Running) return;
        r.Reset();
        if (!repeat) Finish(status == Status.Success);
    }

    protected override void OnGraphStop() => root?.Reset();

    internal sealed class Run(BehaviourTreeOwner tree) : ActionRun
    {
        public override Component owner => tree;
        public override Blackboard? blackboard => tree.blackboard;
        public override void TaskEnded(ActionTask task) { }
    }
}

/// <summary>A node of a behaviour tree: each tick it reports Running, Success or Failure.</summary>
public abstract class BTNode
{
    internal abstract Status Tick(BehaviourTreeOwner.Run run);
    /// <summary>Stops what runs below and forgets progress.</summary>
    internal abstract void Reset();
}

/// <summary>
/// Runs its children in order until one ends with <see cref="stopOn"/>, which the node then
/// reports; when every child ended otherwise, it reports the opposite.
/// </summary>
public abstract class CompositeNode : BTNode
{
    public List<BTNode> children = new();
    int _at;

    protected abstract Status stopOn { get; }

    internal override Status Tick(BehaviourTreeOwner.Run run)
    {
        while (_at < children.Count)
        {
            var s = children[_at].Tick(run);
            if (s == Status.Running) return s;
            children[_at].Reset();
            if (s == stopOn) { _at = 0; return s; }
            _at++;
        }
        _at = 0;
        return stopOn == Status.Failure ? Status.Success : Status.Failure;
    }

    internal override void Reset()
    {
        foreach (var c in children) c.Reset();
        _at = 0;
    }
}

/// <summary>Runs its children in order; fails at the first that fails, succeeds when all did.</summary>
public sealed class SequenceNode : CompositeNode
{
    protected override Status stopOn => Status.Failure;
}

/// <summary>Tries its children in order; succeeds at the first that succeeds, fails when all failed.</summary>
public sealed class SelectorNode : CompositeNode
{
    protected override Status stopOn => Status.Success;
}

/// <summary>Runs one action task and reports how it ended.</summary>
public sealed class ActionNode : BTNode
{
    public ActionTask? action;
    bool _started;

    internal override Status Tick(BehaviourTreeOwner.Run run)
    {
        if (action == null || !action.enabled) return Status.Success;
        if (!_started)
        {
            _started = true;
            action.Execute(run);
        }
        else action.Update();
        return action.isRunning ? Status.Running : action.status;
    }

    internal override void Reset()
    {
        action?.Interrupt();
        _started = false;
    }
}

/// <summary>Plays an action list (seeing the tree's blackboard) and reports how it ended.</summary>
public sealed class ActionListNode : BTNode
{
    public ActionList actionList = new();
    bool _started;
    Status _result = Status.Resting;
    Action<Status>? _onEnd;

    internal override Status Tick(BehaviourTreeOwner.Run run)
    {
        if (!_started)
        {
            _started = true;
            _result = Status.Running;
            actionList.Play(run.owner, _onEnd ??= s => _result = s, run.blackboard);
        }
        else actionList.Update();
        return _result;
    }

    internal override void Reset()
    {
        actionList.Stop();
        _started = false;
        _result = Status.Resting;
    }
}

/// <summary>Succeeds when a yes/no variable of the blackboard has the wanted value, fails otherwise.</summary>
public sealed class ConditionNode : BTNode
{
    public string variable = "";
    public bool value = true;

    internal override Status Tick(BehaviourTreeOwner.Run run)
        => (run.blackboard?.GetValue(variable, false) ?? false) == value ? Status.Success : Status.Failure;

    internal override void Reset() { }
}
