/*
 * Checks timeline playback by stepping a headless host in fixed 0.1 s frames and comparing the
 * player's time, state and effects with exact values. Each test builds an asset, binds its tracks
 * where it needs to, calls Play and then steps frames; Play itself evaluates time 0, so results
 * can exist before the first step. CueReceiver records the notifications sent to its object, while
 * ProbeTrack has its mixer write to a static journal. That journal outlives a single test, so the
 * test constructor empties it.
 */
using System.Numerics;

namespace Platform.Tests.Timeline;

using Platform.Animation;
using Platform.Core;
using Platform.Hosting;
using Platform.Timeline;

/// <summary>A marker of the kind game code defines: an id from its class name and fields of its own.</summary>
public class CueMarker : TimelineMarker
{
    public int cue;
}

/// <summary>
/// Without a cue number its notification is heard as the bare id, which sets it apart from a
/// CueMarker in the expected lists.
/// </summary>
public class OtherMarker : TimelineMarker { }

public class CueReceiver : Component, INotificationReceiver
{
    public readonly List<string> heard = new();
    public void OnNotify(TimelinePlayer origin, INotification n, object? context)
        => heard.Add($"{n.id}{(n is CueMarker c ? c.cue.ToString() : "")}@{origin.time:0.0}");
}

/// <summary>A custom track: records what its mixer is handed every frame and its tear-down.</summary>
public class ProbeTrack : TimelineTrack<ProbeClip>
{
    /// <summary>
    /// Static because the player has the mixers made and a test holds no reference to them.
    /// </summary>
    public static readonly List<string> journal = new();

    protected override TrackMixer CreateMixer(TimelinePlayer player)
    {
        // Renaming the clips lets a test see that this ran on the same clip objects the track
        // holds.
        foreach (var c in clips) c.displayName = "Probing";
        return new ProbeMixer();
    }

    sealed class ProbeMixer : TrackMixer
    {
        /// <summary>
        /// Relies on the inputs being connected before OnCreate runs, since it reads their count
        /// and what CreateBehaviour returned for the first clip.
        /// </summary>
        protected override void OnCreate() => journal.Add($"create {inputCount} {GetInput(0).behaviour}");

        protected override void ProcessFrame(EngineObject? binding)
        {
            // Weights are listed in clip order and are not normalized, so two overlapping clips
            // can read 1,0.5.
            var w = string.Join(",", Enumerable.Range(0, inputCount).Select(i => GetInputWeight(i).ToString("0.##")));
            journal.Add($"{player.time:0.0} {(binding as SceneObject)?.name ?? "-"} {w}");
        }

        protected override void OnTearDown(EngineObject? binding) => journal.Add($"teardown {(binding as SceneObject)?.name}");
    }
}

public class ProbeClip : TimelineClip
{
    public string tag = "";
    protected override object? CreateBehaviour(TimelinePlayer player) => "behaviour " + tag;
}

public class TimelineTests : IDisposable
{
    const float Dt = 0.1f;
    /// <summary>
    /// A field initializer runs before the constructor body, so the host exists when the director
    /// object is created.
    /// </summary>
    readonly HeadlessHost _host = new(contentRoot: Path.GetTempPath());
    readonly TimelinePlayer _player;

    public TimelineTests()
    {
        _player = new SceneObject("director").AddComponent<TimelinePlayer>();
        ProbeTrack.journal.Clear();
    }

    public void Dispose() => _host.Dispose();

    void Steps(int n) => _host.StepFrames(n, Dt);

    static TimelineAsset Asset(float duration, TimelineWrapMode wrap, params TimelineTrack[] tracks)
        => new() { duration = duration, wrapMode = wrap, tracks = tracks.ToList() };

