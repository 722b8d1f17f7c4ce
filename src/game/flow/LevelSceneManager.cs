using Platform.Authoring;
using Platform.Content;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Scenes;
using Vorn.UI;

/// <summary>
/// The manager of a level scene. The flow loads the scene through <see cref="LoadLevel"/>, which
/// leaves the level id and progress in process-wide fields; on start the manager finds the level
/// placed in the scene or makes it from "Levels/" + id, and hands it the progress.
/// </summary>
public class LevelSceneManager : SceneManagerBase, IContentReloadListener
{
    public const string LEVELS_FOLDER = "Levels/";

    /// <summary>The level to make when the scene is opened on its own, without a level id.</summary>
    public string testLevel = "";

    protected LevelBase? _level;
    protected GameFlowBase? _flowManager;

    /// <summary>The last level id and progress handed over; kept until the next load.</summary>
    public static string _p_id { get => _pId.value; set => _pId.value = value; }
    public static int _p_progress { get => _pProgress.value; set => _pProgress.value = value; }
    static readonly EngineSlot<string> _pId = new("");
    static readonly EngineSlot<int> _pProgress = new(0);

    /// <summary>Remembers the level and its progress for the level scene, then loads that scene in the background.</summary>
    public static void LoadLevel(string id, string sceneHandler, int progress)
    {
        _p_id = id ?? "";
        _p_progress = progress;
        Scenes.LoadAsync(sceneHandler ?? "");
    }

    protected override void OnStart()
    {
        base.OnStart();
        _flowManager = Scenes.FindFirst<GameFlowBase>();
        _level = Scenes.FindFirst<LevelBase>();
        if (_level == null)
        {
            if (string.IsNullOrEmpty(_p_id)) _p_id = testLevel;
            _level = CreateLevel(_p_id);
        }
        if (_level == null)
        {
            OnLoadFail("No level found");
            return;
        }
        _level.OnLoaded(_p_progress);
        OnLoaded();
    }

    /// <summary>Makes the level from the template "Levels/" + <paramref name="id"/>; none when there is none.</summary>
    public LevelBase? CreateLevel(string id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        LevelBase? template = null;
        try
        {
            var found = Resources.LoadTemplate(LEVELS_FOLDER + id);
            template = found?.GetComponent<LevelBase>();
            // Said once per try, with the file it looked for, like any other content fault.
            if (found == null) Log.Error($"level '{id}' cannot be loaded: there is no file resources/{LEVELS_FOLDER}{id}.yaml");
            else if (template == null) Log.Error($"level '{id}' cannot be loaded: resources/{LEVELS_FOLDER}{id}.yaml has no level component");
        }
        catch (ContentException e) { Log.Error($"level '{id}' cannot be loaded: {e.Message}"); }
        if (template == null) return null;
        var level = Instantiate(template);
        level.SetTaskId(id);
        return level;
    }

    /// <summary>A reload of the content opens the same level again at the step its game is at.</summary>
    public void BeforeContentReload()
    {
        if (_level == null) return;
        _p_id = _level.GetTaskId() is { Length: > 0 } id ? id : _p_id;
        _p_progress = _level is LevelMiniGame { } played && played.GetMiniGame() is { } game && EngineObject.Alive(game)
            ? game.GetCurrentProgress()
            : _level.GetProgressParameter();
    }

    protected virtual void OnLoaded() { }

    protected virtual void OnLoadFail(string message)
    {
        var result = new FlowTaskResult { error = message, succeeded = false, id = _p_id };
        if (EngineObject.Alive(_flowManager)) _flowManager!.OnTaskError(result);
        else Log.Error($"level '{_p_id}': {message} (and no flow to report it to)");
    }

    public static string GetLastLevelId() => _p_id;

    public static int GetLastLevelProgressParameter() => _p_progress;

    public LevelBase? GetLevel() => _level;

    public GameFlowBase? GetGameFlow() => _flowManager;
}
