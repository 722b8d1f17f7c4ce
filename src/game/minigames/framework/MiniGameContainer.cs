
namespace Vorn.MiniGames;

using Platform.Audio;
using Platform.Content;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Events;
using Platform.Rendering;

/// <summary>
/// Hosts one mini-game at a time: makes it from a template with its start parameters, starts it,
/// takes its result, releases it and hands the result to whoever started it.
/// </summary>
public partial class MiniGameContainer : Component
{
    /// <summary>The start parameter that holds the step, round or stage a mini-game begins at.</summary>
    public const string PROGRESS_PARAMETER = "_progress";

    /// <summary>The scene's default camera; a mini-game with its own camera switches it off while it runs.</summary>
    public Camera? stockCamera;
    /// <summary>The scene's default light; the same for a mini-game with its own light.</summary>
    public Light? stockLight;

    protected MiniGame? _miniGame;
    protected MiniGameResult? _lastResult;

    public EventList onMiniGameStart = new();
    public EventList onMiniGameEnd = new();

    public Action<MiniGame>? OnMiniGameStart;
    public Action<MiniGameResult>? OnMiniGameResult;

    protected Action<MiniGameResult>? _done;

    /// <summary>Process-wide switch for mini-game sounds.</summary>
    public static bool audioEnabled { get => _audioEnabled.value; set => _audioEnabled.value = value; }
    static readonly EngineSlot<bool> _audioEnabled = new(true), _vibrationsEnabled = new(true);
    /// <summary>Process-wide switch for mini-game haptics.</summary>
    public static bool vibrationsEnabled { get => _vibrationsEnabled.value; set => _vibrationsEnabled.value = value; }

    protected Dictionary<string, object?> _gameParameters = new();

    /// <summary>True while an ended mini-game is still being wrapped up; the base hands results over at once.</summary>
    public virtual bool isBusy => false;

    // ---- preloading ----

    /// <summary>Makes the mini-game at a resource path ready, with these start parameters.</summary>
    public MiniGame? PreloadMiniGame(string resource, Dictionary<string, object?>? parameters)
    {
        if (!CanPreload()) return null;
        return Prepare(LoadTemplate(resource), parameters ?? new Dictionary<string, object?>(), 0);
    }

    /// <summary>Makes the mini-game at a resource path ready to begin at this progress.</summary>
    public MiniGame? PreloadMiniGame(string resource, int progress)
    {
        if (!CanPreload()) return null;
        return Prepare(LoadTemplate(resource), null, progress);
    }

    /// <summary>Makes a copy of the template ready to begin at this progress.</summary>
    public MiniGame? PreloadMiniGame(MiniGame? template, int progress)
    {
        if (!CanPreload()) return null;
        return Prepare(template, null, progress);
    }

    /// <summary>Makes a copy of the template ready, with these start parameters.</summary>
    public MiniGame? PreloadMiniGame(MiniGame? template, Dictionary<string, object?>? parameters)
    {
        if (!CanPreload()) return null;
        return Prepare(template, parameters ?? new Dictionary<string, object?>(), 0);
    }

    bool CanPreload()
    {
        if (EngineObject.Alive(_miniGame) && _miniGame!.IsRunning()) return false;
        // A prepared mini-game that was never started stays in the scene, inactive.
        _miniGame = null;
        return true;
    }

    static MiniGame? LoadTemplate(string resource)
    {
        if (string.IsNullOrEmpty(resource)) return null;
        try
        {
            return Resources.LoadTemplate(resource)?.GetComponent<MiniGame>();
        }
        catch (ContentException e)
        {
            Log.Error($"mini-game '{resource}' cannot be loaded: {e.Message}");
            return null;
        }
    }

    /// <param name="parameters">null for the progress forms, which use the container's own map.</param>
    MiniGame? Prepare(MiniGame? template, Dictionary<string, object?>? parameters, int progress)
    {
        if (template == null || (!template.sceneObject.isTemplate && !template.isAlive)) return null;
        var game = Instantiate(template);
        if (game == null) return null;
        _miniGame = game;
        _gameParameters.Clear();
        if (parameters != null) _gameParameters = parameters;
        else _gameParameters[PROGRESS_PARAMETER] = progress;
        game.OnPrepare(this);
        if (game.isAlive) game.sceneObject.SetActive(false);
        return game;
    }

    // ---- running ----

    /// <summary>Shows and starts the prepared mini-game; <paramref name="done"/> gets its result.</summary>
    public virtual void StartMiniGame(Action<MiniGameResult>? done)
    {
        var game = _miniGame;
        if (!EngineObject.Alive(game) || game!.IsRunning()) return;
        _done = done;
        game.sceneObject.SetActive(true);
        OnMiniGameStart?.Invoke(game);
        onMiniGameStart.Invoke();
        if (game.isAlive && game.sceneObject.activeInHierarchy) StartRoutine(game.OnExecute(), "execute " + game.name);
    }

    /// <summary>The mini-game reports its result: release it, then hand the result on.</summary>
    public virtual void OnEndMiniGame(MiniGame miniGame, MiniGameResult result)
    {
        _lastResult = result;
        miniGame.OnEnd();
        switch (miniGame.releaseMode)
        {
            case MiniGame.ReleaseMode.AutoDestroy: miniGame.OnRelease(true); break;
            case MiniGame.ReleaseMode.AutoDisable: miniGame.OnRelease(false); break;
        }
        var done = _done;
        _done = null;
        _miniGame = null;
        done?.Invoke(result);
        OnMiniGameResult?.Invoke(result);
        onMiniGameEnd.Invoke();
    }

    public virtual void PlaySound(AudioClip? audio) { }

    public virtual void Vibration(StockVibration vibration) { }

    public MiniGame? GetMiniGame() => _miniGame;

    public MiniGameResult? GetLastResult() => _lastResult;

    internal Dictionary<string, object?> GetGameParameters() => _gameParameters;

    protected void ClearGameParameters() => _gameParameters.Clear();
}
