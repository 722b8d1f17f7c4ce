/*
 * Tests tweens by starting them on a transform, a renderer or plain variables, stepping a headless
 * host in 0.1 s frames and comparing values at known times. Starting a tween returns a handle that
 * sets its options, kills it or tells whether it runs. A tween belongs to a target and a kind, and
 * one that begins ends the running tween of the same pair. That happens in an animation step and
 * not in the call, so the tests step a frame before they check for a replacement.
 */
using System.Collections;
using System.Numerics;

namespace Platform.Tests.Tweening;

using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Tweens;

public class TweenTests : IDisposable
{
    const float Dt = 0.1f;
    readonly HeadlessHost _host = new(contentRoot: Path.GetTempPath());
    readonly Transform _t = new SceneObject("box").transform;

    public void Dispose() => _host.Dispose();

    void Steps(int n) => _host.StepFrames(n, Dt);

    /// <summary>
    /// The tolerance allows for rounding that builds up as frame times are added.
    /// </summary>
    static void Near(float expected, float actual, float tol = 1e-3f)
        => Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void A_tween_of_a_kind_replaces_the_running_one_of_that_kind_on_that_target_only()
    {
        var other = new SceneObject("other").transform;
        var first = _t.TweenLocalPosition(new Vector3(10, 0, 0), 1f);
        var scale = _t.TweenLocalScale(2f, 1f);
        var elsewhere = other.TweenLocalPosition(new Vector3(5, 0, 0), 1f);
        bool firstCompleted = false;
        first.OnComplete(() => firstCompleted = true);
        Steps(5);
        Near(5f, _t.localPosition.X);

        // World and local position are one kind. The new tween begins in the next animation step,
        // after the old one took that step, and goes on from where the old one stood.
        var second = _t.TweenPosition(new Vector3(0, 0, 0), 0.5f);
        Assert.True(first.isRunning);
        Steps(1);
        Assert.False(first.isRunning);
        Assert.True(second.isRunning && scale.isRunning && elsewhere.isRunning);
        // The old tween first moves on to 6; the new one starts there and covers 0.1 / 0.5 = 0.2
        // of the way to 0 in the same step, leaving 4.8.
        Near(6f * 0.8f, _t.localPosition.X);
        Steps(4);
        Near(0f, _t.localPosition.X);
        Near(new Vector3(2f), _t.localScale);
        // Being replaced is not completion, so the callback was not called.
        Assert.False(firstCompleted);
        Assert.Equal(5f, other.localPosition.X, 3);
    }

    [Fact]
    public void A_delayed_tween_replaces_only_when_its_delay_is_over_and_starts_from_the_value_then()
    {
        // A hop: up over 0.3 s, and back down starting 0.3 s later, both of one kind.
        var up = _t.TweenLocalPosition(new Vector3(0, 1, 0), 0.3f);
        var down = _t.TweenLocalPosition(Vector3.Zero, 0.3f).SetDelay(0.3f);
        Steps(3);
        Near(1f, _t.localPosition.Y);
        Assert.False(up.isRunning);
        Assert.True(down.isRunning);
        Steps(1);
        // The way down starts from the 1 reached by then and has done 0.1 / 0.3 of it, leaving
        // 2/3. Had it taken its start value when created, at 0, there would be nothing to move.
        Near(2f / 3f, _t.localPosition.Y);
        Steps(2);
        Near(0f, _t.localPosition.Y);
        Assert.False(down.isRunning);
    }

    [Theory]
    [InlineData(2, new[] { 0.5f, 1f, 0.5f, 0f }, false)]
    [InlineData(3, new[] { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f }, false)]
    [InlineData(-1, new[] { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f, 0.5f, 0f }, true)]
    public void Ping_pong_loops_go_there_and_back_each_way_counting_as_a_cycle(int cycles, float[] every5Frames, bool stillRunning)
    {
        float v = 0f;
        int completed = 0;
        // Each way lasts 1 s, so two cycles end back at 0 and three end at 1; -1 repeats without
        // end and does not reach OnComplete.
        var tw = Tweens.To(() => v, x => v = x, 1f, 1f).SetLoops(cycles, LoopType.PingPong).OnComplete(() => completed++);
        foreach (var expected in every5Frames)
        {
            Steps(5);
            Near(expected, v);
        }
        Steps(20);
        Assert.Equal(stillRunning, tw.isRunning);
        Assert.Equal(stillRunning ? 0 : 1, completed);
        if (!stillRunning) Near(every5Frames[^1], v);
    }

