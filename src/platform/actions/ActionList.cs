namespace Platform.Actions;

using Platform.Core;
using Platform.Diagnostics;

/// <summary>
/// Ordered action tasks run one after another, with a blackboard of its own variables. The
/// first task begins when the list is played; each next one begins on the list's next update
/// after the one before ended; the list ends on the update after its last task ended. A task
/// that ends with failure ends the list with failure; an empty list (or one whose tasks are all
/// disabled) ends at once with success. Content:
/// <code>
/// actionList:
///   variables: [{type: FloatVariable, name: pause, value: 0.5}]
///   actions:
///     - {type: LogTask, message: "the chapter begins"}
///     - {type: WaitTask, seconds: {variable: pause}}
///     - {type: SetActiveTask, target: {ref: door}, active: false}
/// </code>
/// </summary>
public sealed class ActionList
{
    public List<BlackboardVariable> variables = new();
    public List<ActionTask> actions = new();

    readonly Run _run;
    Blackboard? _blackboard;
    Blackboard? _parent;

    public ActionList() => _run = new Run(this);

    /// <summary>The list's own variables, seeing those of the graph it runs in.</summary>
    public Blackboard blackboard => _blackboard ??= new Blackboard(variables, _parent);

    public int count => actions.Count;
    public ActionTask this[int index] => actions[index];
    public void Add(ActionTask task) => actions.Add(task);
    public void Insert(int index, ActionTask task) => actions.Insert(index, task);

    /// <summary>Removes the action at a position. Removing the running one stops it; the list goes on with the next.</summary>
    public void RemoveAt(int index)
    {
        if (_running)
        {
            if (index == _index)
            {
                actions[index].Interrupt();
                _taskEnded = true;
                _endedIndex = -1;
                _index--;
            }
            else if (index < _index)
            {
                _index--;
                if (_endedIndex > index) _endedIndex--;
            }
        }
        actions.RemoveAt(index);
    }

    bool _running;
    int _index = -1, _endedIndex = -1;
    bool _taskEnded;
    Action<Status>? _onEnd;

    public bool isRunning => _running;
    /// <summary>The task that is running now, or null.</summary>
    public ActionTask? runningAction => _running && _index >= 0 && _index < actions.Count && actions[_index].isRunning ? actions[_index] : null;
    /// <summary>The position of the task being run (or last run), -1 before the first.</summary>
    public int currentIndex => _index;

    /// <summary>Plays the list for <paramref name="owner"/>; <paramref name="onEnd"/> gets its
    /// status when it ends (not when it is stopped).</summary>
    public void Play(Component owner, Action<Status>? onEnd = null, Blackboard? parent = null)
    {
        if (_running) Stop();
        if (!ReferenceEquals(parent, _parent)) { _parent = parent; _blackboard = null; }
        _run.component = owner;
        _onEnd = onEnd;
        _running = true;
        _index = -1;
        _taskEnded = false;
        StartNext();
    }

    /// <summary>One update: the running task's update, or the next task after one ended.</summary>
    public void Update()
    {
        if (!_running) return;
        if (_taskEnded)
        {
            _taskEnded = false;
            var ended = _endedIndex >= 0 && _endedIndex < actions.Count ? actions[_endedIndex] : null;
            if (ended != null && ended.status == Status.Failure) { Finish(Status.Failure); return; }
            StartNext();
            return;
        }
        if (_index >= 0 && _index < actions.Count) actions[_index].Update();
    }

    /// <summary>Stops the list: the running task stops and the end callback is not called.</summary>
    public void Stop()
    {
        if (!_running) return;
        _running = false;
        _onEnd = null;
        if (_index >= 0 && _index < actions.Count) actions[_index].Interrupt();
    }

    void StartNext()
    {
        while (true)
        {
            _index++;
            if (_index >= actions.Count) { Finish(Status.Success); return; }
            var task = actions[_index];
            if (task == null || !task.enabled) continue;
            task.Execute(_run);
            return;
        }
    }

    void Finish(Status status)
    {
        var cb = _onEnd;
        _running = false;
        _onEnd = null;
        if (cb == null) return;
        try { cb(status); }
        catch (Exception e) { Log.Exception(e, "action list end callback"); }
    }

    void OnTaskEnded(ActionTask task)
    {
        if (!_running || _index < 0 || _index >= actions.Count || actions[_index] != task) return;
        _taskEnded = true;
        _endedIndex = _index;
    }

    sealed class Run(ActionList list) : ActionRun
    {
        public Component? component;
        public override Component owner => component!;
        public override Blackboard? blackboard => list.blackboard;
        public override void TaskEnded(ActionTask task) => list.OnTaskEnded(task);
    }
}

/// <summary>
/// Plays an action list on its object. Disabling the player (or deactivating its object) stops
/// the list without calling the end callback. Copies made with Instantiate carry the list with
/// every task's settings.
/// </summary>
public class ActionListPlayer : Component
{
    public bool playOnStart;
    public ActionList actionList = new();

    public bool isRunning => actionList.isRunning;
    public ActionTask? runningAction => actionList.runningAction;
    public Blackboard blackboard => actionList.blackboard;

    /// <summary>Plays the list from its first task; a running list starts over.</summary>
    public void Play(Action<Status>? onEnd = null)
    {
        if (!isActiveAndEnabled)
        {
            Log.Warning($"{displayName}: cannot play while inactive or disabled");
            return;
        }
        actionList.Play(this, onEnd);
    }

    public void Stop() => actionList.Stop();

    protected override void OnStart()
    {
        if (playOnStart && !isRunning) Play();
    }

    protected override void OnUpdate() => actionList.Update();

    protected override void OnDisable() => actionList.Stop();
}