    [Theory]
    [InlineData(TimelineWrapMode.None, TimelinePlayState.Stopped, 0.0, 1)]
    [InlineData(TimelineWrapMode.Hold, TimelinePlayState.Playing, 1.0, 0)]
    [InlineData(TimelineWrapMode.Loop, TimelinePlayState.Playing, 0.5, 0)]
    public void Wrap_modes_stop_hold_or_loop_at_the_end(TimelineWrapMode wrap, TimelinePlayState state, double time, int stops)
    {
        int stopped = 0, stoppedInContent = 0;
        _player.stopped += _ => stopped++;
        _player.onStopped.AddListener(() => stoppedInContent++);
        _player.Play(Asset(1f, wrap));
        Steps(9);
        Assert.True(_player.isPlaying);
        Assert.Equal(0.9, _player.time, 3);
        // Fifteen steps make 1.5 s on a 1 s asset: None has stopped and gone back to 0, Hold stays
        // at 1.0, and Loop is at 1.5 - 1 = 0.5.
        Steps(6);
        Assert.Equal(state, _player.state);
        Assert.Equal(time, _player.time, 3);
        Assert.Equal(stops, stopped);
        Assert.Equal(stops, stoppedInContent);
    }

    [Fact]
    public void A_marker_reaches_every_receiver_on_its_bound_object_once_per_crossing()
    {
        var bound = new SceneObject("bound");
        var r1 = bound.AddComponent<CueReceiver>();
        var r2 = bound.AddComponent<CueReceiver>();
        var onPlayer = _player.sceneObject.AddComponent<CueReceiver>();
        var cues = new MarkerTrack { name = "Cues", markers = { new CueMarker { time = 0.35f, cue = 7 }, new OtherMarker { time = 0f } } };
        var loose = new MarkerTrack { name = "Loose", markers = { new CueMarker { time = 0.5f, cue = 1 } } };
        _player.SetBinding(cues, bound);
        _player.Play(Asset(1f, TimelineWrapMode.Loop, cues, loose));
        Assert.Equal(new[] { "OtherMarker@0.0" }, r1.heard);   // a marker at 0 goes out as the play begins

        // At 0.3 the marker at 0.35 is still ahead; the fourth step, from 0.3 to 0.4, crosses it.
        Steps(3);
        Assert.Single(r1.heard);
        Steps(1);
        Assert.Equal(new[] { "OtherMarker@0.0", "CueMarker7@0.4" }, r1.heard);
        Assert.Equal(r1.heard, r2.heard);
        Steps(1);
        Assert.Equal(new[] { "CueMarker1@0.5" }, onPlayer.heard); // unbound track: the player's own object

        // Pausing does not cross anything; jumping over a marker does not deliver it.
        _player.Pause();
        Steps(10);
        _player.Resume();
        _player.time = 0.9;
        // From 0.9, five steps in all lead over the end at 1.0 to 0.4 of the next cycle. That
        // passes the markers at 0 and 0.35 again but stops short of the loose one at 0.5.
        Steps(1);
        Steps(4); // wrapped past 0 (OtherMarker) and reached 0.4 (CueMarker 7) again
        Assert.Equal(new[] { "OtherMarker@0.0", "CueMarker7@0.4", "OtherMarker@0.0", "CueMarker7@0.4" }, r1.heard);
        Assert.Single(onPlayer.heard);
    }

    [Fact]
    public void A_custom_track_mixer_gets_its_bound_object_and_clip_weights_and_is_torn_down()
    {
        var target = new SceneObject("target");
        var track = new ProbeTrack
        {
            name = "Probe",
            clips =
            {
                new ProbeClip { start = 0.2f, duration = 0.2f, tag = "a" },
                new ProbeClip { start = 0.3f, duration = 0.4f, easeIn = 0.2f, tag = "b" },
            },
        };
        _player.SetBinding(track, target);
        _player.Play(Asset(1f, TimelineWrapMode.None, track));
        Steps(5);
        // Five steps give six frame entries, as Play processes time 0. Clip b starts at 0.3 and
        // eases in over 0.2 s, so it weighs 0 at 0.3, 0.5 at 0.4 and 1 at 0.5; clip a still weighs
        // 1 at 0.4, where it ends.
        Assert.Equal(new[]
        {
            "create 2 behaviour a",
            "0.0 target 0,0",
            "0.1 target 0,0",
            "0.2 target 1,0",
            "0.3 target 1,0",
            "0.4 target 1,0.5",
            "0.5 target 0,1",
        }, ProbeTrack.journal);
        Assert.Equal("Probing", track.clips[1].displayName);

        // Rebinding in code is seen at the next frame; stopping tears down once.
        _player.SetBinding(track, null);
        Steps(1);
        // The dash stands for a null binding; the mixer goes on running without one, and clip b,
        // which lasts until 0.7, keeps its full weight.
        Assert.Equal("0.6 - 0,1", ProbeTrack.journal[^1]);
        _player.Stop();
        _player.Stop();
        Assert.Equal(1, ProbeTrack.journal.Count(l => l.StartsWith("teardown")));

        // A mixer that cannot start over is made anew for each play; destroying the playing player's object tears it down too.
        _player.SetBinding(track, target);
        _player.Play();
        // Cleared after Play so that the new mixer's create and time 0 entries are gone and only
        // the effect of the destruction is left to compare.
        ProbeTrack.journal.Clear();
        SceneObject.Destroy(_player.sceneObject);
        Steps(1);
        Assert.Equal(new[] { "teardown target" }, ProbeTrack.journal);
    }

