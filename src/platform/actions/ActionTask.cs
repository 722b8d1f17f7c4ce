using System.Collections.Concurrent;
using System.Reflection;
using System.Text;

namespace Platform.Actions;

using Platform.Content;
using Platform.Core;
using Platform.Diagnostics;

/// <summary>How an action list, graph or task ended. Only Failure and Success end a run.</summary>
public enum Status
{
    Failure = 0,
    Success = 1,
    Running = 2,
    /// <summary>Not run yet, or stopped before it ended.</summary>
    Resting = 3,
}

/// <summary>
/// One step of an action list or graph. Derive from it, give it public settings (plain values,
/// references or <see cref="TaskParameter{T}"/>s) and override <see cref="OnExecute"/>; end it
/// with <see cref="EndAction(bool)"/>, at once or later (from a callback or from
/// <see cref="OnUpdate"/>, which runs every update while the task runs). Content writes a task
/// as <c>{type: ClassName, field: value}</c>, with the optional <c>customName</c> and <c>enabled</c>.
/// </summary>
public abstract class ActionTask
{
    /// <summary>The name given by the author; empty for the words of the class name.</summary>
    public string customName = "";
    /// <summary>A disabled task is skipped.</summary>
    public bool enabled = true;

    ActionRun? _run;
    bool _running;
    Status _status = Status.Resting;
    double _startTime;
    int _generation;

    /// <summary><see cref="customName"/>, or the words of the class name ("LoadLevelTask" reads "Load Level Task").</summary>
    public string displayName => customName.Length > 0 ? customName : WordsOf(GetType());

    /// <summary>A line telling what the task does with its parameters; by default its display name.</summary>
    public virtual string summary => displayName;

    public bool isRunning => _running;
    /// <summary>How the last run ended (<see cref="Status.Resting"/> before the first and while running).</summary>
    public Status status => _running ? Status.Running : _status;
    /// <summary>Scaled seconds since the task began.</summary>
    public float elapsedTime => _running ? (float)(Clock.timeAsDouble - _startTime) : 0f;

    /// <summary>The component running the list or graph.</summary>
    protected Component owner => _run?.owner ?? throw new InvalidOperationException($"{displayName} is not running");
    /// <summary>The scene object of <see cref="owner"/>.</summary>
    protected SceneObject agent => owner.sceneObject;
    protected Blackboard? blackboard => _run?.blackboard;

    protected virtual void OnExecute() { }
    protected virtual void OnUpdate() { }
    /// <summary>After the task ended, or when its run was stopped while it ran.</summary>
    protected virtual void OnStop() { }

    /// <summary>Ends the task with success or failure; ignored when it is not running.</summary>
    protected void EndAction(bool success = true)
    {
        if (!_running) return;
        _running = false;
        _status = success ? Status.Success : Status.Failure;
        SafeStop();
        _run?.TaskEnded(this);
    }

    /// <summary>A callback for code that reports back later: it ends the task only if the
    /// same run is still going when it is called.</summary>
    protected Action<bool> EndLater()
    {
        int g = _generation;
        return ok => { if (_generation == g) EndAction(ok); };
    }

    internal void Execute(ActionRun run)
    {
        _run = run;
        _running = true;
        _status = Status.Running;
        _generation++;
        _startTime = Clock.timeAsDouble;
        BindParameters(run.blackboard);
        try { OnExecute(); }
        catch (Exception e)
        {
            Log.Exception(e, $"{displayName} execute");
            EndAction(false);
        }
    }

    internal void Update()
    {
        if (!_running) return;
        try { OnUpdate(); }
        catch (Exception e)
        {
            Log.Exception(e, $"{displayName} update");
            EndAction(false);
        }
    }

    /// <summary>The run was stopped: a running task stops without a status.</summary>
    internal void Interrupt()
    {
        if (!_running) return;
        _running = false;
        _status = Status.Resting;
        _generation++;
        SafeStop();
    }

    void SafeStop()
    {
        try { OnStop(); }
        catch (Exception e) { Log.Exception(e, $"{displayName} stop"); }
    }

    void BindParameters(Blackboard? bb)
    {
        foreach (var f in ParameterFields(GetType()))
            (f.GetValue(this) as ITaskParameter)?.Bind(bb);
    }

    static readonly ConcurrentDictionary<Type, FieldInfo[]> _parameterFields = new();
    static readonly ConcurrentDictionary<Type, string> _words = new();

    static FieldInfo[] ParameterFields(Type t) => _parameterFields.GetOrAdd(t, static t =>
        ContentTypes.SettingsOf(t).Where(f => typeof(ITaskParameter).IsAssignableFrom(f.FieldType)).ToArray());

    /// <summary>"LoadLevelTask" → "Load Level Task", "ShowADO" → "Show ADO".</summary>
    public static string WordsOf(Type t) => _words.GetOrAdd(t, static t =>
    {
        var n = t.Name;
        int tick = n.IndexOf('`');
        if (tick >= 0) n = n[..tick];
        var sb = new StringBuilder(n.Length + 4);
        for (int i = 0; i < n.Length; i++)
        {
            char c = n[i];
            if (i > 0 && char.IsUpper(c))
            {
                char p = n[i - 1];
                bool nextLower = i + 1 < n.Length && char.IsLower(n[i + 1]);
                if (char.IsLower(p) || char.IsDigit(p) || (char.IsUpper(p) && nextLower)) sb.Append(' ');
            }
            else if (i > 0 && char.IsDigit(c) && char.IsLetter(n[i - 1])) sb.Append(' ');
            sb.Append(c);
        }
        return sb.ToString();
    });

    public override string ToString() => summary;
}

/// <summary>What a task needs of whoever runs it: the owner component, the blackboard, and a
/// call back when the task ended.</summary>
internal abstract class ActionRun
{
    public abstract Component owner { get; }
    public abstract Blackboard? blackboard { get; }
    public abstract void TaskEnded(ActionTask task);
}
