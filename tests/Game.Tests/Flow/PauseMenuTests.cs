/*
 * Plays real levels in a headless host and drives the pause menu with the back key and taps on its
 * buttons. The tests check that pausing freezes the clock, components, routines and the game, that
 * the sound and vibration switches survive a relaunch, and that leaving for the map keeps the
 * saved progress. OpenLevel brings up a level directly, while the map test starts from the "flow"
 * scene. Each test has its own data folder, and a relaunch is a new host over that same folder.
 */
using System.Collections;
using System.Numerics;
using Nature.Flow;
using Nature.TestSupport;
using Vorn.MiniGames;

namespace Game.Tests.Flow;

using Platform.Audio;
using Platform.Core;
using Platform.Haptics;
using Platform.Hosting;
using Platform.Scenes;
using Platform.Storage;

/// <summary>The pause menu of the real level scene: it stops the game and keeps the player's settings.</summary>
public class PauseMenuTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "nature-pause-" + Guid.NewGuid().ToString("N"));
    HeadlessHost _host;

    public PauseMenuTests() => _host = new HeadlessHost(dataDir: _data);

    /// <summary>
    /// The host goes first, since it works on the folder deleted next. A folder that cannot be
    /// deleted because of an I/O error is left behind and does not fail the test.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// The level id and progress are static fields that must be set before the scene loads. The
    /// wait ends when the menu itself reports a game being played, and two more frames follow
    /// before the game is returned.
    /// </summary>
    GenericMG OpenLevel(string level = "lanterns-at-night")
    {
        LevelSceneManager._p_id = level;
        LevelSceneManager._p_progress = 0;
        _host.LoadScene("level");
        Assert.True(_host.StepUntil(() => PauseMenu.IsGamePlaying(), 300), "the level's game did not come up");
        _host.StepFrames(2);
        return Scenes.FindFirst<GenericMG>()!;
    }

    static PauseMenu Menu => Scenes.FindFirst<PauseMenu>()!;

    /// <summary>
    /// Searches below the menu's own object and taps the middle of what it finds, so the press goes
    /// through the pointer like a player's and fails if the button is not on screen.
    /// </summary>
    void TapButton(string name)
    {
        var button = AutoplayContext.Find(Menu.sceneObject, name);
        Assert.True(button != null, $"no '{name}' on screen");
        var p = AutoplayContext.Center(button!);
        _host.Tap(p.X, p.Y);
    }

    /// <summary>
    /// Counts what a pause has to stop: frame updates and routine steps, along with the pause
    /// notices received. The routine begins in OnStart, so the host must step before the counts
    /// mean anything.
    /// </summary>
    sealed class Ticker : Component
    {
        public int updates, routineSteps;
        public readonly List<bool> pauses = new();
        protected override void OnStart() => StartRoutine(Count());
        protected override void OnUpdate() => updates++;
        protected override void OnApplicationPause(bool paused) => pauses.Add(paused);

        IEnumerator Count()
        {
            while (true)
            {
                routineSteps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Pausing_stops_time_and_routines_and_the_game_and_resuming_goes_on_where_it_stood()
    {
        var game = OpenLevel();
        var ticker = new SceneObject("ticker").AddComponent<Ticker>();
        _host.StepFrames(3);
        Assert.True(AutoplayContext.Find(Menu.sceneObject, "Pause") != null, "no pause button while the game is played");

        _host.PressBack();
        _host.Step();
        Assert.True(Menu.isOpen);
        Assert.Null(AutoplayContext.Find(Menu.sceneObject, "Pause"));
        Assert.Equal(new[] { true }, ticker.pauses);
        Assert.Equal(0f, Clock.timeScale);
        // These values are taken after the pause has begun, so they must be exactly equal a minute
        // later.
        double time = Clock.timeAsDouble;
        int updates = ticker.updates, steps = ticker.routineSteps;
        float progress = game.GetProgress();

        // A minute in the menu: nothing moves, and a tap on the lanterns beside the menu's card lights nothing.
        _host.StepSeconds(60);
        // The same point is tapped again at the end of the test, where it does raise the progress.
        // That shows this tap is held back by the pause and is not simply a miss.
        _host.Tap(505, 520);
        _host.StepFrames(5);
        Assert.Equal((time, updates, steps), (Clock.timeAsDouble, ticker.updates, ticker.routineSteps));
        Assert.Equal(progress, game.GetProgress());
        // Standing still costs nothing: no garbage frame after frame.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The counter covers the current thread alone, and the test asks for exactly zero bytes
        // over 300 paused frames. Any allocation per frame in the menu or the paused loop breaks
        // it.
        _host.StepFrames(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The settings switch while paused.
        TapButton("Sound");
        Assert.True(Menu.isOpen);
        Assert.False(GameSettings.soundOn);

        TapButton("Resume");
        Assert.False(Menu.isOpen);
        Assert.Equal(new[] { true, false }, ticker.pauses);
        Assert.Equal(1f, Clock.timeScale);
        _host.StepFrames(10);
        Assert.True(Clock.timeAsDouble > time);
        Assert.True(ticker.updates > updates && ticker.routineSteps > steps);
        // The pause button watching the game adds no garbage to what the game makes.
        long Garbage()
        {
            // Lets 120 frames pass unmeasured, so that one-time work after resuming or after
            // switching the menu off does not count in the 300 measured frames.
            _host.StepFrames(120);
            long start = GC.GetAllocatedBytesForCurrentThread();
            _host.StepFrames(300);
            return GC.GetAllocatedBytesForCurrentThread() - start;
        }
        var menu = Menu;
        long withMenu = Garbage();
        // With the menu switched off, the game alone must allocate the same number of bytes as
        // before. The reference is held in a local so that switching it back on needs no search
        // for an inactive object.
        menu.sceneObject.SetActive(false);
        Assert.Equal(Garbage(), withMenu);
        menu.sceneObject.SetActive(true);

        // The back key opens and closes it, and the game takes taps again.
        _host.PressBack();
        _host.Step();
        Assert.True(Menu.isOpen);
        _host.PressBack();
        _host.Step();
        Assert.False(Menu.isOpen);
        _host.Tap(505, 520);
        _host.StepFrames(5);
        Assert.True(game.GetProgress() > progress);
    }

    [Fact]
    public void The_settings_persist_across_a_relaunch_and_reach_the_container_the_listener_and_the_haptics()
    {
        OpenLevel();
        Assert.True(MiniGameContainer.audioEnabled && MiniGameContainer.vibrationsEnabled && Haptics.enabled);
        _host.PressBack();
        _host.Step();
        TapButton("Sound");
        TapButton("Vibration");
        Assert.Equal(("Sound: off", "Vibration: off"), (Menu.soundButton!.text!.text, Menu.vibrationButton!.text!.text));
        Assert.False(MiniGameContainer.audioEnabled || MiniGameContainer.vibrationsEnabled || Haptics.enabled);
        Assert.Equal(0f, AudioListener.volume);
        // The count is compared before and after a Play call, so the test proves that a disabled
        // pattern is really not played, beyond the flag being off.
        int played = _host.engine.GetSystem<HapticsSystem>().playedCount;
        Haptics.Play(HapticPattern.Success);
        Assert.Equal(played, _host.engine.GetSystem<HapticsSystem>().playedCount);

        // A new run over the same save: the switches are off before anything plays.
        _host.Dispose();
        _host = new HeadlessHost(dataDir: _data);
        // Before a level is opened, the new host has audio enabled again. The off state checked
        // below therefore comes from the saved settings and is not left over from the first run.
        Assert.True(MiniGameContainer.audioEnabled);
        OpenLevel("thirsty-flowers");
        // The fallback is 1, so a setting that was never saved would read as on and fail here.
        Assert.Equal((0, 0), (Store.GetInt(GameSettings.KEY_SOUND, 1), Store.GetInt(GameSettings.KEY_VIBRATION, 1)));
        Assert.False(MiniGameContainer.audioEnabled || MiniGameContainer.vibrationsEnabled || Haptics.enabled);
        Assert.Equal(0f, AudioListener.volume);

        // And on again.
        _host.PressBack();
        _host.Step();
        TapButton("Sound");
        TapButton("Vibration");
        Assert.True(MiniGameContainer.audioEnabled && MiniGameContainer.vibrationsEnabled && Haptics.enabled);
        Assert.Equal(1f, AudioListener.volume);
    }

    [Fact]
    public void Back_to_the_map_leaves_the_level_uncounted_and_the_map_leads_to_it_again()
    {
        // A saved first level of the first chapter: the story resumes at the map, then the second level.
        Store.SetInt("nature" + GameFlowOstrel.KEY_CHAPTER, 0);
        Store.SetInt("nature" + GameFlowOstrel.KEY_LEVEL, 1);
        Store.Save();
        _host.LoadScene("flow");
        Assert.True(_host.StepUntil(() => PauseMenu.IsGamePlaying(), 3000));
        var level = Scenes.FindFirst<NatureLevel>()!.GetTaskId();

        _host.PressBack();
        _host.Step();
        Assert.True(AutoplayContext.Find(Menu.sceneObject, "Map") != null, "no way back to the map in a chapter with a map");
        TapButton("Map");
        // Waits until the map's continue object is active in the hierarchy, so that ClickDone
        // below comes when the map is ready to go on.
        Assert.True(_host.StepUntil(() => Scenes.FindFirst<MapSceneManager>() is { rootContinue: { } go } && go.sceneObject.activeInHierarchy, 600));
        // Leaving through the menu must also lift the pause, or the map would stand still. The
        // saved level stays 1, and continuing from the map opens the level with the same task id
        // as before.
        Assert.False(_host.engine.app.isPaused);
        Assert.Equal(1, Store.GetInt("nature" + GameFlowOstrel.KEY_LEVEL, -1));

        Scenes.FindFirst<MapSceneManager>()!.ClickDone();
        Assert.True(_host.StepUntil(() => PauseMenu.IsGamePlaying(), 600));
        Assert.Equal(level, Scenes.FindFirst<NatureLevel>()!.GetTaskId());
    }
}
