using System.Collections;

namespace Vorn.MiniGames;

using Platform.Audio;
using Platform.Content;
using Platform.Core;
using Platform.Rendering;

/// <summary>
/// Base of every mini-game. A container makes the mini-game from a template, prepares it while
/// it is still inactive, starts its execute routine, and takes its result when it ends; what
/// then happens to the mini-game's object is its release mode.
/// </summary>
public abstract partial class MiniGame : Component, IContentChecked
{
    /// <summary>Whether <see cref="End"/> reports the result to the container by itself.</summary>
    public enum TriggerEndMode
    {
        Auto = 0,
        Manual = 1,
    }

    /// <summary>What the container does with the mini-game's object after the report.</summary>
    public enum ReleaseMode
    {
        AutoDestroy = 0,
        AutoDisable = 1,
        Manual = 2,
    }

    public TriggerEndMode triggerEnd = TriggerEndMode.Auto;
    /// <summary>Scaled seconds between <see cref="End"/> and the report, when above 0.</summary>
    public float delayBeforeEnd;
    public ReleaseMode releaseMode = ReleaseMode.AutoDestroy;

    protected MiniGameContainer? _container;
    protected bool _running;
    protected bool _restoreCam;
    protected bool _restoreLight;
    protected bool _timelineBlocking;
    protected int _lastStateTriggerInt;
    protected string _lastStateTriggerString = "";
    protected Camera? _activeCam;
    protected MiniGameResult? _lastResult;

    // ---- the cycle the container drives ----

    /// <summary>Called once right after the container made this mini-game, while it is inactive.</summary>
    public virtual void OnPrepare(MiniGameContainer container) => _container = container;

    /// <summary>
    /// The execute routine; the container runs it once the object is active. A mini-game does its
    /// set-up, runs this base routine to its end, then plays.
    /// </summary>
    public virtual IEnumerator OnExecute()
    {
        _running = true;
        yield return Wait.EndOfFrame;
    }

    /// <summary>The container has the result.</summary>
    public virtual void OnEnd() => _running = false;

    /// <summary>Gives back the stock camera and light, then destroys or deactivates the object.</summary>
    public virtual void OnRelease(bool destroy)
    {
        if (_restoreCam && GetStockCamera() is { } cam) cam.sceneObject.SetActive(true);
        if (_restoreLight && GetStockLight() is { } light) light.sceneObject.SetActive(true);
        if (!isAlive) return;
        if (destroy) Destroy(sceneObject);
        else sceneObject.SetActive(false);
    }

    public MiniGameContainer? GetContainer() => _container;

    /// <summary>For a mini-game whose execute routine does not run the base one.</summary>
    protected void NotifyStartExecution() => _running = true;

    public bool IsRunning() => _running;

    // ---- authored configuration ----

    /// <summary>
    /// Adds one line to <paramref name="problems"/> for every part of this game's authored settings
    /// that would keep a player from finishing it or leaves a part unwired (a question without its
    /// scenes, an option button that calls nothing, an animation state that is not there). The
    /// content checks call it on the game of every level template; a game with nothing to check
    /// adds nothing.
    /// </summary>
    public virtual void CheckConfiguration(List<string> problems)
    {
    }

    /// <summary>The content check and every use of a game's template ask the game's own check.</summary>
    void IContentChecked.CheckContent(ContentCheck check)
    {
        var problems = new List<string>();
        CheckConfiguration(problems);
        foreach (var p in problems) check.Problem(p);
    }

    // ---- ending ----

    /// <summary>Stores the result and reports it as <see cref="triggerEnd"/> and <see cref="delayBeforeEnd"/> say.</summary>
    protected void End(double Score, MiniGameResult.LevelResult lvlResult, int CustomInt, string CustomString, int Progress)
    {
        _lastResult = MakeResult(Score, lvlResult, CustomInt, CustomString, Progress);
        StartRoutine(_EndRoutine(), nameof(_EndRoutine));
    }

    IEnumerator _EndRoutine()
    {
        if (delayBeforeEnd > 0) yield return Wait.Seconds(delayBeforeEnd);
        if (triggerEnd == TriggerEndMode.Auto && EngineObject.Alive(_container)) _container!.OnEndMiniGame(this, _lastResult!);
    }

    /// <summary>Stores the result and reports it at once, whatever the end mode and delay say.</summary>
    public void TriggerEnd(double Score, MiniGameResult.LevelResult lvlResult, int CustomInt, string CustomString, int Progress)
    {
        _lastResult = MakeResult(Score, lvlResult, CustomInt, CustomString, Progress);
        Report();
    }

    public void TriggerEndSucceed(float score) => TriggerEnd(score, MiniGameResult.LevelResult.Succeed, -1, "", 0);

    public void TriggerEndFail() => TriggerEnd(0, MiniGameResult.LevelResult.Fail, -1, "", 0);

