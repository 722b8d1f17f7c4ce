namespace Platform.Actions;

using Platform.Animation;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Events;
using Platform.Timeline;

/// <summary>Waits a number of seconds (scaled, or real with <see cref="realTime"/>).</summary>
public sealed class WaitTask : ActionTask
{
    public TaskParameter<float> seconds = 1f;
    public bool realTime;

    double _until;

    public override string summary => $"Wait {seconds} sec.";

    protected override void OnExecute()
    {
        var c = Engine.Require().clock;
        _until = (realTime ? c.realtimeSinceStartup : c.timeAsDouble) + seconds.value;
        Check();
    }

    protected override void OnUpdate() => Check();

    void Check()
    {
        var c = Engine.Require().clock;
        if ((realTime ? c.realtimeSinceStartup : c.timeAsDouble) + 1e-7 >= _until) EndAction(true);
    }
}

/// <summary>Activates or deactivates an object (the list's own object when no target is set).</summary>
public sealed class SetActiveTask : ActionTask
{
    public TaskParameter<SceneObject?> target = new();
    public TaskParameter<bool> active = true;

    public override string summary => $"{(active.isVariable ? "Set Active " + active + " on" : active.value ? "Activate" : "Deactivate")} {(target.isVariable || target.value != null ? target.ToString() : "Self")}";

    protected override void OnExecute()
    {
        var o = target.value ?? agent;
        if (!o.isAlive) { EndAction(false); return; }
        o.SetActive(active.value);
        EndAction(true);
    }
}

/// <summary>Invokes an event list (its bindings, set in content).</summary>
public sealed class InvokeEventTask : ActionTask
{
    public EventList onExecute = new();

    public override string summary => $"Invoke {onExecute.bindings.Count} call{(onExecute.bindings.Count == 1 ? "" : "s")}";

    protected override void OnExecute()
    {
        onExecute.Invoke();
        EndAction(true);
    }
}

/// <summary>Calls the method of that name on every component of the target (the list's own
/// object when none is set), with an optional text argument. No receiver is needed.</summary>
public sealed class SendMessageTask : ActionTask
{
    public TaskParameter<SceneObject?> target = new();
    public string method = "";
    public TaskParameter<string> argument = "";

    public override string summary => $"Send {method} to {(target.isVariable || target.value != null ? target.ToString() : "Self")}";

    protected override void OnExecute()
    {
        var o = target.value ?? agent;
        if (!o.isAlive || string.IsNullOrEmpty(method)) { EndAction(false); return; }
        var arg = argument.value;
        o.SendMessage(method, string.IsNullOrEmpty(arg) ? null : arg);
        EndAction(true);
    }
}

/// <summary>Plays a timeline; with <see cref="waitUntilStopped"/> it ends when the timeline stops
/// playing (stopped or paused; a holding or looping timeline keeps it running).</summary>
public sealed class PlayTimelineTask : ActionTask
{
    public TaskParameter<TimelinePlayer?> player = new();
    public bool waitUntilStopped = true;

    public override string summary => $"Play Timeline {player}";

    protected override void OnExecute()
    {
        var p = player.value;
        if (p == null || !p.isAlive) { EndAction(false); return; }
        p.Play();
        if (!waitUntilStopped || !p.isPlaying) EndAction(true);
    }

    protected override void OnUpdate()
    {
        var p = player.value;
        if (p == null || !p.isAlive || !p.isPlaying) EndAction(true);
    }
}

/// <summary>Plays an animator state by name; with <see cref="waitUntilDone"/> it ends when the
/// state has played once (or another state took over). A state the animator lacks fails.</summary>
public sealed class PlayAnimatorStateTask : ActionTask
{
    public TaskParameter<Animator?> animator = new();
    public TaskParameter<string> state = "";
    public bool waitUntilDone;

    string _state = "";

    public override string summary => $"Play {state} on {animator}";

    protected override void OnExecute()
    {
        var a = animator.value;
        _state = state.value ?? "";
        if (a == null || !a.isAlive || !a.HasState(_state)) { EndAction(false); return; }
        a.Play(_state);
        if (!waitUntilDone) EndAction(true);
    }

    protected override void OnUpdate()
    {
        var a = animator.value;
        if (a == null || !a.isAlive) { EndAction(false); return; }
        var info = a.GetCurrentStateInfo();
        if (!info.IsName(_state) || info.normalizedTime >= 1f) EndAction(true);
    }
}

/// <summary>Writes a line to the debug log.</summary>
public sealed class LogTask : ActionTask
{
    public TaskParameter<string> message = "";
    public LogLevel level = LogLevel.Info;

    public override string summary => $"Log \"{message}\"";

    protected override void OnExecute()
    {
        Log.Write(level, message.value ?? "");
        EndAction(true);
    }
}

/// <summary>Sets a variable of the blackboard, written as a variable: <c>{type: SetVariableTask, variable: {type: IntVariable, name: score, value: 3}}</c>.</summary>
public sealed class SetVariableTask : ActionTask
{
    public BlackboardVariable? variable;

    public override string summary => variable == null ? "Set Variable" : $"Set ${variable.name} = {TaskParameter<object>.TextOf(variable.boxedValue)}";

    protected override void OnExecute()
    {
        var bb = blackboard;
        if (variable == null || bb == null || string.IsNullOrEmpty(variable.name)) { EndAction(false); return; }
        bb.SetBoxed(variable.name, variable.boxedValue, variable.valueType);
        EndAction(true);
    }
}
