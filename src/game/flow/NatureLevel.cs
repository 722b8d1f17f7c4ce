using System.Collections;
using System.Globalization;
using System.Numerics;
using Platform.Audio;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Storage;
using Vorn.Core;
using Vorn.MiniGames;

/// <summary>
/// The game's level: on top of playing its mini-game it builds the level's world and scenery,
/// places the camera, sets the light mood, plays the ambient sound, tracks the level's analytics
/// events, tunes rendering to the device, and hands a lost mini-game to the level scene's failure
/// view, from which the player retries or gives up.
/// </summary>
public class NatureLevel : LevelMiniGame
{
    public enum CamMode
    {
        Default = 0,
        Close = 1,
        FPFixed = 2,
    }

    public enum LightModifier
    {
        None = 0,
        Evening = 1,
        Night = 2,
        NightDark = 3,
    }

    public enum FailUiMode
    {
        FullScreen = 0,
        BottomOverlay = 1,
    }

    /// <summary>The saved verdict on the device: absent = not measured, 0 = weak (no shadows), 1 = strong.</summary>
    public const string PERFORMANCE_KEY = "_pman";
    public const string RETRY_AD_MODE = "retryAdMode";
    public const string RETRY_PLACEMENT = "retry_level";

    public static readonly Vector3 DefaultCameraPosition = new(0, 2, -10);
    public static readonly Vector3 CloseCameraPosition = new(0, 1, -5);

    public Template? prefabWorld;
    public Template? prefabScenery;
    public CamMode camMode = CamMode.Default;
    public LightModifier lightModifier = LightModifier.None;
    public AudioClip? ambientSound;
    public float ambientVolume = 0.3f;
    public string failMessage = "";
    public FailUiMode uiMode = FailUiMode.BottomOverlay;
    public bool allowGiveUp;
    /// <summary>The line on the cover while this level loads: where the story goes next.</summary>
    public string coverLine = "";
    public string overrideGiveUpLabel = "";

    protected GameWorldBase? _world;
    protected SceneryBase? _scenery;
    protected MiniGameResult? _gameResult;

    public override void OnLoaded(int levelProgress)
    {
        base.OnLoaded(levelProgress);
        CreateWorld();
        CreateScenery();
        ApplyCamMode();
        ApplyLightMode();
        ActivateAudio();
        Track(LevelTrackingEvent.Start);
        StartRoutine(_TunePeformance(), nameof(_TunePeformance));
    }

    public void CreateLevel()
    {
        CreateWorld();
        CreateScenery();
    }

    public void CreateWorld()
    {
        _world = Scenes.FindFirst<GameWorldBase>();
        if (_world == null && prefabWorld != null) _world = Instantiate(prefabWorld).GetComponent<GameWorldBase>();
    }

    public void CreateScenery()
    {
        _scenery = Scenes.FindFirst<SceneryBase>();
        if (_scenery == null && prefabScenery != null) _scenery = Instantiate(prefabScenery).GetComponent<SceneryBase>();
    }

    public void ApplyCamMode()
    {
        var cam = Camera.main;
        if (cam == null) return;
        // FPFixed hands the camera to the first-person rig's fixed mount; without a rig the
        // camera takes its usual place.
        if (camMode == CamMode.FPFixed && Scenes.FindFirst<FpPlayerController>() is { } player)
        {
            player.CamToFixed(true);
            return;
        }
        cam.transform.position = camMode == CamMode.Close ? CloseCameraPosition : DefaultCameraPosition;
    }

    public void ApplyLightMode()
    {
        switch (lightModifier)
        {
            case LightModifier.Night:
            case LightModifier.NightDark:
                if (FirstDirectionalLight() is { } moon)
                {
                    moon.intensity = 0.1f;
                    if (lightModifier == LightModifier.NightDark) moon.sceneObject.SetActive(false);
                }
                RenderSettings.ambientColor = lightModifier == LightModifier.NightDark ? Color.black : new Color(0.5f, 0.5f, 0.5f);
                break;
            case LightModifier.Evening:
                if (FirstDirectionalLight() is { } sun) sun.intensity = 0.3f;
                break;
        }
    }

    static Light? FirstDirectionalLight()
    {
        foreach (var l in Scenes.FindAll<Light>(includeInactive: false))
            if (l.type == LightType.Directional) return l;
        return null;
    }

    public void ActivateAudio()
    {
        if (ambientSound == null) return;
        var source = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        source.loop = true;
        source.clip = ambientSound;
        source.volume = ambientVolume;
        source.Play();
    }

