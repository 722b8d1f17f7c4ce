using System.Numerics;

namespace Nature.Flow;

using Platform.Core;
using Platform.Scenes;
using Platform.UI;
using Vorn.MiniGames;
using Vorn.UI;

/// <summary>
/// The pause button in the corner of every level and the menu it opens (also with the back
/// key): resume, sound on or off, vibration on or off, and back to the chapter's map when the
/// chapter has one. While the menu is open the game stands still: time stops and the game's
/// every-frame work and routines wait (the application is paused for the player); the menu
/// itself keeps running. The button shows only while the level's game is being played.
/// </summary>
public class PauseMenu : Component
{
    /// <summary>The pause button in the corner.</summary>
    public SceneObject? pauseButton;
    /// <summary>The menu, shown while paused.</summary>
    public SceneObject? panel;
    /// <summary>The switches; their captions say whether sound and vibration are on.</summary>
    public PastelButton? soundButton;
    public PastelButton? vibrationButton;
    /// <summary>The "back to the map" button, shown when the chapter has a map.</summary>
    public SceneObject? mapButton;
    /// <summary>The menu's card, as tall as its buttons need.</summary>
    public RectTransform? card;
    public float cardHeight = 500f;
    public float cardHeightWithoutMap = 420f;

    public string soundOnText = "Sound: on";
    public string soundOffText = "Sound: off";
    public string vibrationOnText = "Vibration: on";
    public string vibrationOffText = "Vibration: off";

    bool _open;
    float _timeScale = 1f;

    public bool isOpen => _open;

    protected override void OnCreate()
    {
        // The menu answers while everything else stands still.
        sceneObject.runsWhilePaused = true;
        GameSettings.Apply();
        if (panel != null) panel.SetActive(false);
        if (pauseButton != null) pauseButton.SetActive(false);
    }

    protected override void OnDisable() => Close();

    protected override void OnDestroy() => Close();

    protected override void OnUpdate()
    {
        if (_open)
        {
            if (Input.backPressed) Resume();
            return;
        }
        bool playing = GamePlaying();
        if (pauseButton != null && pauseButton.activeSelf != playing) pauseButton.SetActive(playing);
        if (playing && Input.backPressed) Open();
    }

    MiniGameContainer? _container;
    GameFlowBase? _flow;
    bool _lookedUp;

    /// <summary>
    /// The same as <see cref="IsGamePlaying"/>, with the scene's container and the flow looked up
    /// once (again only when one found has gone): a level opened on its own has no flow, and the
    /// scene is not searched for it every frame.
    /// </summary>
    bool GamePlaying()
    {
        if (!_lookedUp || (_container is not null && !EngineObject.Alive(_container)) || (_flow is not null && !EngineObject.Alive(_flow)))
        {
            _container = Scenes.FindFirst<MiniGameContainer>();
            _flow = Scenes.FindFirst<GameFlowBase>();
            _lookedUp = _container != null;
        }
        return IsGamePlaying(_container, _flow);
    }

    /// <summary>Whether the level's game runs now, with no cover and no celebration over it.</summary>
    public static bool IsGamePlaying() => IsGamePlaying(Scenes.FindFirst<MiniGameContainer>(), Scenes.FindFirst<GameFlowBase>());

    static bool IsGamePlaying(MiniGameContainer? container, GameFlowBase? flow)
    {
        var game = container?.GetMiniGame();
        if (game == null || !game.IsRunning() || container!.isBusy) return false;
        if (flow == null) return true;
        // Not while the cover is still on its way out: it takes every touch.
        return !flow.InTransition() && !(EngineObject.Alive(flow.transitionView) && flow.transitionView!.sceneObject.activeInHierarchy);
    }

    /// <summary>Opens the menu and stops the game.</summary>
    public void Open()
    {
        if (_open) return;
        _open = true;
        _timeScale = Clock.timeScale;
        Clock.timeScale = 0f;
        Engine.Require().SetApplicationPaused(true, PauseReason.Player);
        if (pauseButton != null) pauseButton.SetActive(false);
        bool map = Scenes.FindFirst<GameFlowOstrel>()?.ChapterHasMap() ?? false;
        if (mapButton != null) mapButton.SetActive(map);
        if (card != null) card.sizeDelta = new Vector2(card.sizeDelta.X, map ? cardHeight : cardHeightWithoutMap);
        ShowSettings();
        if (panel != null) panel.SetActive(true);
    }

    /// <summary>Closes the menu; the game goes on where it stood.</summary>
    public void Resume()
    {
        if (!_open) return;
        Close();
        if (pauseButton != null) pauseButton.SetActive(GamePlaying());
    }

    public void ToggleSound()
    {
        GameSettings.SetSound(!GameSettings.soundOn);
        ShowSettings();
    }

    public void ToggleVibration()
    {
        GameSettings.SetVibration(!GameSettings.vibrationOn);
        ShowSettings();
    }

    /// <summary>Leaves the level (it does not count) for the chapter's map; the level comes next again.</summary>
    public void BackToMap()
    {
        var flow = Scenes.FindFirst<GameFlowOstrel>();
        if (flow == null || !flow.ChapterHasMap()) return;
        Close();
        flow.ReturnToMap();
    }

    void Close()
    {
        if (!_open) return;
        _open = false;
        if (panel != null) panel.SetActive(false);
        Clock.timeScale = _timeScale;
        if (Engine.Current is { isDisposed: false } engine) engine.SetApplicationPaused(false, PauseReason.Player);
    }

    void ShowSettings()
    {
        if (soundButton?.text != null) soundButton.text.text = GameSettings.soundOn ? soundOnText : soundOffText;
        if (vibrationButton?.text != null) vibrationButton.text.text = GameSettings.vibrationOn ? vibrationOnText : vibrationOffText;
    }
}
