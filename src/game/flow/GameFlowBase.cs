using Platform.Content;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Scenes;
using Vorn.Core;
using Vorn.UI;

/// <summary>
/// The flow controller: starts one flow task at a time on request, covers each change of scene
/// with its transition view and blocks input meanwhile, takes the tasks' reports and hands the
/// result back to whoever started the task. It lives in the flow scene and is kept for the
/// whole run. It also tells analytics where the player is in the game's funnel.
/// </summary>
public abstract class GameFlowBase : Component, IFunnelProvider
{
    /// <summary>The flow's id: the analytics funnel id and the prefix of the saved progress keys.</summary>
    public string gameFlowId = "";
    public bool attachToAnalyticsFunnel;
    public bool startFlowOnStart = true;
    public bool blockInputOnTransition = true;
    /// <summary>The overlay that covers scene changes.</summary>
    public AnimatedDisplayObject? transitionView;

    protected Action<FlowTaskResult>? _runningCompleteEvent;
    protected FlowTaskResult? _lastResult;
    protected string? _runningId;
    protected string? _levelScene;
    protected bool _inTransition;

    /// <summary>Invoked on every task start.</summary>
    public Action<FlowTask>? onStartedTask;
    /// <summary>Invoked on every task completion.</summary>
    public Action<FlowTask, FlowTaskResult>? onEndedTask;

    // ---- the funnel ----
    public virtual string GetFunnelId() => gameFlowId;
    public virtual int GetFunnelStep() => OnGetFunnelStep();
    public virtual string GetFunnelStepTitle() => OnGetFunnelStepTitle();

    /// <summary>True between a start request and the task's start, and while the current step has no title.</summary>
    public virtual bool InTransition() => _inTransition || string.IsNullOrEmpty(OnGetFunnelStepTitle());

    protected abstract void OnStartFlow();
    protected abstract int OnGetFunnelStep();
    protected abstract string OnGetFunnelStepTitle();

    protected virtual void OnTaskLoading(string taskId) { }

    // ---- hooks ----
    protected override void OnStart()
    {
        KeepAcrossLoads(sceneObject);
        // A save that cannot be written is told to the player once; the story goes on in memory.
        if (Engine.Current is { } engine) Nature.Flow.SaveProblemNotice.Listen(engine);
        // The player's sound and vibration settings, from the save.
        Nature.Flow.GameSettings.Apply();
        // The game starts covered: the first level is loaded under the transition view.
        if (EngineObject.Alive(transitionView)) transitionView!.SetActive(true);
        if (startFlowOnStart) OnStartFlow();
    }

    protected override void OnEnable()
    {
        if (attachToAnalyticsFunnel) AnalyticsService.AttachFunnel(this);
    }

    protected override void OnDisable()
    {
        if (AnalyticsService.GetAttachedFunnel() == this) AnalyticsService.AttachFunnel(null);
    }

    /// <summary>Starts the flow; for event lists when it does not start by itself.</summary>
    public void StartFlow() => OnStartFlow();

    // ---- starting tasks ----
    public void StartLevelTask(string levelId, string sceneHandler, int progress, Action<FlowTaskResult>? completeEvent)
    {
        PrepareLevel(levelId);
        PrepareAhead();
        ShowCoverLine(LevelCoverLine(levelId));
        _inTransition = true;
        HandleBlockInput(true);
        if (EngineObject.Alive(transitionView))
            transitionView!.SetActiveAnimated(true, _ => _StartLevelTask(levelId, sceneHandler, progress, completeEvent));
        else _StartLevelTask(levelId, sceneHandler, progress, completeEvent);
    }

    void _StartLevelTask(string levelId, string sceneHandler, int progress, Action<FlowTaskResult>? completeEvent)
    {
        _runningCompleteEvent = completeEvent;
        _runningId = levelId;
        _levelScene = sceneHandler;
        OnTaskLoading(levelId);
        LevelSceneManager.LoadLevel(levelId, sceneHandler, progress);
    }

    /// <summary>Loads the running level's scene again at <paramref name="progress"/>; false when no level is running.</summary>
    public bool RestartLevelTask(int progress)
    {
        if (string.IsNullOrEmpty(_levelScene) || string.IsNullOrEmpty(_runningId)) return false;
        ShowCoverLine(LevelCoverLine(_runningId));
        _inTransition = true;
        HandleBlockInput(true);
        if (EngineObject.Alive(transitionView)) transitionView!.SetActiveAnimated(true, _ => _RestartLevelTask(progress));
        else _RestartLevelTask(progress);
        return true;
    }

    void _RestartLevelTask(int progress)
    {
        // The level may have completed while the cover came up.
        if (string.IsNullOrEmpty(_levelScene) || string.IsNullOrEmpty(_runningId)) return;
        OnTaskLoading(_runningId);
        LevelSceneManager.LoadLevel(_runningId, _levelScene, progress);
    }