    /// <summary>Measures the frame rate once per device and switches shadows off where it is low.</summary>
    IEnumerator _TunePeformance()
    {
        int verdict = Store.GetInt(PERFORMANCE_KEY, -1);
        if (verdict == 0)
        {
            ShadowsOff();
            yield break;
        }
        if (verdict != -1) yield break;

        yield return Wait.RealSeconds(0.5f);
        float timer = 2f;
        int frames = 0;
        do
        {
            timer -= Clock.deltaTime;
            frames++;
            yield return Wait.EndOfFrame;
        }
        while (timer > 0);

        bool shadowsOff = false;
        if (frames < 32)
        {
            Store.SetInt(PERFORMANCE_KEY, 0);
            shadowsOff = true;
        }
        else if (frames < 40) shadowsOff = true;
        else if (frames >= 50) Store.SetInt(PERFORMANCE_KEY, 1);
        Store.Save();
        Log.Info("-------------------------------> FPS: " + (frames / 2).ToString(CultureInfo.InvariantCulture));
        if (shadowsOff) ShadowsOff();
    }

    static void ShadowsOff()
    {
        foreach (var l in Scenes.FindAll<Light>(includeInactive: false)) l.shadows = LightShadows.None;
    }

    protected override void OnGameComplete(MiniGameResult result)
    {
        _gameResult = result;
        // The camera leaves the player's head, so what follows the game is seen from where it ends.
        if (camMode == CamMode.FPFixed && Scenes.FindFirst<FpPlayerController>() is { } player) player.CamToRoot();
        if (result.succeeded)
        {
            Track(LevelTrackingEvent.Succeed);
            base.OnGameComplete(result);
            return;
        }
        Track(LevelTrackingEvent.Fail);
        var manager = Scenes.FindFirst<NatureLevelSceneManager>();
        if (manager != null) manager.OnGameFailed(result);
        else Log.Warning($"{displayName}: the mini-game was lost but there is no level scene manager to offer a retry");
    }

    /// <summary>Offers a retry ad as the chapter's setting says, then loads the level again at the lost game's checkpoint.</summary>
    public void RetryLevel()
    {
        var flow = GetFlowManager();
        if (!EngineObject.Alive(flow))
        {
            Log.Warning($"{displayName}: no flow to retry the level with");
            return;
        }
        if (flow is NatureGameFlow nature)
        {
            var c = nature.GetChapterIndex().ToString(CultureInfo.InvariantCulture);
            int mode = SettingsService.GetVariableInt(RETRY_AD_MODE + c, SettingsService.GetVariableInt(RETRY_AD_MODE, 1));
            if (mode == -1) AdService.ClearCooldown();
            if (mode != 0) AdService.ShowInterstitialAd(RETRY_PLACEMENT);
        }
        else AdService.ShowInterstitialAd(RETRY_PLACEMENT);
        flow!.RestartLevelTask(_gameResult?.progress ?? 0);
    }

    public void SkipLevel()
    {
        Track(LevelTrackingEvent.Skip);
        TriggerTaskComplete(FlowTaskResult.LevelResult.Skip, null, "");
    }

    public void GiveUpLevel()
    {
        Track(LevelTrackingEvent.GiveUp);
        TriggerTaskComplete(FlowTaskResult.LevelResult.GiveUp, null, "");
    }

    public void AbortLevel()
    {
        Track(LevelTrackingEvent.Abort);
        TriggerTaskComplete(FlowTaskResult.LevelResult.Abort, null, "");
    }

    /// <summary>Reports the level as left unfinished (the player went back to the map).</summary>
    public void TrackAbort() => Track(LevelTrackingEvent.Abort);

    void Track(LevelTrackingEvent e)
    {
        TakeAnalyticsDefaults();
        TrackLevelEvent(e, 0);
    }

    /// <summary>A level that names no analytics content reports its id; one that names no tag, the
    /// chapter it is played in ("chapter1" for the first). Outside the story there is no chapter to name.</summary>
    void TakeAnalyticsDefaults()
    {
        if (string.IsNullOrEmpty(analyticsLevelContent)) analyticsLevelContent = _id;
        if (string.IsNullOrEmpty(analyticsLevelTag) && GetFlowManager() is GameFlowOstrel chapters && EngineObject.Alive(chapters))
            analyticsLevelTag = "chapter" + (chapters.GetChapterIndex() + 1).ToString(CultureInfo.InvariantCulture);
    }
}