    [Fact]
    public void Speed_belongs_to_the_running_graph_and_is_kept_while_paused()
    {
        _player.Play(Asset(10f, TimelineWrapMode.None));
        _player.speed = 2f;
        // Two steps of 0.1 s at speed 2 advance 0.4 s. The step after the pause adds 0.2, not 0.5,
        // which shows that the speed of 5 was not stored for later.
        Steps(2);
        Assert.Equal(0.4, _player.time, 3);
        _player.Pause();
        _player.speed = 5f;            // ignored while paused
        Assert.Equal(2f, _player.speed);
        _player.Play();                // a paused player goes on from where it was
        Steps(1);
        Assert.Equal(0.6, _player.time, 3);
        _player.speed = 0f;            // stands still, still playing
        Steps(3);
        Assert.True(_player.isPlaying);
        Assert.Equal(0.6, _player.time, 3);

        _player.Stop();
        _player.speed = 3f;            // ignored while stopped; a new play starts at 1
        _player.Play();
        Assert.Equal(1f, _player.speed);
        Steps(2);
        _player.Play();                // playing: starts over
        Assert.Equal(0.0, _player.time, 3);
    }

    [Fact]
    public void Activation_and_transform_tracks_drive_their_bound_objects()
    {
        var lamp = new SceneObject("lamp");
        var ball = new SceneObject("ball");
        var on = new ActivationTrack { name = "Lamp", postPlayback = ActivationPostPlayback.Revert, clips = { new TimelineClip { start = 0.2f, duration = 0.3f } } };
        var move = new TransformTrack
        {
            name = "Ball",
            position = { new Vector3Key(0f, Vector3.Zero), new Vector3Key(1f, new Vector3(10, 0, 0)) },
            scale = { new Vector3Key(0.5f, new Vector3(2, 2, 2)) },
        };
        _player.SetBinding(on, lamp);
        _player.SetBinding(move, ball.transform);
        _player.Play(Asset(0f, TimelineWrapMode.None, on, move));
        // The ball's last key is at 1 s and the lamp's clip ends at 0.5 s, so the later of the two
        // sets the length.
        Assert.Equal(1.0, _player.duration, 3);  // no duration: up to the last key
        // Play has already switched the lamp off, because time 0 lies before its clip starts at
        // 0.2.
        Assert.False(lamp.activeSelf);
        Steps(3);
        Assert.True(lamp.activeSelf);
        Assert.Equal(3f, ball.transform.localPosition.X, 3);
        // The only scale key is at 0.5, yet its value holds at 0.3 too: before the first key a
        // curve gives that key's value.
        Assert.Equal(new Vector3(2, 2, 2), ball.transform.localScale);
        Steps(3);
        Assert.False(lamp.activeSelf);
        // Eleven steps pass the end at 1 s. The ball keeps its last position, while the lamp's
        // track undoes its change.
        Steps(5);
        Assert.Equal(TimelinePlayState.Stopped, _player.state);
        Assert.Equal(10f, ball.transform.localPosition.X, 3);
        Assert.True(lamp.activeSelf); // reverted to how it was before the play
    }
}