    /// <summary>Reports the stored result, or a plain success when nothing is stored.</summary>
    public void TriggerEnd()
    {
        _lastResult ??= MakeResult(0, MiniGameResult.LevelResult.Succeed, 0, "", 0);
        Report();
    }

    void Report()
    {
        if (EngineObject.Alive(_container)) _container!.OnEndMiniGame(this, _lastResult!);
    }

    static MiniGameResult MakeResult(double score, MiniGameResult.LevelResult lvlResult, int customInt, string? customString, int progress) => new()
    {
        levelResult = lvlResult,
        succeeded = lvlResult == MiniGameResult.LevelResult.Succeed,
        score = score,
        progress = progress,
        customInt = customInt,
        customString = customString ?? "",
    };

    public MiniGameResult? GetLastResult() => _lastResult;

    public void ReleaseGame() => OnRelease(true);

    public void ReleaseGame(bool destroy) => OnRelease(destroy);

    // ---- stock camera and light ----

    protected Camera? GetStockCamera() => EngineObject.Alive(_container) && EngineObject.Alive(_container!.stockCamera) ? _container.stockCamera : null;

    protected Light? GetStockLight() => EngineObject.Alive(_container) && EngineObject.Alive(_container!.stockLight) ? _container.stockLight : null;

    /// <summary>Switches the scene's camera off while this mini-game shows its own; the release switches it back on.</summary>
    protected void DisableStockCamera()
    {
        var cam = GetStockCamera();
        if (cam == null) return;
        _restoreCam = cam.sceneObject.activeSelf;
        cam.sceneObject.SetActive(false);
    }

    protected void DisableStockLight()
    {
        var light = GetStockLight();
        if (light == null) return;
        _restoreLight = light.sceneObject.activeSelf;
        light.sceneObject.SetActive(false);
    }

    /// <summary>The stock camera while it is on; else the mini-game's own camera.</summary>
    public virtual Camera? GetActiveCamera()
    {
        var stock = GetStockCamera();
        if (stock != null && stock.sceneObject.activeInHierarchy) return stock;
        if (EngineObject.Alive(_activeCam)) return _activeCam;
        _activeCam = GetComponentInChildren<Camera>();
        return _activeCam;
    }

    // ---- parameters ----

    static readonly Dictionary<string, object?> NoParameters = new();

    /// <summary>The container's start parameters (empty without a container).</summary>
    protected Dictionary<string, object?> GetParameters()
        => EngineObject.Alive(_container) ? _container!.GetGameParameters() : NoParameters;

    /// <summary>The step, round or stage the game is at now (where a reload of the level begins again).</summary>
    public virtual int GetCurrentProgress() => GetProgressParameter();

    /// <summary>The step, round or stage to begin at: the "_progress" parameter, else 0.</summary>
    protected int GetProgressParameter()
        => GetParameters().TryGetValue(MiniGameContainer.PROGRESS_PARAMETER, out var v) && v is int p ? p : 0;

    // ---- sounds and haptics ----

    public void PlaySound(AudioClip? clip)
    {
        if (EngineObject.Alive(_container)) _container!.PlaySound(clip);
    }

    public void Vibration(StockVibration vibration)
    {
        if (EngineObject.Alive(_container)) _container!.Vibration(vibration);
    }

    // ---- states from timelines and event lists ----

    public void TriggerStateChange(int intState, string stringState) => OnStateTrigger(intState, stringState);

    protected virtual void OnStateTrigger(int intState, string stringState)
    {
        _lastStateTriggerInt = intState;
        _lastStateTriggerString = stringState ?? "";
    }

    public int GetLastStateTriggerInt() => _lastStateTriggerInt;

    public string GetLastStateTriggerString() => _lastStateTriggerString;

    // ---- scene helpers ----

    /// <summary>Stops game time for this many real seconds, then puts the time scale back.</summary>
    public void PauseTimeForSeconds(float tm) => StartRoutine(_PauseTime(tm), nameof(_PauseTime));

    IEnumerator _PauseTime(float tm)
    {
        float scale = Clock.timeScale;
        Clock.timeScale = 0;
        yield return Wait.RealSeconds(tm);
        Clock.timeScale = scale;
    }

    /// <summary>Sends a named message to every object of the level's scene; no receiver is needed.</summary>
    public void BroadcastSceneEvent(string eventName)
    {
        if (string.IsNullOrEmpty(eventName) || Engine.Current is not { } engine) return;
        // Objects kept across loads (the flow, the services) are not part of the level's scene.
        foreach (var root in engine.roots.ToArray())
            if (root.isAlive && !root.isPersistent) root.BroadcastMessage(eventName);
    }

    /// <summary>Moves a branch to the top of the scene so that it outlives this mini-game's release.</summary>
    public void TransferToScene(Transform? root) => root?.SetParent(null, true);
}
