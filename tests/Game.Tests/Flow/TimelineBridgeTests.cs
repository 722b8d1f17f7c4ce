/*
 * Checks how timelines work with the components around them: markers that run an action list, a
 * control that steps the playback speed, and a track bound to the player's model. The first
 * fixture builds small scenes in code, moves time on by stepping the headless host, and reads the
 * outcome from components and the log. The second plays an authored level twice, without and with
 * taps, and compares how long the same throw takes. xUnit makes a new fixture instance per test,
 * so every test has a host of its own.
 */
using System.Numerics;

namespace Game.Tests.Flow;

using Platform.Actions;
using Platform.Animation;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Scenes;
using Platform.Timeline;

using Vorn.MiniGames;

/// <summary>An action that counts how often it ran.</summary>
public class CountingTask : ActionTask
{
    /// <summary>
    /// Static, so the count outlives a test and its host; a test has to zero it before it plays
    /// anything.
    /// </summary>
    public static int runs;
    protected override void OnExecute()
    {
        runs++;
        EndAction(true);
    }
}

/// <summary>A marker of another kind on the same track.</summary>
public class OtherMarker : TimelineMarker
{
}

/// <summary>A stand-in for the player: it carries a model and points the "Player" track of a timeline at it.</summary>
public class StandInPlayer : Component, ITimelineModelOwner
{
    public SceneObject? model;
    /// <summary>
    /// Keeps every timeline handed over, repeats included, so a test can tell both which one was
    /// patched and how often.
    /// </summary>
    public readonly List<TimelinePlayer> patched = new();

    public void PatchTimelineModel(TimelinePlayer timeline)
    {
        patched.Add(timeline);
        timeline.SetBinding("Player", model);
    }
}

