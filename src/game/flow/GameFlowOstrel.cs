using System.Globalization;
using Platform.Actions;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Scenes;
using Platform.Storage;

/// <summary>
/// The chapter flow. The chapters are the controller's child objects that carry an action-list
/// player, in child order. On start the flow reads the saved progress, plays a copy of the saved
/// chapter trimmed past the steps already done, saves progress after every completed step,
/// numbers the steps for the analytics funnel, and moves on to the next chapter when one ends.
/// </summary>
public class GameFlowOstrel : GameFlowBase
{
    public enum ProgressModel
    {
        /// <summary>Progress counts completed flow tasks of the chapter (not supported: plays as Level).</summary>
        Task = 0,
        /// <summary>Progress counts completed levels of the chapter.</summary>
        Level = 1,
    }

    public enum AllowedStartTask
    {
        /// <summary>A resumed chapter may start at any action.</summary>
        Any = 0,
        /// <summary>A resumed chapter starts at a level or scene step.</summary>
        LevelOrScene = 1,
    }

    public const string LEVEL_STEP = "load level task";
    public const string SCENE_STEP = "load scene task";
    public const string KEY_CHAPTER = ".flow.c";
    public const string KEY_ACTION = ".flow.a";
    public const string KEY_LEVEL = ".flow.l";
    public const string KEY_VERSION = ".flow.v";
    public const string KEY_S = ".flow.s";
    public const string KEY_ST = ".flow.st";

    public bool testCleanData;
    public int testStartChapter;
    /// <summary>The progress version written with every save.</summary>
    public int version;
    public ProgressModel progressModel = ProgressModel.Level;
    public AllowedStartTask progressAllowedStartTask = AllowedStartTask.LevelOrScene;

    protected ActionListPlayer? _current;
    protected readonly List<ActionListPlayer> _chapters = new();
    protected GAMEFLOW_PROGRESS? _progress;

    public GameFlowOstrel()
    {
        startFlowOnStart = true;
        blockInputOnTransition = true;
    }

    protected override void OnStartFlow() => ReloadFlow();

    /// <summary>(Re)starts the flow from the saved progress.</summary>
    public void ReloadFlow() => ReloadFlow(skipSteps: 0);