    public void StartSceneTask(string sceneId, string sceneVariable, Action<FlowTaskResult>? completeEvent)
    {
        // A scene between levels (a map walking on) leads to the next level: its line tells where.
        var next = NextLevelId();
        PrepareAhead();
        ShowCoverLine(next != null ? LevelCoverLine(next) : null);
        _inTransition = true;
        HandleBlockInput(true);
        if (EngineObject.Alive(transitionView))
            transitionView!.SetActiveAnimated(true, _ => _StartSceneTask(sceneId, sceneVariable, completeEvent));
        else _StartSceneTask(sceneId, sceneVariable, completeEvent);
    }

    void _StartSceneTask(string sceneId, string sceneVariable, Action<FlowTaskResult>? completeEvent)
    {
        _runningId = sceneId;
        _runningCompleteEvent = completeEvent;
        HandleBlockInput(true);
        OnTaskLoading(sceneId);
        SceneTaskManager.LoadScene(sceneId, sceneVariable);
    }

    /// <summary>Opens a view over the current scene from the template at <paramref name="resourceFolder"/>/<paramref name="viewId"/>.</summary>
    public void StartViewTask(string viewId, string viewVariable, string resourceFolder, Action<FlowTaskResult>? completeEvent)
    {
        _runningCompleteEvent = completeEvent;
        _runningId = viewId;
        _inTransition = true;
        OnTaskLoading(viewId);
        PrepareAhead();
        var path = (resourceFolder ?? "") + "/" + viewId;
        ViewTaskManager? template = null;
        try { template = Resources.LoadTemplate(path)?.GetComponent<ViewTaskManager>(); }
        catch (ContentException e) { Log.Error($"view '{path}' cannot be loaded: {e.Message}"); }
        if (template == null)
        {
            OnTaskError(new FlowTaskResult { id = viewId, error = "View [" + viewId + "] not found", succeeded = false });
            return;
        }
        // The scene under the view may have blocked its input when its own step ended (a map
        // blocks as it completes, expecting to be replaced); the view is the step now, and its
        // buttons ask that scene's manager, so the scene takes input again.
        Scenes.FindFirst<SceneManagerBase>()?.BlockInput(false);
        var view = Instantiate(template);
        view.SetTaskId(viewId);
        view.OnLoad(viewVariable);
    }

    /// <summary>
    /// Starts building a level's template on a worker: the level that comes next is ready, or
    /// nearly, when its step starts, instead of being built in the frame its scene goes in.
    /// </summary>
    static void PrepareLevel(string? levelId)
    {
        if (!string.IsNullOrEmpty(levelId)) Engine.Require().resources.PrepareTemplate(LevelSceneManager.LEVELS_FOLDER + levelId);
    }

    /// <summary>Starts making what the next steps open (<see cref="IPreparedStep"/>), as the running step starts.</summary>
    protected virtual void PrepareAhead() { }

    // ---- the cover ----
    void ShowCoverLine(string? line)
    {
        if (EngineObject.Alive(transitionView)) transitionView!.GetComponent<Nature.Flow.TransitionCover>()?.ShowLine(line);
    }

    /// <summary>The level the story plays after the running step, when one follows in its chapter; null otherwise.</summary>
    protected virtual string? NextLevelId() => null;

    /// <summary>The line a level's file gives the cover before it (where the story goes next), or null.</summary>
    static string? LevelCoverLine(string levelId)
    {
        // Read from the level's file, not from its built template: building a level takes tens of
        // milliseconds, and this runs in the frame the cover starts to come up. The level itself
        // is built under the full cover, when its step starts.
        try { return Engine.Require().resources.PeekSetting(LevelSceneManager.LEVELS_FOLDER + levelId, nameof(NatureLevel), nameof(NatureLevel.coverLine)); }
        catch (ContentException) { return null; } // the level's own load reports it
    }

    // ---- input ----
    /// <summary>Blocks or allows input on the scene being shown (its scene manager).</summary>
    public void HandleBlockInput(bool block)
    {
        if (!blockInputOnTransition) return;
        Scenes.FindFirst<SceneManagerBase>()?.BlockInput(block);
    }

    public FlowTaskResult? GetLastResult() => _lastResult;

    /// <summary>Stops waiting for the running task: no one is handed its result.</summary>
    protected void ForgetRunningTask()
    {
        _runningCompleteEvent = null;
        _runningId = null;
        _levelScene = null;
    }

    // ---- reports ----
    public virtual void OnTaskStart(FlowTask task)
    {
        _inTransition = false;
        if (EngineObject.Alive(transitionView)) transitionView!.SetActiveAnimated(false);
        onStartedTask?.Invoke(task);
    }

    public virtual void OnTaskComplete(FlowTask task, FlowTaskResult result)
    {
        _lastResult = result;
        HandOver(result);
        onEndedTask?.Invoke(task, result);
        _runningId = null;
        _levelScene = null;
    }

    /// <summary>A task that could not come up; the starter gets the error result.</summary>
    public virtual void OnTaskError(FlowTaskResult result)
    {
        Log.Warning($"flow task '{result.id}' failed: {result.error}");
        _lastResult = result;
        HandOver(result);
        _runningId = null;
        _levelScene = null;
    }

    void HandOver(FlowTaskResult result)
    {
        var done = _runningCompleteEvent;
        _runningCompleteEvent = null;
        done?.Invoke(result);
    }
}