    [Fact]
    public void Restart_loops_jump_back_to_the_start_each_cycle()
    {
        float v = 0f;
        Tweens.Float(0f, 1f, 1f, x => v = x).SetLoops(2);
        Steps(5); Near(0.5f, v);
        // Eleven steps are 1.1 s, which is 0.1 into the second cycle. After the last cycle the
        // value rests at the end, 1, and does not jump back.
        Steps(6); Near(0.1f, v);
        Steps(20); Near(1f, v);
    }

    [Fact]
    public void Scaled_tweens_stand_still_at_time_scale_zero_while_real_time_tweens_go_on()
    {
        float scaled = 0f, real = 0f;
        Tweens.Float(0f, 1f, 1f, x => scaled = x);
        Tweens.Float(0f, 1f, 1f, x => real = x).SetRealTime();
        Clock.timeScale = 0f;
        Steps(5);
        Near(0f, scaled);
        Near(0.5f, real);
        Clock.timeScale = 2f;
        // Two steps at scale 2 give the scaled tween 0.4 s from its standstill at 0, while the
        // real-time one goes from 0.5 to 0.7.
        Steps(2);
        Near(0.4f, scaled);
        Near(0.7f, real);
    }

    public class Mover : Component
    {
        public IEnumerator MoveAndWait(List<string> log)
        {
            var tw = transform.TweenLocalPosition(new Vector3(1, 0, 0), 0.5f);
            // The tween finishes in frame 5 and the routine goes on in the frame after it, hence
            // the 6 in the log.
            yield return tw;
            log.Add($"moved at {Clock.frameCount}");
        }
    }

    [Fact]
    public void Tweens_outlive_stopped_routines_end_with_their_target_and_can_be_waited_on()
    {
        var mover = _t.sceneObject.AddComponent<Mover>();
        var log = new List<string>();
        mover.StartRoutine(mover.MoveAndWait(log));
        Steps(5);
        Near(1f, _t.localPosition.X);
        Steps(1);
        Assert.Equal(new[] { "moved at 6" }, log);

        // Stopping routines leaves a tween running.
        var tw = _t.TweenLocalPosition(new Vector3(3, 0, 0), 1f);
        mover.StopAllRoutines();
        Steps(2);
        Assert.True(tw.isRunning);

        // Destroying the target ends it without its callback.
        bool called = false;
        tw.OnComplete(() => called = true);
        SceneObject.Destroy(_t.sceneObject);
        Steps(20);
        Assert.False(tw.isRunning);
        Assert.False(called);
        Assert.Equal(0, Tweens.runningCount);
    }

    [Fact]
    public void Kill_stops_where_it_is_or_jumps_to_the_end_and_a_stale_handle_stays_dead_after_reuse()
    {
        int done = 0;
        var a = _t.TweenLocalScale(3f, 1f).OnComplete(() => done++);
        Steps(5);
        a.Kill();
        Steps(5);
        // Halfway from 1 to 3 is 2; the five steps after the kill change nothing.
        Near(new Vector3(2f), _t.localScale);
        Assert.Equal(0, done);

        var b = _t.TweenLocalScale(5f, 1f).SetLoops(-1, LoopType.PingPong).OnComplete(() => done++);
        Steps(2);
        // Completing an endless tween takes it straight to its end value and calls OnComplete,
        // without waiting for a step.
        b.Kill(complete: true);
        Near(new Vector3(5f), _t.localScale);
        Assert.Equal(1, done);
        // The throwaway tween only supplies the target that Kill looks up. The count of 1 is that
        // tween itself, as a and b are already dead.
        Assert.Equal(1, Tweens.Kill(_t.TweenLocalScale(1f, 1f).target!));

        // The pooled object behind a and b is handed out again; the old handles must not reach it.
        Steps(1);
        var c = _t.TweenLocalScale(2f, 1f);
        // If these calls reached c, it would be killed, delayed by 9 s or looped endlessly, and
        // the checks below would fail.
        a.Kill(); b.Kill(); a.SetDelay(9); b.SetLoops(-1);
        Assert.True(c.isRunning);
        Steps(10);
        Near(new Vector3(2f), _t.localScale);
        Assert.False(c.isRunning);
    }