public class TimelineBridgeTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    static TimelineAsset Timeline(float seconds, params TimelineTrack[] tracks)
    {
        var asset = new TimelineAsset { duration = seconds };
        asset.tracks.AddRange(tracks);
        return asset;
    }

    [Fact]
    public void An_action_list_marker_plays_the_receivers_list_and_a_marker_of_another_kind_does_not()
    {
        CountingTask.runs = 0;
        var o = new SceneObject("cut-scene");
        // Kept inactive while it is put together, so nothing starts before the list, the receiver
        // and the asset are in place.
        o.SetActive(false);
        var list = o.AddComponent<ActionListPlayer>();
        list.actionList.Add(new CountingTask());
        o.AddComponent<TimelineActionListReceiver>();
        var player = o.AddComponent<TimelinePlayer>();
        var cues = new MarkerTrack { name = "Cues" };
        cues.markers.Add(new OtherMarker { time = 0.2f });
        cues.markers.Add(new ActionListMarker { time = 0.5f });
        player.asset = Timeline(1f, cues);
        o.SetActive(true);
        Assert.Equal("ActionListMarker", new ActionListMarker().id);

        player.Play();
        // At 0.35 s the marker at 0.2 s has been passed and the one at 0.5 s has not, so a count
        // of 0 shows that the other kind is ignored.
        _host.StepSeconds(0.35f);
        Assert.Equal(0, CountingTask.runs);
        _host.StepSeconds(0.3f);
        Assert.Equal(1, CountingTask.runs);
        // The three waits add up to 1.15 s, past the end of the 1 s timeline; the count of 1 shows
        // that the marker fires once and not again at the end.
        _host.StepSeconds(0.5f);
        Assert.Equal(1, CountingTask.runs);
    }

    (TimelineSpeed speed, TimelinePlayer timeline) Speed(float start, float step = 0.5f, float max = 2f)
    {
        var o = new SceneObject("scene");
        var timeline = o.AddComponent<TimelinePlayer>();
        // With 100 s and a top speed of 2, the timeline cannot run out during the few seconds
        // these tests step through.
        timeline.asset = Timeline(100f, new MarkerTrack { name = "Empty" });
        timeline.Play();
        var speed = o.AddComponent<TimelineSpeed>();
        speed.timeline = timeline;
        (speed.startSpeed, speed.increment, speed.maxSpeed) = (start, step, max);
        // One frame lets the new component apply its start speed to the timeline, which callers
        // rely on when they compare the two.
        _host.Step();
        return (speed, timeline);
    }

    [Theory]
    [InlineData(1.8f, true, 2f)]    // not past the top
    [InlineData(1f, true, 1.5f)]
    [InlineData(0.3f, false, 0f)]   // not below a stand-still
    [InlineData(1.2f, false, 0.7f)]
    public void A_step_up_or_down_stays_between_a_stand_still_and_the_top_speed(float start, bool up, float expected)
    {
        // The step is 0.5 and the top 2, so 1.8 would reach 2.3 and is held at 2, while 0.3 would
        // drop to -0.2 and is held at 0.
        var (speed, timeline) = Speed(start);
        Assert.Equal(start, timeline.speed, 3);
        if (up) speed.Increment();
        else speed.Decrement();
        Assert.Equal(expected, speed.speed, 3);
        Assert.Equal(expected, timeline.speed, 3);
        Assert.True(_host.log.Contains("Set Speed: " + expected.ToString(System.Globalization.CultureInfo.InvariantCulture)));

        // At 0 the timeline stands still while it plays.
        double before = timeline.time;
        // Timeline time advances by real time multiplied by speed: half a second at 0.7 moves it
        // 0.35 s, and at 0 it stays put although isPlaying remains true.
        _host.StepSeconds(0.5f);
        Assert.Equal(expected == 0 ? 0 : expected * 0.5, timeline.time - before, 2);
        Assert.True(timeline.isPlaying);
    }

    [Fact]
    public void Slowing_down_until_the_next_speed_up_goes_one_step_per_interval_and_a_speed_up_stops_it()
    {
        var (speed, _) = Speed(2f);
        var seen = new List<float>();
        // The first step down is taken at once, from 2 to 1.5, and the following ones come one
        // interval apart.
        speed.DecrementUntilIncrement(1f);
        seen.Add(speed.speed);
        speed.DecrementUntilIncrement(1f); // already slowing down: no extra step
        for (int i = 0; i < 4; i++)
        {
            _host.StepSeconds(1f, 0.05f);
            seen.Add(speed.speed);
        }
        // Multiples of 0.5 are exact in floating point, so the values compare without a tolerance.
        // The last two entries show that the slow-down rests at 0.
        Assert.Equal(new[] { 1.5f, 1f, 0.5f, 0f, 0f }, seen);

        // Again, with a speed-up after the first step: the slow-down ends there.
        speed.Increment();
        speed.Increment();
        Assert.Equal(1f, speed.speed);
        speed.DecrementUntilIncrement(1f);
        _host.StepSeconds(0.5f, 0.05f);
        // The slow-down went to 0.5 at once, and this brings it back to 1 before its next interval
        // is due. A loop still running would show up as a lower speed during the 3 s that follow.
        speed.Increment();
        Assert.Equal(1f, speed.speed);
        _host.StepSeconds(3f, 0.05f);
        Assert.Equal(1f, speed.speed);

        // And a new slow-down after a speed-up runs on its own, one step at a time.
        speed.DecrementUntilIncrement(1f);
        // Just over one interval: the immediate step gives 0.5 and the one after a second gives 0.
        _host.StepSeconds(1.02f, 0.05f);
        Assert.Equal(0f, speed.speed);
    }

    [Fact]
    public void A_paused_timeline_keeps_its_speed_and_only_the_value_here_changes()
    {
        var (speed, timeline) = Speed(1f);
        timeline.Pause();
        speed.Increment();
        Assert.Equal(1.5f, speed.speed);
        Assert.True(_host.log.Contains("Set Speed: 1.5"));
        timeline.Resume();
        // The step up during the pause reached the component and the log but not the timeline,
        // which resumes at the 1 it had before.
        Assert.Equal(1f, timeline.speed);
    }

    [Fact]
    public void A_bound_timeline_animates_the_players_model_and_without_a_player_keeps_its_own_binding()
    {
        var track = new TransformTrack { name = "Player" };
        track.position.Add(new Vector3Key { time = 0, value = Vector3.Zero });
        track.position.Add(new Vector3Key { time = 1, value = new Vector3(0, 0, 4) });
        var asset = Timeline(1f, track);

        // Builds a scene inactive, so that play-on-start and the player binding run only once the
        // asset and the authored target are set. Both scenes share one asset, while the binding is
        // set on each TimelinePlayer.
        SceneObject Scene(string name, SceneObject authoredTarget)
        {
            var o = new SceneObject(name);
            o.SetActive(false);
            var timeline = o.AddComponent<TimelinePlayer>();
            timeline.asset = asset;
            timeline.playOnStart = true;
            timeline.SetBinding("Player", authoredTarget);
            o.AddComponent<TimelineBindPlayer>();
            o.SetActive(true);
            return o;
        }

        // No player yet: the timeline moves what it was authored with.
        var placeholder = new SceneObject("placeholder");
        var alone = Scene("alone", placeholder);
        _host.StepSeconds(1.1f);
        Assert.Equal(4f, placeholder.transform.localPosition.Z, 3);

        var player = new SceneObject("player").AddComponent<StandInPlayer>();
        player.model = new SceneObject("model");
        var other = new SceneObject("other placeholder");
        var bound = Scene("bound", other);
        // Exactly one entry: the earlier scene was activated before this player existed and is not
        // patched afterwards.
        Assert.Same(bound.GetComponent<TimelinePlayer>(), Assert.Single(player.patched));
        _host.StepSeconds(0.5f);
        // The track moves Z from 0 to 4 in one second, so halfway it is about 2; one decimal
        // leaves room for frame rounding. The authored target must not move at all.
        Assert.Equal(2f, player.model.transform.localPosition.Z, 1);
        Assert.Equal(Vector3.Zero, other.transform.localPosition);
        Assert.Empty(_host.log.Messages(LogLevel.Warning));
        Assert.NotNull(alone);
    }
}

