/*
 * Runs rigid bodies through whole frames on a headless host and checks where they end up. Body
 * makes a unit box at a position, with or without a collider; the tests then step the host and
 * compare with hand-worked physics. Expected values are ranges or rounded, because the simulation
 * moves in discrete steps and settles only approximately.
 */
using System.Numerics;

namespace Platform.Tests.Physics;

using Platform.Core;
using Platform.Hosting;
using Platform.Physics;

public class BodyTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Without a collider the body has nothing to touch, which keeps the free-motion checks clear
    /// of contacts.
    /// </summary>
    static Rigidbody Body(Vector3 at, bool collider = true)
    {
        var o = new SceneObject("body");
        o.transform.position = at;
        if (collider) o.AddComponent<BoxCollider>();
        return o.AddComponent<Rigidbody>();
    }

    [Fact]
    public void Bodies_fall_with_gravity_drift_with_their_velocity_spin_with_their_angular_velocity_and_kinematic_ones_stay()
    {
        var falling = Body(new Vector3(0, 100, 0), collider: false);
        var floating = Body(new Vector3(10, 100, 0), collider: false);
        floating.useGravity = false;
        floating.velocity = new Vector3(2, 0, 0);
        floating.angularVelocity = new Vector3(0, MathF.PI / 2f, 0); // a quarter turn a second
        // Drag would slow the spin, and the body would then fall short of the quarter turn that
        // takes its forward axis from +Z to +X.
        floating.angularDrag = 0f;
        var held = Body(new Vector3(20, 100, 0), collider: false);
        held.isKinematic = true;
        // A kinematic body must ignore this velocity; otherwise it would have moved 5 units along
        // each axis after the second that 60 frames make.
        held.velocity = new Vector3(5, 5, 5);

        _host.StepFrames(60);

        Assert.Equal(100f - 0.5f * 9.81f, falling.transform.position.Y, 0); // within half a unit of the exact fall
        Assert.InRange(falling.velocity.Y, -10.3f, -9.3f);
        Assert.Equal(12f, floating.transform.position.X, 2);
        Assert.Equal(100f, floating.transform.position.Y, 3);
        Assert.True(Vector3.Distance(floating.transform.forward, Vector3.UnitX) < 0.02f, $"forward {floating.transform.forward}");
        Assert.Equal(new Vector3(20, 100, 0), held.transform.position);
    }

    [Fact]
    public void A_dropped_box_lands_on_the_ground_and_comes_to_rest()
    {
        var ground = new SceneObject("ground");
        // Centred at -0.5 and 1 thick, the ground has its top at y = 0, so a unit box lying flat
        // rests with its centre at 0.5.
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.transform.localScale = new Vector3(20, 1, 20);
        ground.AddComponent<BoxCollider>();
        var box = Body(new Vector3(0, 3, 0));
        box.transform.eulerAngles = new Vector3(10, 20, 5);

        _host.StepSeconds(4f);

        Assert.InRange(box.transform.position.Y, 0.45f, 0.56f);
        Assert.True(box.isSleeping || box.velocity.Length() < 0.1f, $"velocity {box.velocity}");
        // Resting flat on a face: its up axis is one of the world axes again.
        var up = box.transform.up;
        // The up axis has length 1, so its largest component is 1 when it lies along a world axis.
        // A limit of 0.98 allows about 11 degrees of tilt.
        float flat = MathF.Max(MathF.Abs(up.X), MathF.Max(MathF.Abs(up.Y), MathF.Abs(up.Z)));
        Assert.True(flat > 0.98f, $"up {up}");
    }

    [Fact]
    public void A_long_stalled_frame_does_not_let_a_falling_box_through_a_thin_floor()
    {
        var floor = new SceneObject("floor");
        floor.transform.localScale = new Vector3(20, 1, 20);
        // The floor is 0.02 thick with its top at 0.01, so the box should rest at about 0.51.
        floor.AddComponent<BoxCollider>().size = new Vector3(1, 0.02f, 1);
        var box = Body(new Vector3(0, 1.5f, 0));
        // After 20 frames the box has fallen roughly 0.55 and is still above the floor, moving
        // fast, when the long frame comes. Moving it by that whole frame in one go could carry it
        // past the thin floor without a contact.
        _host.StepFrames(20);
        _host.Step(FrameClock.MaxDelta); // the window was dragged, a level was loading...
        _host.StepFrames(120);
        Assert.InRange(box.transform.position.Y, 0.45f, 0.56f);
    }

    [Fact]
    public void A_ball_joint_keeps_a_swinging_body_at_its_distance()
    {
        var anchor = Body(new Vector3(0, 5, 0), collider: false);
        anchor.isKinematic = true;
        var bob = new SceneObject("bob");
        bob.transform.position = new Vector3(0, 5, 0);
        var arm = new SceneObject("arm");
        arm.transform.SetParent(bob.transform, false);
        // The collider sits on a child 2 units to the side, so the body's weight is off the joint
        // and gravity makes it swing. The bob itself has no collider and should stay at the
        // anchor.
        arm.transform.localPosition = new Vector3(2, 0, 0);
        arm.AddComponent<SphereCollider>().radius = 0.2f;
        bob.AddComponent<Rigidbody>();
        bob.AddComponent<BallJoint>().connectedBody = anchor;

        float lowest = float.MaxValue;
        for (int i = 0; i < 120; i++)
        {
            _host.Step();
            var d = Vector3.Distance(arm.transform.position, anchor.transform.position);
            // Checked after each frame, so that a joint that stretches for a moment and recovers
            // still fails.
            Assert.InRange(d, 1.85f, 2.15f);
            Assert.True(Vector3.Distance(bob.transform.position, anchor.transform.position) < 0.1f);
            lowest = MathF.Min(lowest, arm.transform.position.Y);
        }
        // The arm starts at y = 5 and could reach 3 at the bottom. Without this check an arm that
        // never moved would pass the distance tests.
        Assert.True(lowest < 3.5f, $"the arm swung down to {lowest}");
    }
}