    [Fact]
    public void Rotations_turn_the_short_way_unless_the_start_angles_are_given()
    {
        _t.localEulerAngles = new Vector3(0, 350, 0);
        _t.TweenLocalEulerAngles(new Vector3(0, 10, 0), 1f);
        Steps(5);
        // From 350 to 10 the short way is 20 degrees through 360, so the middle is 0. The small
        // offset carries an angle just under 360 past the wrap, so it reads near 0.
        Near(0f, MathUtil.Wrap360(_t.localEulerAngles.Y + 0.0001f), 0.01f);

        _t.TweenLocalEulerAngles(new Vector3(0, 720, 0), 1f).From(Vector3.Zero);
        Steps(3);
        // With a given start the full 720 degrees are turned: 0.3 of them is 216.
        Near(216f, _t.localEulerAngles.Y, 0.05f);

        // Left running, the old tween would take one more step and move the rotation off identity
        // before the new one read its start.
        _t.KillTweens(TweenKind.Rotation);
        _t.localRotation = Quaternion.Identity;
        _t.TweenLocalRotation(MathUtil.FromEuler(0, 90, 0), 1f).SetEase(Ease.InOut);
        Steps(5);
        Near(45f, _t.localEulerAngles.Y, 0.05f);
    }

    [Fact]
    public void Eases_start_at_zero_end_at_one_and_back_overshoots()
    {
        foreach (var e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f), 4);
            // Only the two ends are common to all eases; in between, a curve such as OutBack may
            // leave the range 0 to 1.
            Assert.Equal(1f, Easing.Evaluate(e, 1f), 4);
        }
        Near(0.5f, Easing.Evaluate(Ease.InOut, 0.5f));
        Assert.True(Easing.Evaluate(Ease.In, 0.25f) < 0.25f && Easing.Evaluate(Ease.Out, 0.25f) > 0.25f);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f, 3f) > Easing.Evaluate(Ease.OutBack, 0.7f, 1f));

        // The overshoot reaches the target, beyond the end value.
        _t.TweenLocalScale(1f, 1f).From(Vector3.Zero).SetEase(Ease.OutBack);
        // Step 7 of 10 is the fraction 0.7, where OutBack was just shown to be above 1.
        Steps(7);
        Assert.True(_t.localScale.X > 1f);
    }

    [Fact]
    public void Colour_and_alpha_are_separate_kinds_and_alpha_leaves_the_colour_alone()
    {
        var r = _t.sceneObject.AddComponent<MeshRenderer>();
        r.color = new Color(1, 0, 0, 1);
        var c = r.TweenColor(new Color(0, 0, 1, 1), 1f);
        var a = r.TweenAlpha(0f, 0.5f);
        Steps(5);
        Assert.True(c.isRunning);
        Near(0.5f, r.color.r);
        Near(0.5f, r.color.b);
        // Alpha has reached 0 although the colour tween, still running, was given an end colour
        // with alpha 1.
        Near(0f, r.color.a);
        // An object without a colour to animate yields the empty handle, not an exception.
        Assert.Equal(Tween.none, Tweens.Color(new object(), Color.white, 1f));
    }

    [Fact]
    public void A_shake_stays_within_its_strength_and_ends_where_it_began()
    {
        _t.position = new Vector3(1, 2, 3);
        var strength = new Vector3(0.5f, 0.2f, 0f);
        _t.TweenShakePosition(strength, 1f);
        bool moved = false;
        for (int i = 0; i < 9; i++)
        {
            Steps(1);
            var off = _t.position - new Vector3(1, 2, 3);
            // The z strength is 0, so that axis must not move at all; the others get a little room
            // for rounding.
            Assert.True(MathF.Abs(off.X) <= 0.5f + 1e-4f && MathF.Abs(off.Y) <= 0.2f + 1e-4f && off.Z == 0f);
            // Collected over the frames, because a shake may pass close to its origin in any
            // single one.
            moved |= off.LengthSquared() > 1e-4f;
        }
        Assert.True(moved);
        Steps(1);
        Near(new Vector3(1, 2, 3), _t.position);
    }

    [Fact]
    public void Getter_and_setter_tweens_replace_only_when_given_a_target_and_kind()
    {
        var holder = new object();
        var weight = TweenKind.Define("weight");
        float a = 0f, b = 0f;
        var t1 = Tweens.To(() => a, x => a = x, 1f, 1f, holder, weight);
        var t2 = Tweens.To(() => b, x => b = x, 1f, 1f, holder);          // no kind: left alone
        var t3 = Tweens.To(() => a, x => a = x, 0f, 1f, holder, weight);
        // One step lets t3 begin and end t1. t2 shares the holder but has no kind, so it neither
        // replaces nor is replaced.
        Steps(1);
        Assert.False(t1.isRunning);
        Assert.True(t2.isRunning && t3.isRunning);
        Assert.True(Tweens.IsTweening(holder, weight));
        // This tween animates a single float, so a vector as its start value is refused.
        Assert.Throws<ArgumentException>(() => { t3.From(Vector3.One); });
    }
}