/// <summary>The first meadow level as authored: while Wolf chases the ball, taps speed the scene up.</summary>
public class HurriedCutSceneTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Seconds from the right answer until the throw is over, tapping every <paramref name="tapEvery"/> seconds (0: no taps).</summary>
    float Throw(float tapEvery)
    {
        // The level scene reads its level and progress from these static fields, so they are set
        // before it loads.
        LevelSceneManager._p_id = "meadow-morning";
        LevelSceneManager._p_progress = 0;
        _host.LoadScene("level");
        ChoicesMG? game = null;
        Assert.True(_host.StepUntil(() => (game = Scenes.FindFirst<ChoicesMG>()) is { } g && g.buttonGroup!.GetState() == Vorn.UI.AoState.Active, 600));
        var pick = Nature.TestSupport.AutoplayContext.Center(game!.GetButton(game.GetCorrectOption())!.sceneObject);
        _host.Tap(pick.X, pick.Y);
        var hurry = Nature.TestSupport.AutoplayContext.Find(game.sceneObject, "Throw ball")!.transform.Find("Hurry")!.sceneObject;
        Assert.True(hurry.activeSelf);
        var speed = hurry.transform.parent!.GetComponent<TimelineSpeed>()!;
        float seconds = 0, sinceTap = 0;
        while (hurry.activeSelf && seconds < 10)
        {
            // Time since the last tap is added up frame by frame; at 0.2 s that is a tap about
            // every 12 frames. With 0 the first condition fails and nothing is tapped.
            if (tapEvery > 0 && (sinceTap += 1 / 60f) >= tapEvery)
            {
                _host.Tap(270, 480);
                // The tap is counted as a frame of its own, on top of the step below.
                seconds += 1 / 60f;
                sinceTap = 0;
            }
            _host.Step();
            seconds += 1 / 60f;
        }
        Assert.False(hurry.activeSelf);
        // Also proves the cause of the shorter time: taps must have driven the speed to its top,
        // and without them it must still be the start speed.
        Assert.Equal(tapEvery > 0 ? speed.maxSpeed : speed.startSpeed, speed.speed);
        return seconds;
    }

    [Fact]
    public void Taps_while_the_ball_flies_speed_the_throw_up()
    {
        float calm = Throw(0);
        Assert.InRange(calm, 3.2f, 3.6f);
        float hurried = Throw(0.2f);
        Assert.InRange(hurried, 1f, 2.2f);
    }
}
