/*
 * Runs timelines that show and hide scene objects, through clips on a track and through markers,
 * and checks the effect on plain, display and animated targets. Each test binds a target to the
 * name its tracks carry, plays an asset on a shared-per-test player and steps the host in frames
 * of 0.1 s, so ten frames are one second of timeline. The state reached is then read from the
 * target, and the number of animations from the timed handler or the activity counter. Several
 * tests also stop or destroy the player to see the target's earlier state come back.
 */
using Vorn.UI;

namespace Game.Tests.UI;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Timeline;
using Platform.Tweens;

/// <summary>A marker whose id asks an animated object to hide.</summary>
public class HideCueMarker : TimelineMarker
{
    /// <summary>
    /// The logging test expects this exact text after the prefix "N: ", and expects the part before
    /// the colon to make the object hide.
    /// </summary>
    public override string id => "HideAnimatedObject:cue";
}

/// <summary>Counts how often its object is switched on and off.</summary>
public class ActivityCounter : Component
{
    /// <summary>
    /// Adding the component to an active object already counts one enable, so expected totals
    /// include it.
    /// </summary>
    public int enables, disables;
    protected override void OnEnable() => enables++;
    protected override void OnDisable() => disables++;
}

public class ShowHideTrackTests : UITestBase
{
    const float Dt = 0.1f;
    readonly TimelinePlayer _player;

    /// <summary>
    /// The test framework makes a new instance for each test, so each has its own host and player
    /// and no binding carries over.
    /// </summary>
    public ShowHideTrackTests() => _player = Obj("director").AddComponent<TimelinePlayer>();

    void Frames(int n) => host.StepFrames(n, Dt);

    /// <summary>
    /// The track's name is the key its binding is looked up by, so it must equal the name used in
    /// Play.
    /// </summary>
    ShowHideTrack Track(params (float start, float duration)[] clips)
        => new() { name = "Target", clips = clips.Select(c => new ShowHideClip { start = c.start, duration = c.duration }).ToList() };

    /// <summary>
    /// The binding is set before playing because a track can act on its target during the Play call
    /// itself, as the first test checks without stepping a frame.
    /// </summary>
    void Play(SceneObject target, float length, params TimelineTrack[] tracks)
    {
        _player.SetBinding("Target", target);
        _player.Play(new TimelineAsset { duration = length, tracks = tracks.ToList() });
    }

    [Fact]
    public void Starting_outside_every_clip_hides_the_target_at_once_without_its_hide_animation()
    {
        var (view, h) = View("panel", active: true);
        var track = Track((1f, 1f));
        Play(view.sceneObject, 3f, track);
        Assert.False(view.activeSelf);
        // The object is already inactive, yet its hide routine never began: the first evaluation
        // sets the state directly instead of animating to it.
        Assert.Equal(0, h.hides);
        Assert.Equal(ShowHideTrack.ClipName, track.clips[0].displayName);

        Frames(10); // 1.0: the clip begins and the view plays its show
        Assert.Equal(AoState.Show, view.GetState());
        Frames(10); // 2.0: and ends
        Assert.Equal(AoState.Hide, view.GetState());
    }

    [Theory]
    [InlineData(true, 0)]  // already visible: not shown again
    [InlineData(false, 1)] // hidden: plays its show
    public void Starting_inside_a_clip_shows_only_a_hidden_target(bool active, int shows)
    {
        var (view, h) = View("panel", active: active);
        Play(view.sceneObject, 3f, Track((0f, 2f)));
        // At 0.3 s the play head is inside the clip and the 0.5 s show, if one started, is still
        // running; the count tells the two cases apart.
        Frames(3);
        Assert.True(view.activeSelf);
        Assert.Equal(shows, h.shows);
    }

    [Fact]
    public void Overlapping_clips_are_one_visible_range_and_tear_down_restores_the_active_flag()
    {
        var target = Obj("prop");
        var counter = target.AddComponent<ActivityCounter>();
        // The clips cover 0.5 to 1.5 s and 1 to 2 s, so the target should be visible from 0.5 to 2
        // s without a break.
        Play(target, 4f, Track((0.5f, 1f), (1f, 1f)));
        Assert.False(target.activeSelf);
        Frames(6);
        Assert.True(target.activeSelf);
        // This reaches 1.6 s, past the end of the first clip but inside the second.
        Frames(10);
        Assert.True(target.activeSelf);
        Frames(6);
        Assert.False(target.activeSelf);
        // Enables are the creation and 0.5 s; disables are the start of play and 2 s. A flicker
        // where the clips overlap would raise both counts. The check comes before Stop, which
        // switches the object on once more.
        Assert.Equal((2, 2), (counter.enables, counter.disables)); // the first enable was at creation

        _player.Stop();
        Assert.True(target.activeSelf); // it was active before the first frame
    }

