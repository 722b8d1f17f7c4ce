/// <summary>
/// How one step of the flow ended: a level, a scene or a view reports one of these to the flow
/// controller, which hands it to whoever started the step.
/// </summary>
public class FlowTaskResult
{
    /// <summary>A level's outcome; the numbers equal those of a mini-game's result.</summary>
    public enum LevelResult
    {
        /// <summary>Plain success or failure, no level outcome.</summary>
        None = 0,
        Succeed = 1,
        Fail = 2,
        Skip = 3,
        GiveUp = 4,
        Abort = 5,
    }

    /// <summary>The reporting task's id.</summary>
    public string id = "";
    public bool succeeded;
    public LevelResult levelResult = LevelResult.None;
    /// <summary>The kind of task; by default the class name of the reporting component.</summary>
    public string taskType = "";
    /// <summary>A payload; a level passes its mini-game's result here.</summary>
    public object? taskData;
    /// <summary>Set only when the task could not run at all.</summary>
    public string? error;

    public bool hasError => !string.IsNullOrEmpty(error);

    public override string ToString()
        => hasError ? $"{taskType} '{id}' error: {error}" : $"{taskType} '{id}' {(succeeded ? "succeeded" : "not succeeded")} ({levelResult})";
}
