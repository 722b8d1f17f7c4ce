namespace Platform.Actions;

using Platform.Diagnostics;

/// <summary>Which end of a state's action list a transition follows.</summary>
public enum FsmAfter
{
    Success = 0,
    Failure = 1,
    Any = 2,
}

/// <summary>
/// Runs a small state machine whose states play action lists: when a state's list ends, the
/// first transition that fits its outcome leads to the next state; without one the machine
/// finishes with that outcome. Content:
/// <code>
/// - type: StateMachineOwner
///   startState: Intro
///   states:
///     - name: Intro
///       actionList: {actions: [{type: WaitTask, seconds: 1}]}
///       transitions: [{to: Outro}]
///     - name: Outro
///       actionList: {actions: [{type: LogTask, message: bye}]}
/// </code>
/// </summary>
public class StateMachineOwner : GraphOwner
{
    /// <summary>The first state; empty for the first in the list.</summary>
    public string startState = "";
    public List<FsmState> states = new();

    FsmState? _current;
    int _hops;
    // The end callback of each state's list, made the first time the state is entered.
    Dictionary<FsmState, Action<Status>>? _onEnded;

    public FsmState? currentState => isRunning ? _current : null;

    public FsmState? FindState(string name)
    {
        foreach (var s in states) if (s.name == name) return s;
        return null;
    }

    protected override void OnGraphStart()
    {
        var first = string.IsNullOrEmpty(startState) ? states.FirstOrDefault() : FindState(startState);
        if (first == null)
        {
            Log.Error($"{displayName}: " + (states.Count == 0 ? "no states to run" : $"no state '{startState}' (states: {string.Join(", ", states.Select(s => s.name))})"));
            Finish(false);
            return;
        }
        _hops = 0;
        Enter(first);
    }

    void Enter(FsmState s)
    {
        if (++_hops > 1000)
        {
            Log.Error($"{displayName}: states keep ending at once ('{s.name}'); stopping");
            Finish(false);
            return;
        }
        _current = s;
        s.actionList.Play(this, EndCallback(s), blackboard);
    }

    Action<Status> EndCallback(FsmState s)
    {
        _onEnded ??= new Dictionary<FsmState, Action<Status>>();
        if (!_onEnded.TryGetValue(s, out var callback)) _onEnded[s] = callback = MakeEndCallback(s);
        return callback;
    }

    // Apart from EndCallback: a lambda there would have its captured state made on every call.
    Action<Status> MakeEndCallback(FsmState s) => status => OnStateEnded(s, status);

    void OnStateEnded(FsmState s, Status status)
    {
        if (!isRunning || _current != s) return;
        foreach (var t in s.transitions)
        {
            if (t.after != FsmAfter.Any && (t.after == FsmAfter.Success) != (status == Status.Success)) continue;
            var next = FindState(t.to);
            if (next == null)
            {
                Log.Error($"{displayName}: state '{s.name}' leads to '{t.to}', which is not a state");
                Finish(false);
                return;
            }
            Enter(next);
            return;
        }
        Finish(status == Status.Success);
    }

    protected override void OnGraphUpdate()
    {
        _hops = 0;
        _current?.actionList.Update();
    }

    protected override void OnGraphStop()
    {
        _current?.actionList.Stop();
        _current = null;
    }
}

public sealed class FsmState
{
    public string name = "";
    public ActionList actionList = new();
    public List<FsmTransition> transitions = new();
}

public sealed class FsmTransition
{
    public string to = "";
    public FsmAfter after = FsmAfter.Success;
}