    /// <summary>
    /// (Re)starts the flow from the saved progress, leaving out the first <paramref name="skipSteps"/>
    /// steps where it resumes; only steps that count nothing (scenes, views) are ever left out.
    /// </summary>
    void ReloadFlow(int skipSteps)
    {
        if (EngineObject.Alive(_current)) Destroy(_current!.sceneObject);
        _current = null;
        _progress = OnRetrieveProgress();
        if (progressModel == ProgressModel.Task)
            Log.Error($"{displayName}: the Task progress model is not supported; progress is counted by levels");

        _chapters.Clear();
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].sceneObject;
            var player = child.GetComponent<ActionListPlayer>();
            if (player == null) continue;
            _chapters.Add(player);
            // Chapters already finished stay switched off.
            if (_chapters.Count - 1 < _progress.chapter) child.SetActive(false);
        }
        InitChaptersFunnelData();
        ClampSavedProgress(_progress);

        if (_progress.chapter >= _chapters.Count)
        {
            OnFlowComplete();
            return;
        }
        _current = OnPrepareActionList(_progress);
        PrepareActionListStart(_current);
        if (!EngineObject.Alive(_current)) return;
        var resumed = _current!.actionList;
        for (; skipSteps > 0 && resumed.count > 1 && !IsStep(resumed[0], LEVEL_STEP); skipSteps--) resumed.RemoveAt(0);
        OnChapterStart();
        _current!.Play(OnPlaylistFinished);
    }

    /// <summary>
    /// A saved chapter or level past what the story has (a damaged or edited save) is read as the
    /// last chapter or its last level, with a warning, instead of ending the story.
    /// </summary>
    void ClampSavedProgress(GAMEFLOW_PROGRESS p)
    {
        if (_chapters.Count == 0) return;
        if (p.chapter > _chapters.Count)
        {
            Log.Warning($"{displayName}: saved chapter {p.chapter.ToString(CultureInfo.InvariantCulture)} is past the story's {_chapters.Count.ToString(CultureInfo.InvariantCulture)} chapters; playing the last chapter");
            p.chapter = _chapters.Count - 1;
            p.level = -1;
            p.action = -1;
        }
        if (p.chapter < _chapters.Count)
        {
            int levels = 0;
            var list = _chapters[p.chapter].actionList;
            for (int i = 0; i < list.count; i++)
                if (IsStep(list[i], LEVEL_STEP) && list[i].enabled) levels++;
            if (p.level > levels)
            {
                Log.Warning($"{displayName}: saved level {p.level.ToString(CultureInfo.InvariantCulture)} is past chapter {p.chapter.ToString(CultureInfo.InvariantCulture)}'s {levels.ToString(CultureInfo.InvariantCulture)} levels; resuming after its last level");
                p.level = levels;
            }
        }
    }

    /// <summary>Numbers the enabled flow steps of all chapters 0, 1, 2... and gives each its summary as title.</summary>
    public void InitChaptersFunnelData()
    {
        int step = 0;
        foreach (var chapter in _chapters)
        {
            var list = chapter.actionList;
            for (int i = 0; i < list.count; i++)
            {
                if (list[i] is not FlowActionTask task || !task.enabled) continue;
                task.funnelStep = step++;
                task.funnelTitle = task.summary;
            }
        }
    }

    /// <summary>The number of actions of all chapters before the current one.</summary>
    public int CalcFunnelStep()
    {
        int n = 0;
        int upTo = Math.Min(_progress?.chapter ?? 0, _chapters.Count);
        for (int i = 0; i < upTo; i++) n += _chapters[i].actionList.count;
        return n;
    }

    /// <summary>Reloads that failed in a row, with no level completing in between.</summary>
    int _failedReloads;
    Nature.Flow.StoryStepFailedView? _failedView;

    protected virtual void OnPlaylistFinished(Status status)
    {
        switch (status)
        {
            case Status.Failure: ReloadAfterFailure(); break;
            case Status.Success: OnChapterComplete(); break;
            default: Log.Error("Unexpected event in Playlist"); break;
        }
    }

    /// <summary>
    /// A step failed: the flow reloads from the saved progress at once; when that fails again
    /// before any level completes, the player sees the friendly screen and the next reload waits
    /// for "Try again", so a part that cannot be opened never spins or floods the log.
    /// </summary>
    void ReloadAfterFailure()
    {
        _failedReloads++;
        if (_failedReloads <= 1)
        {
            ReloadFlow();
            return;
        }
        if (EngineObject.Alive(_failedView)) return;
        Log.Warning($"{displayName}: a step of chapter {GetChapterIndex().ToString(CultureInfo.InvariantCulture)} failed again; waiting for the player to try again");
        var (failedAt, mapAt) = FailedStep(_current);
        _failedView = Nature.Flow.StoryStepFailedView.Show(
            onTryAgain: () => ReloadFlow(failedAt),
            onBack: () => ReloadFlow(Math.Max(mapAt, 0)),
            backToMap: mapAt >= 0);
    }

    /// <summary>
    /// Where the failed step is in the list as it resumed, and the last map step before it (-1
    /// for none), counting only when nothing but scenes and views come before it: those are the
    /// steps a reload may leave out to open the failed step, or the map, at once.
    /// </summary>
    static (int failedAt, int mapAt) FailedStep(ActionListPlayer? failed)
    {
        if (!EngineObject.Alive(failed)) return (0, -1);
        var list = failed!.actionList;
        int at = Math.Min(list.currentIndex, list.count - 1);
        int map = -1;
        for (int i = 0; i < at; i++)
        {
            if (IsStep(list[i], LEVEL_STEP)) return (0, -1);
            if (IsMapStep(list[i])) map = i;
        }
        return (Math.Max(at, 0), map);
    }

    public List<ActionListPlayer> GetChapters() => _chapters;

    /// <summary>The playing chapter's map step (its first step that opens a map scene), if it has one.</summary>
    public LoadSceneTask? GetChapterMapStep()
    {
        if (_progress == null || _progress.chapter < 0 || _progress.chapter >= _chapters.Count || !EngineObject.Alive(_chapters[_progress.chapter])) return null;
        var list = _chapters[_progress.chapter].actionList;
        for (int i = 0; i < list.count; i++)
            if (IsMapStep(list[i])) return (LoadSceneTask)list[i];
        return null;
    }

    public bool ChapterHasMap() => GetChapterMapStep() != null;

    /// <summary>A step that opens a map scene.</summary>
    static bool IsMapStep(ActionTask step) => step is LoadSceneTask scene && scene.enabled && (scene.sceneId.value ?? "").StartsWith("map", StringComparison.Ordinal);

    /// <summary>
    /// Leaves the running step for the chapter's map: the step does not count and reports nothing
    /// more; the chapter plays again from the saved progress with the map (its continue button)
    /// first, so the level comes next again.
    /// </summary>
    public void ReturnToMap()
    {
        var mapStep = GetChapterMapStep();
        if (mapStep == null || _progress == null) return;
        foreach (var task in Scenes.FindAll<FlowTask>())
        {
            if (task is not LevelBase level) continue;
            if (level is NatureLevel nature) nature.TrackAbort();
            level.Abandon();
        }
        ForgetRunningTask();
        _current = OnPrepareActionList(_progress);
        PrepareActionListStart(_current);
        var map = new LoadSceneTask { sceneId = mapStep.sceneId.value ?? "", sceneVariable = "" };
        map.funnelStep = mapStep.funnelStep;
        map.funnelTitle = mapStep.funnelTitle;
        _current.actionList.Insert(0, map);
        Log.Info($"{displayName}: back to the map of chapter {GetChapterIndex().ToString(CultureInfo.InvariantCulture)}");
        _current.Play(OnPlaylistFinished);
    }

    public int GetChapterIndex() => _progress?.chapter ?? 0;

    public int GetChapterActionIndex() => _progress?.action ?? -1;

    public int GetChapterLevelIndex() => _progress?.level ?? -1;

    public int GetChapterProgressVersion() => _progress?.version ?? version;

    public ActionListPlayer? GetActiveChapter() => _current;

    /// <summary>The next two steps of the chapter are made ahead.</summary>
    protected override void PrepareAhead()
    {
        if (!EngineObject.Alive(_current)) return;
        var list = _current!.actionList;
        var engine = Engine.Require();
        for (int i = Math.Max(list.currentIndex + 1, 0), n = 0; i < list.count && n < 2; i++, n++)
            (list[i] as IPreparedStep)?.PrepareAhead(engine);
    }

    protected override string? NextLevelId()
    {
        if (!EngineObject.Alive(_current)) return null;
        var list = _current!.actionList;
        for (int i = Math.Max(list.currentIndex + 1, 0); i < list.count; i++)
            if (list[i] is LoadLevelTask step) return step.levelId.value;
        return null;
    }

    /// <summary>Saves the end of the current chapter and plays the next one from its first action.</summary>
    public void StartNextChapter()
    {
        var progress = _progress ??= OnRetrieveProgress();
        if (progress.chapter >= 0 && progress.chapter < _chapters.Count && EngineObject.Alive(_chapters[progress.chapter]))
            _chapters[progress.chapter].sceneObject.SetActive(false);
        progress.chapter += 1;
        progress.action = -1;
        progress.level = -1;
        OnStoreProgress();
        if (progress.chapter >= _chapters.Count)
        {
            OnFlowComplete();
            return;
        }
        _current = CreateActiveActionList(_chapters[progress.chapter], true);
        OnChapterStart();
        // A chapter whose list fails (a level that cannot be loaded) reloads from the saved
        // progress like any other, instead of being counted as finished.
        _current.Play(status =>
        {
            if (status == Status.Failure) OnPlaylistFinished(status);
            else OnChapterComplete();
        });
    }

    protected virtual void OnChapterStart() { }

    protected virtual void OnChapterComplete() => StartNextChapter();

    /// <summary>The last chapter has ended.</summary>
    protected virtual void OnFlowComplete() => Log.Info($"{displayName}: the story is complete");

    protected virtual ActionListPlayer OnPrepareActionList(GAMEFLOW_PROGRESS progress)
        => progressModel == ProgressModel.Level ? PrepareByLevelProgress(progress) : PrepareByActionProgress(progress);

    /// <summary>A playing copy of the saved chapter that begins right after its last completed level.</summary>
    public ActionListPlayer PrepareByLevelProgress(GAMEFLOW_PROGRESS progress)
    {
        var copy = CreateActiveActionList(_chapters[progress.chapter], true);
        var list = copy.actionList;
        int n = progress.level;
        while (n >= 1 && list.count > 0)
        {
            var first = list[0];
            if (IsStep(first, LEVEL_STEP) && first.enabled) n--;
            list.RemoveAt(0);
        }
        return copy;
    }

    /// <summary>
    /// Progress by completed tasks is not supported: it would trim and play the chapter's own
    /// list and lose the chapter's object when the next chapter starts. The chapter is played by
    /// levels instead.
    /// </summary>
    public ActionListPlayer PrepareByActionProgress(GAMEFLOW_PROGRESS progress) => PrepareByLevelProgress(progress);

    /// <summary>Lets a resumed chapter begin at its next enabled level or scene step.</summary>
    public void PrepareActionListStart(ActionListPlayer? player)
    {
        if (progressAllowedStartTask != AllowedStartTask.LevelOrScene || !EngineObject.Alive(player)) return;
        var list = player!.actionList;
        while (list.count > 0)
        {
            var first = list[0];
            if ((IsStep(first, LEVEL_STEP) || IsStep(first, SCENE_STEP)) && first.enabled) return;
            list.RemoveAt(0);
        }
    }

    /// <summary>A copy of a chapter that is kept across loads and named after it with "(Active)".</summary>
    public ActionListPlayer CreateActiveActionList(ActionListPlayer source, bool destroyCurrent)
    {
        if (EngineObject.Alive(_current) && destroyCurrent)
        {
            Destroy(_current!.sceneObject);
            _current = null;
        }
        var copy = Instantiate(source);
        // A finished chapter's template is switched off; its copy must play when the progress
        // was cleared and the flow restarted.
        if (!copy.sceneObject.activeSelf) copy.sceneObject.SetActive(true);
        KeepAcrossLoads(copy.sceneObject);
        copy.sceneObject.name = copy.sceneObject.name.Replace("Clone", "Active", StringComparison.Ordinal);
        var from = source.actionList;
        var to = copy.actionList;
        for (int i = 0; i < from.count && i < to.count; i++)
        {
            if (from[i] is FlowActionTask a && to[i] is FlowActionTask b)
            {
                b.funnelStep = a.funnelStep;
                b.funnelTitle = a.funnelTitle;
            }
        }
        return copy;
    }

    static bool IsStep(ActionTask? task, string step)
        => task != null && string.Equals(task.displayName.ToLowerInvariant(), step, StringComparison.Ordinal);

    /// <summary>Forgets the saved progress of this flow.</summary>
    public void ClearProgress()
    {
        foreach (var suffix in new[] { KEY_CHAPTER, KEY_ACTION, KEY_LEVEL, KEY_VERSION, KEY_S, KEY_ST })
            Store.DeleteKey(gameFlowId + suffix);
        Store.Save();
    }

    protected virtual void OnStoreProgress()
    {
        var p = _progress ??= new GAMEFLOW_PROGRESS { version = version };
        Store.SetInt(gameFlowId + KEY_CHAPTER, p.chapter);
        Store.SetInt(gameFlowId + KEY_ACTION, p.action);
        Store.SetInt(gameFlowId + KEY_LEVEL, p.level);
        Store.SetInt(gameFlowId + KEY_VERSION, version);
        Store.Save();
    }

    protected virtual GAMEFLOW_PROGRESS OnRetrieveProgress()
    {
        var p = new GAMEFLOW_PROGRESS();
        p.chapter = Store.GetInt(gameFlowId + KEY_CHAPTER, p.chapter);
        p.action = Store.GetInt(gameFlowId + KEY_ACTION, p.action);
        p.level = Store.GetInt(gameFlowId + KEY_LEVEL, p.level);
        p.version = Store.GetInt(gameFlowId + KEY_VERSION, version);
        if (p.chapter < 0)
        {
            Log.Warning($"{displayName}: saved chapter {p.chapter.ToString(CultureInfo.InvariantCulture)} is not a chapter; starting at the first");
            p.chapter = 0;
        }
        return p;
    }

    /// <summary>The action of the playing chapter that is running now.</summary>
    public ActionTask? GetRunningActionTask()
    {
        if (!EngineObject.Alive(_current)) return null;
        var list = _current!.actionList;
        for (int i = 0; i < list.count; i++)
            if (list[i].isRunning) return list[i];
        return null;
    }

    public override void OnTaskStart(FlowTask task)
    {
        base.OnTaskStart(task);
        if (GetRunningActionTask() is FlowActionTask step && _progress != null)
        {
            _progress.funnelStep = step.funnelStep;
            _progress.funnelStepTitle = step.funnelTitle;
            Log.Info("STARTING FUNNEL STEP: " + step.funnelStep.ToString(CultureInfo.InvariantCulture) + " TITLE: " + step.funnelTitle);
        }
    }

    /// <summary>Whether a completed step counts as progress: Fail and Abort do not.</summary>
    protected virtual bool OnResolveTaskProgress(FlowTask task, FlowTaskResult result)
    {
        if (result.levelResult == FlowTaskResult.LevelResult.None) return result.succeeded;
        return result.levelResult != FlowTaskResult.LevelResult.Fail && result.levelResult != FlowTaskResult.LevelResult.Abort;
    }

    public override void OnTaskComplete(FlowTask task, FlowTaskResult result)
    {
        // Only a finished level is progress past a failing step: a map or a title before it
        // comes up again after every reload.
        if (task is LevelBase) _failedReloads = 0;
        if (OnResolveTaskProgress(task, result))
        {
            var p = _progress ??= OnRetrieveProgress();
            // Progress is counted by levels whatever the model says (see PrepareByActionProgress).
            if (task is LevelBase) p.level = p.level < 0 ? 1 : p.level + 1;
            OnStoreProgress();
        }
        base.OnTaskComplete(task, result);
    }

    protected override int OnGetFunnelStep() => _progress == null ? 0 : Math.Max(0, _progress.funnelStep);

    protected override string OnGetFunnelStepTitle() => _progress?.funnelStepTitle ?? "";
}
