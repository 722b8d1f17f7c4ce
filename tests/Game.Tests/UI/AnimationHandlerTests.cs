/*
 * Measures the ready-made animation handlers by running each one under an AnimatedDisplayObject
 * and sampling position, scale, alpha or rotation at chosen times. A test sets up the handler
 * while its object is inactive, starts the show, steps the host and compares the sample with the
 * expected curve. Near allows for the error of stepping in whole frames, and Rises finds when
 * repeated motions begin. Many waits are a Frame shorter or longer than the phase they measure, so
 * changing one usually moves the checks after it.
 */
using System.Numerics;
using Vorn.UI;

namespace Game.Tests.UI;

using Platform.Core;
using Platform.Hosting;
using Platform.Tweens;
using Platform.UI;

public class AnimationHandlerTests : UITestBase
{
    /// <summary>
    /// Length in seconds of one host step, used to place checks just beside a boundary and to scale
    /// tolerances.
    /// </summary>
    const float Frame = HeadlessHost.DefaultDelta;

    /// <summary>
    /// Only prepares the pair and doesn't start the show, so the caller can still set the handler's
    /// fields. An object passed in should already be inactive, as the callers here make sure.
    /// </summary>
    static (AnimatedDisplayObject view, T handler) Shown<T>(SceneObject? obj = null) where T : ObjectAnimationHandler, new()
    {
        var o = obj ?? Obj(typeof(T).Name, active: false);
        var h = o.AddComponent<T>();
        var v = o.AddComponent<AnimatedDisplayObject>();
        return (v, h);
    }

