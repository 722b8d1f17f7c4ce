using Platform.Content;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Scenes;
using Vorn.MiniGames;

/// <summary>
/// A level that plays one mini-game: it preloads the mini-game into the scene's container at the
/// level's progress, starts it, and reports its outcome to the flow.
/// </summary>
public class LevelMiniGame : LevelBase
{
    /// <summary>The mini-game to play (a mini-game placed in the level scene is played instead).</summary>
    [Required] public Template? prefabGame;
    public bool startGameOnLoad = true;

    protected MiniGame? _game;
    protected MiniGameContainer? _container;

    public override void OnLoaded(int levelProgress)
    {
        _progressParameter = levelProgress;
        _container = Scenes.FindFirst<MiniGameContainer>();
        // A game the container brings in behind its fade reports the level's start when it is on
        // screen, so the flow's cover gives way to the game itself, not to the blank fade.
        if (_container != null && startGameOnLoad) _container.OnMiniGameStart += ReportStartWithGame;
        // When the story moves on from this level under its cover, the screen stays covered until then.
        if (_container is StandardMiniGameContainer standard) standard.StayCoveredAfterEnd = FlowCoverComing;
        OnCreateGame(levelProgress);
        if (_container != null && startGameOnLoad && EngineObject.Alive(_game) && !_startReported) return;
        StopWaitingForGame();
        ReportStart();
    }

    bool _startReported;

    static bool FlowCoverComing()
        => Scenes.FindFirst<GameFlowBase>() is { transitionView: { } cover } && EngineObject.Alive(cover) && cover.sceneObject.activeInHierarchy;

    void ReportStartWithGame(MiniGame game)
    {
        StopWaitingForGame();
        ReportStart();
    }

    void StopWaitingForGame()
    {
        if (_container != null) _container.OnMiniGameStart -= ReportStartWithGame;
    }

    void ReportStart()
    {
        if (_startReported) return;
        _startReported = true;
        TriggerTaskStart();
    }

    protected virtual void OnCreateGame(int levelProgress)
    {
        if (_container == null)
        {
            Log.Warning($"{displayName}: the level scene has no mini-game container; nothing to play");
            return;
        }
        var placed = Scenes.FindFirst<MiniGame>();
        if (placed != null)
        {
            // The mini-game placed in the scene is the template of the one played.
            placed.sceneObject.SetActive(false);
            _game = _container.PreloadMiniGame(placed, levelProgress);
        }
        else if (prefabGame != null)
        {
            var template = prefabGame.GetComponent<MiniGame>();
            if (template == null) Log.Warning($"{displayName}: {prefabGame} has no mini-game on its top object");
            else _game = _container.PreloadMiniGame(template, levelProgress);
        }
        if (startGameOnLoad) StartMiniGame();
    }

    /// <summary>Starts the preloaded mini-game; for event lists when it does not start on load.</summary>
    public void StartMiniGame()
    {
        if (EngineObject.Alive(_game) && _container != null) _container.StartMiniGame(OnGameComplete);
    }

    protected virtual void OnGameComplete(MiniGameResult result)
        => TriggerTaskComplete((FlowTaskResult.LevelResult)result.levelResult, result, "");

    public MiniGame? GetMiniGame() => _game;

    public MiniGameContainer? GetMiniGameContainer() => _container;
}
