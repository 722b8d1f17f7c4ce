/*
 * Checks what a single mini-game does while it runs in a container: ending by mode and delay,
 * release, cameras, paused time, scene events and state triggers. Most tests get their game from
 * StartProbe, which configures an inactive template, preloads a copy and starts it with _results
 * as the receiver. The difference to keep in mind is that End stores a result and reports it
 * according to the end mode, while the TriggerEnd forms report at once.
 */
using Vorn.MiniGames;
using R = Vorn.MiniGames.MiniGameResult.LevelResult;

namespace Game.Tests.MiniGames;

using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;

public class MiniGameTests : IDisposable
{
    readonly HeadlessHost _host = new(contentRoot: Path.GetTempPath());
    readonly MiniGameContainer _container;
    /// <summary>
    /// Filled by the done callback that StartProbe passes, so its count shows how many results were
    /// reported.
    /// </summary>
    readonly List<MiniGameResult> _results = new();

    public MiniGameTests()
    {
        ProbeGame.journal.Clear();
        _container = new SceneObject("container").AddComponent<MiniGameContainer>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A probe game prepared and started in the container; its template is an inactive scene object.</summary>
    ProbeGame StartProbe(Action<ProbeGame>? configure = null)
    {
        var template = new SceneObject("game").AddComponent<ProbeGame>();
        // Runs on the template before it is copied, so the settings are already in the copy when
        // it is prepared and started.
        configure?.Invoke(template);
        template.sceneObject.SetActive(false);
        var game = (ProbeGame)_container.PreloadMiniGame(template, 0)!;
        _container.StartMiniGame(_results.Add);
        return game;
    }

    [Theory]
    [InlineData(MiniGame.TriggerEndMode.Auto, 0f, 0)]     // reported before End returns
    [InlineData(MiniGame.TriggerEndMode.Auto, 0.5f, 30)]  // after half a second of game time
    [InlineData(MiniGame.TriggerEndMode.Manual, 0f, -1)]  // never on its own
    public void End_reports_by_the_end_mode_and_delay(MiniGame.TriggerEndMode mode, float delay, int reportedAfterFrames)
    {
        var game = StartProbe(g => { g.triggerEnd = mode; g.delayBeforeEnd = delay; });
        _host.Step();
        game.CallEnd(4, R.Fail, 7, "x", 3);
        int frames = 0;
        // A report made inside the call leaves frames at 0, because the loop body never runs. A
        // delay of 0.5 s gives 30 frames at 60 a second. The limit of 120 ends the wait in the
        // Manual case, where no report comes.
        while (_results.Count == 0 && frames < 120) { _host.Step(); frames++; }
        if (reportedAfterFrames < 0)
        {
            Assert.Empty(_results);
            Assert.True(game.IsRunning());
            // Without arguments TriggerEnd reports the result that End stored, and the receiver
            // gets that same object.
            game.TriggerEnd();
            Assert.Same(game.GetLastResult(), Assert.Single(_results));
        }
        else Assert.Equal(reportedAfterFrames, frames);

        var r = Assert.Single(_results);
        Assert.Equal((R.Fail, false, 4.0, 7, "x", 3), (r.levelResult, r.succeeded, r.score, r.customInt, r.customString, r.progress));
        Assert.False(game.IsRunning());
    }

    /// <summary>
    /// Expected results by form. With nothing stored the outcome is a success with zeros, whereas
    /// the succeed and fail forms set customInt to -1. Skip counts as not succeeded although it is
    /// not a failure.
    /// </summary>
    public static TheoryData<string, R, bool, double, int, int> TriggerForms => new()
    {
        { "nothing stored", R.Succeed, true, 0, 0, 0 },
        { "succeed 2.5", R.Succeed, true, 2.5, -1, 0 },
        { "fail", R.Fail, false, 0, -1, 0 },
        { "skip", R.Skip, false, 1, 5, 2 },
    };

    [Theory]
    [MemberData(nameof(TriggerForms))]
    public void TriggerEnd_forms_report_at_once(string form, R result, bool succeeded, double score, int customInt, int progress)
    {
        // Manual mode and a 5 s delay would both hold End back. The test steps no frame, so the
        // single result shows that the TriggerEnd forms ignore them.
        var game = StartProbe(g => { g.triggerEnd = MiniGame.TriggerEndMode.Manual; g.delayBeforeEnd = 5; });
        switch (form)
        {
            case "nothing stored": game.TriggerEnd(); break;
            case "succeed 2.5": game.TriggerEndSucceed(2.5f); break;
            case "fail": game.TriggerEndFail(); break;
            default: game.TriggerEnd(1, R.Skip, 5, "", 2); break;
        }
        var r = Assert.Single(_results);
        Assert.Equal((result, succeeded, score, customInt, progress), (r.levelResult, r.succeeded, r.score, r.customInt, r.progress));
    }

    [Fact]
    public void Release_modes_destroy_disable_or_keep_the_object_and_give_the_stock_camera_back()
    {
        var cam = new SceneObject("stock cam").AddComponent<Camera>();
        _container.stockCamera = cam;

        var destroyed = StartProbe();
        // No release mode was set, so this shows that the default destroys the object.
        destroyed.TriggerEndFail();
        Assert.False(destroyed.isAlive);

        var disabled = StartProbe(g => g.releaseMode = MiniGame.ReleaseMode.AutoDisable);
        disabled.UseOwnCamera();
        // Taking over with its own camera switches the stock camera off, and the end of the game
        // must switch it on again.
        Assert.False(cam.sceneObject.activeSelf);
        disabled.TriggerEndFail();
        Assert.True(disabled.isAlive);
        Assert.False(disabled.sceneObject.activeSelf);
        Assert.True(cam.sceneObject.activeSelf);

        // A stock camera that was already off when the mini-game took over stays off.
        cam.sceneObject.SetActive(false);
        var manual = StartProbe(g => g.releaseMode = MiniGame.ReleaseMode.Manual);
        manual.UseOwnCamera();
        manual.TriggerEndFail();
        // Manual release means the container forgets the game but leaves the object on until
        // ReleaseGame is called. Passing false there switches it off.
        Assert.True(manual.sceneObject.activeSelf);
        Assert.Null(_container.GetMiniGame());
        manual.ReleaseGame(false);
        Assert.False(manual.sceneObject.activeSelf);
        Assert.False(cam.sceneObject.activeSelf);
    }

    [Fact]
    public void Active_camera_is_the_stock_camera_while_on_else_the_games_own()
    {
        var stock = new SceneObject("stock cam").AddComponent<Camera>();
        _container.stockCamera = stock;
        var game = StartProbe();
        var own = new SceneObject("own cam");
        // The camera must sit under the game to count as its own.
        own.transform.SetParent(game.transform);
        var ownCam = own.AddComponent<Camera>();

        Assert.Same(stock, game.GetActiveCamera());
        // Switches the stock camera off, which is what makes GetActiveCamera fall through to the
        // game's camera.
        game.UseOwnCamera();
        Assert.Same(ownCam, game.GetActiveCamera());
    }

    [Fact]
    public void Pausing_time_stops_game_time_for_real_seconds_then_restores_the_scale()
    {
        var game = StartProbe();
        // A scale other than 1 tells a true restore apart from a plain reset to 1.
        Clock.timeScale = 0.5f;
        game.PauseTimeForSeconds(1f);
        Assert.Equal(0f, Clock.timeScale);
        // Game time stands still at scale 0, so the pause has to be counted in real seconds: still
        // stopped after 0.9 s, restored by 1.1 s.
        _host.StepSeconds(0.9f);
        Assert.Equal(0f, Clock.timeScale);
        _host.StepSeconds(0.2f);
        Assert.Equal(0.5f, Clock.timeScale);
    }

    [Fact]
    public void Scene_events_reach_the_level_scene_but_not_objects_kept_across_loads()
    {
        var game = StartProbe();
        var inScene = new SceneObject("a").AddComponent<MessageCounter>();
        var child = new SceneObject("b");
        child.transform.SetParent(inScene.transform);
        // Sits one level down, to show that the event reaches children and not just root objects.
        var deep = child.AddComponent<MessageCounter>();
        var kept = new SceneObject("kept").AddComponent<MessageCounter>();
        kept.sceneObject.KeepAcrossLoads();

        game.BroadcastSceneEvent("Ping");
        // An empty event name must reach nobody, so the counts stay at 1.
        game.BroadcastSceneEvent("");
        Assert.Equal((1, 1, 0), (inScene.count, deep.count, kept.count));
    }

    [Fact]
    public void State_triggers_are_kept()
    {
        var game = StartProbe();
        game.TriggerStateChange(3, "jump");
        // The number and the text of one trigger are stored together and read back separately.
        Assert.Equal((3, "jump"), (game.GetLastStateTriggerInt(), game.GetLastStateTriggerString()));
    }
}