    /// <summary>Steps frame by frame and returns the times (since the call) at which the value starts rising above the threshold.</summary>
    List<float> Rises(float seconds, Func<float> value, float threshold)
    {
        var rises = new List<float>();
        // Sampled before the first step, so a value that starts above the threshold doesn't count
        // as a rise.
        bool above = value() > threshold;
        // Rounded because the division can land just below a whole number, and cutting it off
        // would then lose a frame.
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 1; i <= frames; i++)
        {
            host.Step();
            bool now = value() > threshold;
            // The time is that of the frame's end, so a rise is reported up to one frame late.
            if (now && !above) rises.Add(i * Frame);
            above = now;
        }
        return rises;
    }

    static void Near(float expected, float actual, float tolerance = 0.002f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.002f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares the count first, so a missing or extra rise fails before the times are looked at.
    /// The default tolerance of 2.5 frames leaves room for waits that end on whole frames.
    /// </summary>
    static void AllNear(float[] expected, List<float> actual, float tolerance = 2.5f * Frame)
    {
        Assert.Equal(expected.Length, actual.Count);
        for (int i = 0; i < expected.Length; i++) Near(expected[i], actual[i], tolerance);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)] // a choice button moves the same way
    public void Move_goes_start_to_show_cycles_the_active_leg_and_leaves_from_where_it_is(bool canvas, bool choice)
    {
        var obj = canvas ? RectTransform.CreateObject("mover").sceneObject : Obj("mover");
        obj.SetActive(false);
        var (view, move) = choice ? Shown<OaChoiceButtonAnimation>(obj) : Shown<OaMove>(obj);
        move.useCanvasCoordinates = canvas;
        move.startPosition = new Vector3(-100, 0, 0);
        move.showPosition = new Vector3(0, 0, 0);
        move.showDuration = 0.5f;
        // Same as showPosition, so the move from the show into the active phase makes no jump.
        move.activePosition = new Vector3(0, 0, 0);
        move.active2Position = new Vector3(0, 30, 0);
        move.activeDuration = 0.5f;
        move.hidePosition = new Vector3(100, 0, 0);
        move.hideDuration = 0.5f;
        Vector3 Pos() => canvas ? new Vector3(((RectTransform)obj.transform).anchoredPosition, 0) : obj.transform.localPosition;

        var done = false;
        view.SetActiveAnimated(true, ok => done = ok);
        // The start position is applied within the call, before any frame is stepped.
        Near(move.startPosition, Pos());
        Seconds(0.25f);
        // Half of the 0.5 s show has passed, so the object is midway between -100 and 0.
        Near(new Vector3(-50, 0, 0), Pos(), 2f);
        Seconds(0.25f);
        Assert.True(done);
        Near(Vector3.Zero, Pos(), 1.5f); // the active leg has taken its first step

        // Without ping-pong every cycle starts over from the first active position.
        Seconds(0.5f - Frame);
        Near(30f, Pos().Y, 1.5f);
        host.Step();
        Assert.True(Pos().Y < 2f, $"expected a snap back to the first active position, got {Pos()}");

        Seconds(0.25f);
        var from = Pos();
        view.SetActiveAnimated(false);
        Seconds(0.25f);
        // The hide sets out from where the object was, not from showPosition. From (0, 15, 0), for
        // example, the halfway point to (100, 0, 0) is (50, 7.5, 0).
        Near((from + move.hidePosition) / 2, Pos(), 2f);
        Seconds(0.3f);
        Assert.False(obj.activeSelf);
        Near(move.hidePosition, Pos(), 0.5f);
    }

    [Fact]
    public void Ping_pong_move_returns_smoothly_and_disabling_the_handler_ends_the_loop_in_place()
    {
        var (view, move) = Shown<OaMove>();
        move.showDuration = 0.1f;
        move.active2Position = new Vector3(0, 30, 0);
        move.activeDuration = 0.5f;
        move.pingPongActive = true;
        view.SetActiveAnimated(true);
        Seconds(0.1f);
        Seconds(0.5f);
        // After 0.1 s of show the first leg takes 0.5 s up to 30; a quarter second into the way
        // back the height is 15.
        Near(30f, move.transform.localPosition.Y, 1f);
        Seconds(0.25f);
        Near(15f, move.transform.localPosition.Y, 1.5f);
        // Disabled in the middle of the way back: the tween already running still finishes, but no
        // further leg is started.
        move.enabled = false;
        // The remaining 0.25 s of the leg plus 0.6 s more. A loop still alive would by then be on
        // its way down from the next peak, well above 0.
        Seconds(0.25f + 0.6f);
        var rest = move.transform.localPosition;
        Near(0f, rest.Y, 1f); // the last leg finished where its tween put it
        Seconds(1f);
        Assert.Equal(rest, move.transform.localPosition);
        Assert.False(Tweens.IsTweening(move.transform));
    }

    /// <summary>
    /// Times count from the start of the active phase. Single pulses come every 1.6 s; double ones
    /// come in pairs 0.4 s apart, with a new pair every 2 s.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 1.2f, 2.8f, 4.4f })]
    [InlineData(true, new[] { 1.2f, 1.6f, 3.2f, 3.6f })]
    public void Pop_in_out_overshoots_in_then_pulses_on_its_cycle(bool doublePulse, float[] pulses)
    {
        var (view, pop) = Shown<OaPopInOut>();
        pop.doublePulse = doublePulse;
        view.SetActiveAnimated(true);
        Assert.Equal(Vector3.Zero, pop.transform.localScale);
        // The overshoot peaks at 1.2 around 0.4 s and is sampled one frame earlier; the next wait
        // brings the total to 0.6 s, where the scale has settled at 1.
        Seconds(0.4f - Frame);
        Near(1.2f, pop.transform.localScale.X, 0.01f);
        Seconds(0.2f + Frame);
        Near(1f, pop.transform.localScale.X);
        Assert.Equal(AoState.Active, view.GetState());

        // The threshold lies just above the resting scale, so a pulse is caught as it begins. The
        // window ends 0.1 s after the last expected pulse, too soon for another one.
        AllNear(pulses, Rises(pulses[^1] + 0.1f, () => pop.transform.localScale.X, 1.0001f));

        view.SetActiveAnimated(false);
        Seconds(0.6f);
        Assert.False(view.activeSelf);
        Assert.Equal(Vector3.Zero, pop.transform.localScale);
    }

    [Fact]
    public void Scale_in_out_grows_breathes_and_shrinks()
    {
        var (view, scale) = Shown<OaScaleInOut>();
        view.SetActiveAnimated(true);
        // With the default settings growing takes 0.25 s, so the scale is about half here.
        // Breathing then takes 0.5 s up to 1.1 and 0.5 s back to 1.
        Seconds(0.125f);
        Near(0.5f, scale.transform.localScale.X, 0.05f);
        Seconds(0.125f);
        Assert.Equal(AoState.Active, view.GetState());
        Seconds(0.5f);
        Near(1.1f, scale.transform.localScale.X, 0.01f);
        Seconds(0.5f);
        Near(1f, scale.transform.localScale.X, 0.01f);
        view.SetActiveAnimated(false);
        Seconds(0.3f);
        Assert.False(view.activeSelf);
        Assert.Equal(Vector3.Zero, scale.transform.localScale);
    }

    [Fact]
    public void Canvas_group_alpha_fades_in_breathes_and_fades_out()
    {
        var obj = RectTransform.CreateObject("panel").sceneObject;
        obj.SetActive(false);
        var group = obj.AddComponent<CanvasGroup>();
        var (view, fade) = Shown<OaCanvasGroupAlpha>(obj);
        fade.duration = 1f;
        view.SetActiveAnimated(true);
        Assert.Equal(0f, group.alpha);
        Seconds(0.5f);
        Near(0.5f, group.alpha, 0.02f);
        Seconds(0.5f);
        Assert.Equal(AoState.Active, view.GetState());
        Seconds(0.5f);
        // The breathing starts from full alpha, so half a second into it the value is on its way
        // down through 0.5.
        Near(0.5f, group.alpha, 0.02f);
        Seconds(0.25f);
        view.SetActiveAnimated(false);
        var from = group.alpha;
        Seconds(0.5f);
        // The fade-out starts at the current alpha and still takes the whole duration of 1 s, so
        // after 0.5 s half of that starting value is left.
        Near(from / 2, group.alpha, 0.03f);
        Seconds(0.55f);
        Assert.False(view.activeSelf);
        Assert.Equal(0f, group.alpha);
    }

    [Fact]
    public void Canvas_group_alpha_without_a_group_completes_at_once_and_changes_nothing()
    {
        // No CanvasGroup is added here. Both requests finish within the call with true, and the
        // scale shows that the handler touched nothing else.
        var (view, fade) = Shown<OaCanvasGroupAlpha>();
        var calls = new List<bool>();
        view.SetActiveAnimated(true, calls.Add);
        Assert.Equal(new[] { true }, calls);
        view.SetActiveAnimated(false, calls.Add);
        Assert.Equal(new[] { true, true }, calls);
        Assert.False(view.activeSelf);
        Assert.Equal(Vector3.One, fade.transform.localScale);
    }

    [Fact]
    public void Relax_wobble_squashes_in_wobbles_until_hidden_and_squashes_out()
    {
        var (view, wobble) = Shown<OaRelaxWobble>();
        view.SetActiveAnimated(true);
        // The starting values lie outside the range expected of the scale, so the first sample
        // taken replaces them.
        float maxX = 0, minY = 2;
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            maxX = MathF.Max(maxX, wobble.transform.localScale.X);
            // The first 17 frames are left out, so that the opening of the show doesn't decide the
            // minimum.
            if (i > 16) minY = MathF.Min(minY, wobble.transform.localScale.Y);
        }
        Near(1.1517f, maxX, 0.01f);
        Near(0.95715f, minY, 0.01f);
        Seconds(0.85f); // each wait ends on a whole frame
        Assert.Equal(AoState.Active, view.GetState());
        Seconds(10f);
        Assert.True(Tweens.IsTweening(wobble.transform, TweenKind.Scale)); // the wobble never ends by itself

        view.SetActiveAnimated(false);
        // Just before 0.28 s the hide is at its squashed pose, wide in X and low in Y; 0.15 s
        // later the object is off and its scale is zero.
        Seconds(0.28f - Frame);
        Near(new Vector3(1.05f, 0.95715f, 1f), wobble.transform.localScale, 0.01f);
        Seconds(0.15f + Frame);
        Assert.False(view.activeSelf);
        Assert.Equal(Vector3.Zero, wobble.transform.localScale);
        // The endless wobble has to be stopped by the hide, or it would go on driving the scale of
        // a hidden object.
        Assert.False(Tweens.IsTweening(wobble.transform));
    }

    [Fact]
    public void Rotate_turns_at_ten_times_its_rotation_per_second()
    {
        var (view, rotate) = Shown<OaRotate>();
        rotate.rotation = new Vector3(0, 0, 9);
        view.SetActiveAnimated(true);
        // Lets the show pass first, so that only steady turning is measured.
        Seconds(0.1f);
        var before = rotate.transform.localRotation;
        Seconds(0.5f);
        // The turn made since the first sample. Its angle is twice the arc cosine of W: 9 times 10
        // gives 90 degrees a second, so 45 after 0.5 s, where W is about 0.924. The clamp keeps a
        // W rounded past 1 from giving NaN.
        var turned = Quaternion.Inverse(before) * rotate.transform.localRotation;
        var angle = 2f * MathF.Acos(Math.Clamp(turned.W, -1f, 1f)) * 180f / MathF.PI;
        Near(45f, angle, 0.5f);
        // The vector part must lie almost wholly along Z, so the turn is about that axis; the
        // absolute value leaves the direction open.
        Assert.True(MathF.Abs(turned.Z) > 0.99f * MathF.Sqrt(turned.X * turned.X + turned.Y * turned.Y + turned.Z * turned.Z));
    }

    [Fact]
    public void Jump_bounce_hops_two_seconds_after_showing_then_every_one_point_nine()
    {
        var rt = RectTransform.CreateObject("hopper");
        rt.sceneObject.SetActive(false);
        // A resting place away from zero shows that the hop is added to it: 20 plus a jump height
        // of 40 gives the peak of 60 checked below.
        rt.anchoredPosition = new Vector2(10, 20);
        var (view, jump) = Shown<OaJumpBounce>(rt.sceneObject);
        jump.jumpHeight = 40;
        view.SetActiveAnimated(true);
        host.Step(); // the base show: one frame
        Assert.Equal(AoState.Active, view.GetState());

        // The window runs to 5.9 s, just past the third hop; the fourth would start at 7.7 s.
        var hops = Rises(2f + 1.9f * 2 + 0.1f, () => rt.anchoredPosition.Y, 20.01f);
        AllNear(new[] { 2f, 3.9f, 5.8f }, hops);

        // One hop in detail, from the start of the fourth.
        Seconds(1.9f - 0.1f - Frame);
        Seconds(0.15f);
        Near(60f, rt.anchoredPosition.Y, 3f);
        Seconds(0.15f);
        Near(20f, rt.anchoredPosition.Y, 0.5f);
        Seconds(0.1f);
        Near(0.6f, rt.localScale.Y, 0.05f);
        Seconds(0.1f);
        Near(1f, rt.localScale.Y, 0.05f);
        // Only the height may change during a hop; X keeps its resting value.
        Near(10f, rt.anchoredPosition.X);
    }
}
