/*
 * Pins down when RunCutScene calls its completion callback and what StopCutScene does, for
 * timelines, action lists and behaviour trees. The constructor starts a probe game in a container
 * that records vibrations; a test runs a cut-scene on that game with Done as the callback and
 * steps the host. Done counts calls in _completions, and FramesUntilDone turns the wait into a
 * number of frames. Stopping differs by kind: a timeline completes a frame later, an action list
 * not at all, a tree at once.
 */
using Vorn.MiniGames;

namespace Game.Tests.MiniGames;

using Platform.Actions;
using Platform.Core;
using Platform.Hosting;
using Platform.Timeline;

public class CutSceneTests : IDisposable
{
    readonly HeadlessHost _host = new(contentRoot: Path.GetTempPath());
    readonly ProbeGame _game;
    readonly RecordingContainer _container;
    /// <summary>
    /// Has to be set back to 0 before a second wait within one test, or FramesUntilDone returns 0
    /// immediately.
    /// </summary>
    int _completions;

    public class RecordingContainer : MiniGameContainer
    {
        public readonly List<StockVibration> vibrations = new();
        public override void Vibration(StockVibration vibration) => vibrations.Add(vibration);
    }

    public CutSceneTests()
    {
        // The journal is static and would otherwise carry entries over from earlier tests.
        ProbeGame.journal.Clear();
        _container = new SceneObject("container").AddComponent<RecordingContainer>();
        var template = new SceneObject("game").AddComponent<ProbeGame>();
        template.sceneObject.SetActive(false);
        _game = (ProbeGame)_container.PreloadMiniGame(template, 0)!;
        _container.StartMiniGame(null);
    }

    public void Dispose() => _host.Dispose();

    void Done() => _completions++;

    /// <summary>A timeline on an object of its own; markers on an unbound track reach the player's object.</summary>
    TimelinePlayer Timeline(float duration, TimelineWrapMode wrap, params TimelineMarker[] markers)
    {
        var asset = new TimelineAsset { duration = duration, wrapMode = wrap };
        var track = new MarkerTrack { name = "Cues" };
        track.markers.AddRange(markers);
        asset.tracks.Add(track);
        // Comes after the duration, the tracks and the markers are in place, so that the prepared
        // asset includes them.
        asset.Prepare();
        var player = new SceneObject("cut-scene").AddComponent<TimelinePlayer>();
        player.asset = asset;
        // The key must equal the track's name. The binding sends the markers to the game, since
        // the player sits on an object outside it.
        player.SetBinding("Cues", _game.sceneObject);
        return player;
    }

    /// <summary>
    /// Returns the number of frames stepped up to the first completion. A return of max can mean
    /// that it never came, so callers check against a narrow range.
    /// </summary>
    int FramesUntilDone(int max = 600)
    {
        int frames = 0;
        while (_completions == 0 && frames < max) { _host.Step(); frames++; }
        return frames;
    }

    [Fact]
    public void Nothing_to_run_returns_false_and_never_completes()
    {
        // On false the callback does not come, so a caller has to carry on by itself.
        Assert.False(_game.RunCutScene(null, Done));
        Assert.False(_game.RunCutScene(new SceneObject("empty"), Done));
        _host.StepFrames(5);
        Assert.Equal(0, _completions);
    }

    [Fact]
    public void A_timeline_completes_near_its_end()
    {
        var player = Timeline(1f, TimelineWrapMode.None);
        Assert.True(_game.RunCutScene(player.sceneObject, Done));
        Assert.Equal(TimelinePlayState.Playing, player.state);
        // One second is 60 frames here, with one frame of leeway on either side.
        Assert.InRange(FramesUntilDone(), 59, 61);
    }

    [Fact]
    public void A_looping_timeline_completes_when_it_wraps()
    {
        var player = Timeline(0.5f, TimelineWrapMode.Loop);
        _game.RunCutScene(player.sceneObject, Done);
        // Half a second is about 30 frames. The first wrap counts as the end, because a looping
        // timeline would otherwise never complete.
        Assert.InRange(FramesUntilDone(), 29, 32);
        Assert.Equal(TimelinePlayState.Playing, player.state);
    }

    [Fact]
    public void Stopping_the_timeline_completes_at_the_next_end_of_frame()
    {
        var player = Timeline(5f, TimelineWrapMode.None);
        _game.RunCutScene(player.sceneObject, Done);
        _host.StepFrames(10);
        _game.StopCutScene(player.sceneObject);
        // The callback does not run inside the stop call itself, so code after StopCutScene still
        // runs before it.
        Assert.Equal(0, _completions);
        Assert.Equal(1, FramesUntilDone());
    }

    [Fact]
    public void A_done_marker_ends_the_wait_while_the_timeline_plays_on()
    {
        var player = Timeline(3f, TimelineWrapMode.None, new CutsceneDoneMarker { time = 0.5f });
        _game.RunCutScene(player.sceneObject, Done);
        // The marker at 0.5 seconds completes the wait after about 30 frames, far ahead of the
        // timeline's 180.
        Assert.InRange(FramesUntilDone(), 29, 32);
        Assert.Equal(TimelinePlayState.Playing, player.state);
    }

    [Fact]
    public void State_and_vibration_markers_reach_the_mini_game()
    {
        // Both markers lie before the timeline's end at 1 second, so they have been delivered by
        // the time the wait is over.
        var player = Timeline(1f, TimelineWrapMode.None,
            new MiniGameStateMarker { time = 0.2f, intState = 4, stringState = "dive" },
            new VibrationMarker { time = 0.3f, vibration = StockVibration.HeavyImpact });
        _game.RunCutScene(player.sceneObject, Done);
        FramesUntilDone();
        Assert.Equal((4, "dive"), (_game.GetLastStateTriggerInt(), _game.GetLastStateTriggerString()));
        Assert.Equal(new[] { StockVibration.HeavyImpact }, _container.vibrations);
    }

    [Fact]
    public void An_action_list_cut_scene_is_switched_on_played_and_stopped_by_switching_it_off()
    {
        var list = new SceneObject("list").AddComponent<ActionListPlayer>();
        list.actionList.Add(new WaitTask { seconds = 0.25f });
        // Starts switched off, so the test can see RunCutScene switch it on.
        list.sceneObject.SetActive(false);
        Assert.True(_game.RunCutScene(list.sceneObject, Done));
        Assert.True(list.sceneObject.activeSelf);
        // The wait of 0.25 seconds is 15 frames, plus a few for the list to start and report.
        Assert.InRange(FramesUntilDone(), 15, 18);

        _completions = 0;
        _game.RunCutScene(list.sceneObject, Done);
        _game.StopCutScene(list.sceneObject);
        Assert.False(list.sceneObject.activeSelf);
        // Thirty frames are twice the list's wait, enough for a completion to show if the stopped
        // list were still running.
        _host.StepFrames(30);
        Assert.Equal(0, _completions);
    }

    [Fact]
    public void A_graph_cut_scene_completes_however_it_ends_and_stopping_reports_success()
    {
        var tree = new SceneObject("tree").AddComponent<BehaviourTreeOwner>();
        // Ten seconds is far longer than the test runs, so the completion can only come from the
        // stop.
        tree.root = new ActionNode { action = new WaitTask { seconds = 10f } };
        Assert.True(_game.RunCutScene(tree.sceneObject, Done));
        _host.StepFrames(3);
        Assert.True(tree.isRunning);
        _game.StopCutScene(tree.sceneObject);
        Assert.False(tree.isRunning);
        // No frame is stepped between the stop and this check: the callback has already run,
        // exactly once.
        Assert.Equal(1, _completions);
    }
}