    [Fact]
    public void A_replay_shows_the_target_again_as_a_first_play_does()
    {
        var (view, h) = View("panel", active: false);
        var track = Track((0f, 2f));
        Play(view.sceneObject, 3f, track);
        Frames(5);
        Assert.True(view.activeSelf);
        _player.Stop(); // back to how it was before the play: hidden
        Assert.False(view.activeSelf);
        // Plays the asset already loaded, with its binding still in place. The second show is
        // counted only because Stop returned the target to hidden.
        _player.Play();
        Frames(3);
        Assert.True(view.activeSelf);
        Assert.Equal(2, h.shows);
    }

    [Fact]
    public void Destroying_the_player_leaves_the_target_as_it_was_before_the_timeline()
    {
        var target = Obj("prop", active: false);
        Play(target, 4f, Track((0f, 4f)));
        Assert.True(target.activeSelf);
        SceneObject.Destroy(_player.sceneObject);
        Frames(1);
        Assert.False(target.activeSelf);
    }

    [Fact]
    public void The_show_and_hide_go_through_the_targets_state_machine()
    {
        var o = Obj("prop", active: false);
        var h = o.AddComponent<TimedHandler>();
        var ao = o.AddComponent<AnimatedObject>();
        Play(o, 3f, Track((0.5f, 1f)));
        // At 0.5 s the clip has just begun, and at 1.5 s it has just ended, so both checks fall
        // inside the handler's 0.5 s animations.
        Frames(5);
        Assert.Equal(AoState.Show, ao.GetState());
        Frames(10);
        Assert.Equal(AoState.Hide, ao.GetState());
        Assert.Equal(1, h.hides);

        var plain = Obj("plain", active: false).AddComponent<DisplayObject>();
        // Stopping first lets the old target get its state back before the same binding name is
        // given to another object.
        _player.Stop();
        Play(plain.sceneObject, 3f, Track((0.5f, 1f)));
        Frames(5);
        Assert.True(plain.activeSelf);
    }

    [Fact]
    public void A_frame_without_a_bound_object_is_ignored()
    {
        _player.Play(new TimelineAsset { duration = 1f, tracks = { Track((0f, 1f)) } });
        // Twelve frames reach 1.2 s, past the 1 s asset, so playback must run to its normal end
        // with nothing bound.
        Frames(12);
        Assert.False(_player.isPlaying);
    }

    [Fact]
    public void Show_hide_markers_show_and_hide_an_animated_view()
    {
        var (view, _) = View("panel");
        var markers = new MarkerTrack
        {
            name = "Target",
            markers = { new ShowHideAnimatedObjectMarker { time = 0.5f, show = true }, new ShowHideAnimatedObjectMarker { time = 1.5f, show = false } },
        };
        Play(view.sceneObject, 3f, markers);
        Frames(5);
        Assert.Equal(AoState.Show, view.GetState());
        Frames(10);
        Assert.Equal(AoState.Hide, view.GetState());
    }

    [Fact]
    public void An_animated_object_logs_every_notification_and_hides_on_a_hide_notification()
    {
        var o = Obj("prop");
        o.AddComponent<TimedHandler>();
        var ao = o.AddComponent<AnimatedObject>();
        // One second lets the object pass its initial transitions and settle in Active, so a later
        // change of state can only come from a marker.
        Frames(10);
        var markers = new MarkerTrack
        {
            name = "Target",
            markers = { new ShowHideAnimatedObjectMarker { time = 0.2f, show = false }, new HideCueMarker { time = 0.5f } },
        };
        Play(o, 1f, markers);
        Frames(3);
        Assert.Equal(AoState.Active, ao.GetState()); // a show/hide marker means nothing to it
        Assert.True(host.log.Contains("N: ShowHideAnimatedObject", LogLevel.Info));
        // This reaches 0.6 s, just after the marker at 0.5 s, while the 0.5 s hide is still under
        // way.
        Frames(3);
        Assert.True(host.log.Contains("N: HideAnimatedObject:cue", LogLevel.Info));
        Assert.Equal(AoState.Hide, ao.GetState());
    }

    [Fact]
    public void A_show_hide_clip_does_not_blend()
    {
        var track = Track((0f, 1f));
        // An ease is the only thing wrong with this clip, and preparing the asset is expected to
        // reject it before anything plays.
        track.clips[0].easeIn = 0.2f;
        var asset = new TimelineAsset { duration = 2f, tracks = { track } };
        var e = Assert.ThrowsAny<FormatException>(asset.Prepare);
        Assert.Contains("does not blend", e.Message);
    }
}
