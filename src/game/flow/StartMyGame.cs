using Platform.Authoring;
using Platform.Core;
using Platform.Scenes;
using Vorn.MiniGames;

/// <summary>
/// Plays one mini-game from the built-in resources ("MiniGames/" + <see cref="miniGame"/>)
/// outside the story, for trying a game out: the play button starts it, and when it ends a
/// fresh copy is made ready for the next press.
/// </summary>
public class StartMyGame : Component, IContentReloadListener
{
    public const string MINIGAMES_FOLDER = "MiniGames/";

    /// <summary>The mini-game's resource name under MiniGames/.</summary>
    public string miniGame = "";
    public bool launchAtStart;

    /// <summary>A mini-game asked for from outside the scene (the command line), taken over on start.</summary>
    public static string _p_miniGame { get => _pMiniGame.value; set => _pMiniGame.value = value; }
    static readonly EngineSlot<string> _pMiniGame = new("");

    public MiniGameContainer? _container;

    protected override void OnStart()
    {
        if (!string.IsNullOrEmpty(_p_miniGame))
        {
            miniGame = _p_miniGame;
            _p_miniGame = "";
        }
        foreach (var game in Scenes.FindAll<MiniGame>(false)) game.sceneObject.SetActive(false);
        _container = Scenes.FindFirst<MiniGameContainer>();
        _container?.PreloadMiniGame(MINIGAMES_FOLDER + miniGame, 0);
        if (launchAtStart) ClickStartMini();
    }

    /// <summary>A reload of the content makes the same mini-game ready again.</summary>
    public void BeforeContentReload() => _p_miniGame = miniGame;

    public void ClickStartMini()
    {
        _container?.StartMiniGame(_ => _container?.PreloadMiniGame(MINIGAMES_FOLDER + miniGame, 0));
    }
}
