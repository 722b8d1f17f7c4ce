using Platform.Core;
using Platform.Scenes;

/// <summary>
/// One step of the flow (a level, a scene or a view) as the flow controller sees it: it tells
/// the controller when it has started and how it ended.
/// </summary>
public class FlowTask : Component
{
    protected GameFlowBase? _flowManager;
    /// <summary>The task id: a level id, a scene name or a view id. A level placed in a scene is given it in content.</summary>
    [Setting] protected string _id = "";

    public void SetTaskId(string id) => _id = id ?? "";

    /// <summary>True once the flow has left this task (the player went back to the map): it reports nothing more.</summary>
    public bool isAbandoned { get; private set; }

    /// <summary>The flow no longer waits for this task; its later reports are dropped.</summary>
    public void Abandon() => isAbandoned = true;

    public string GetTaskId() => _id;

    /// <summary>The controller as cached by the last report (none before the first).</summary>
    public GameFlowBase? GetFlowManager() => _flowManager;

    /// <summary>Tells the controller that this task has started, then begins the task's own work.</summary>
    public virtual void TriggerTaskStart()
    {
        var flow = ResolveFlowManager();
        if (flow == null) return;
        flow.OnTaskStart(this);
        OnStartTask();
    }

    /// <summary>Where a task begins its work, once the controller knows it has started.</summary>
    public virtual void OnStartTask() { }

    /// <summary>Reports completion without a level outcome.</summary>
    public void TriggerTaskComplete(bool success, object? taskData, string? taskType)
    {
        var flow = ResolveFlowManager();
        if (flow == null) return;
        var result = NewResult(taskData, taskType);
        result.succeeded = success;
        flow.OnTaskComplete(this, result);
    }

    /// <summary>Reports completion with a level outcome; only Succeed counts as success.</summary>
    public void TriggerTaskComplete(FlowTaskResult.LevelResult lvlResult, object? taskData, string? taskType)
    {
        var flow = ResolveFlowManager();
        if (flow == null) return;
        var result = NewResult(taskData, taskType);
        result.levelResult = lvlResult;
        result.succeeded = lvlResult == FlowTaskResult.LevelResult.Succeed;
        flow.OnTaskComplete(this, result);
    }

    /// <summary>Reports that the task could not run at all.</summary>
    public void TriggerTaskError(string? errorInfo, object? taskData, string? taskType)
    {
        var flow = ResolveFlowManager();
        if (flow == null) return;
        var result = NewResult(taskData, taskType);
        result.succeeded = false;
        result.error = string.IsNullOrEmpty(errorInfo) ? "Error occured" : errorInfo;
        flow.OnTaskComplete(this, result);
    }

    FlowTaskResult NewResult(object? taskData, string? taskType) => new()
    {
        id = _id,
        taskData = taskData,
        taskType = string.IsNullOrEmpty(taskType) ? GetType().FullName ?? GetType().Name : taskType,
    };

    GameFlowBase? ResolveFlowManager()
    {
        if (isAbandoned) return null;
        if (!EngineObject.Alive(_flowManager)) _flowManager = Scenes.FindFirst<GameFlowBase>();
        return _flowManager;
    }
}
