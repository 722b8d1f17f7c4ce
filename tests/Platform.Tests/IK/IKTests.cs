/*
 * Exercises the limb solver, the look-at solver and the physics puppet on small hierarchies built
 * in code. A test sets targets, weights or the puppet's state, steps the host so that the
 * components run, then reads the transforms. Poses to compare against are captured before the
 * first step, because a step lets the solvers overwrite them. Positions are compared within small
 * distances, since the solvers and the physics work in floats.
 */
using System.Numerics;

namespace Platform.Tests.IK;

using Platform.Core;
using Platform.Hosting;
using Platform.IK;
using Platform.Physics;
using Platform.Rendering;

public class IKTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>An arm along +x from the origin: shoulder, elbow at 1, hand at 2, slightly bent upwards.</summary>
    static (LimbIK ik, Transform shoulder, Transform elbow, Transform hand, Transform target) Arm()
    {
        var shoulder = new SceneObject("shoulder");
        var elbow = new SceneObject("elbow");
        // Passing false keeps local values as they are, so the positions set below are offsets
        // along the parent bone, each 1 long.
        elbow.transform.SetParent(shoulder.transform, false);
        elbow.transform.localPosition = new Vector3(1, 0, 0);
        var hand = new SceneObject("hand");
        hand.transform.SetParent(elbow.transform, false);
        hand.transform.localPosition = new Vector3(1, 0, 0);
        shoulder.transform.localEulerAngles = new Vector3(0, 0, 10);
        // Relative to the shoulder's 10 degrees this leaves the forearm at -10, so the elbow sits
        // near (0.98, 0.17) and the hand near (1.97, 0).
        elbow.transform.localEulerAngles = new Vector3(0, 0, -20);
        var target = new SceneObject("target").transform;
        var ik = shoulder.AddComponent<LimbIK>();
        ik.target = target;
        return (ik, shoulder.transform, elbow.transform, hand.transform, target);
    }

    [Fact]
    public void The_limb_reaches_a_target_in_reach_keeping_its_lengths_and_its_bend()
    {
        var (_, shoulder, elbow, hand, target) = Arm();
        // This is 1.4 from the shoulder (1.44 + 0.16 + 0.36 = 1.96), inside the reach of 2, so the
        // elbow has to bend.
        target.position = new Vector3(1.2f, 0.4f, 0.6f);
        _host.Step();
        Assert.True(Vector3.Distance(target.position, hand.position) < 1e-3f, $"hand at {hand.position}");
        Assert.Equal(1f, Vector3.Distance(shoulder.position, elbow.position), 4);
        Assert.Equal(1f, Vector3.Distance(elbow.position, hand.position), 4);
        // It was bent upwards, so the elbow stays above the line from shoulder to hand.
        var mid = (shoulder.position + hand.position) / 2f;
        Assert.True(elbow.position.Y > mid.Y);

        // With a bend goal below, the elbow goes down instead.
        var knee = new SceneObject("goal").transform;
        knee.position = new Vector3(0.6f, -3f, 0.3f);
        shoulder.GetComponent<LimbIK>()!.bendGoal = knee;
        _host.Step();
        Assert.True(Vector3.Distance(target.position, hand.position) < 1e-3f);
        // The midpoint from before still holds, because the target has not moved and the hand is
        // back on it.
        Assert.True(elbow.position.Y < mid.Y);
    }

    [Fact]
    public void Out_of_reach_it_points_straight_at_the_target()
    {
        var (_, shoulder, elbow, hand, target) = Arm();
        target.position = new Vector3(0, 10, 0);
        _host.Step();
        // The arm is 2 long and the target 10 away, so a straight arm ends at height 2 with its
        // elbow at 1; the margin allows a solution just short of full stretch.
        Assert.True(Vector3.Distance(new Vector3(0, 2, 0), hand.position) < 0.02f, $"hand at {hand.position}");
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), elbow.position) < 0.02f);
    }

    [Fact]
    public void The_weight_blends_from_the_pose_and_never_creeps_over_frames_and_disabling_gives_the_pose_back()
    {
        var (ik, shoulder, elbow, hand, target) = Arm();
        // Taken before any step, so this is the pose as built, with no solving in it.
        var rest = hand.position;
        var restShoulder = shoulder.localRotation;
        target.position = new Vector3(0.5f, 1.2f, 0f);

        ik.positionWeight = 0f;
        _host.Step();
        Assert.True(Vector3.Distance(rest, hand.position) < 1e-5f);

        ik.positionWeight = 0.5f;
        _host.Step();
        var half = hand.position;
        // Halfway from about (1.97, 0, 0) to (0.5, 1.2, 0) is about (1.23, 0.6, 0).
        Assert.True(Vector3.Distance(Vector3.Lerp(rest, target.position, 0.5f), half) < 1e-3f, $"hand at {half}");
        // Nothing changes during these frames. A solver that started from its last result would
        // halve the remaining distance again and reach about (0.87, 0.9, 0) after one more frame.
        _host.StepFrames(10);
        Assert.True(Vector3.Distance(half, hand.position) < 1e-4f, "the solver built on its own answer");

        ik.enabled = false;
        // No step comes between, so disabling must itself restore the pose.
        Assert.Equal(restShoulder, shoulder.localRotation);
        Assert.True(Vector3.Distance(rest, hand.position) < 1e-5f);
    }

    [Fact]
    public void The_rotation_weight_turns_the_hand_to_the_target()
    {
        var (ik, _, _, hand, target) = Arm();
        target.position = new Vector3(1f, 1f, 0f);
        target.rotation = MathUtil.FromEuler(0, 90, 0);
        ik.rotationWeight = 1f;
        _host.Step();
        // A quaternion and its negation are the same rotation, so a dot product near either 1 or
        // -1 is a match.
        Assert.True(Quaternion.Dot(target.rotation, hand.rotation) is > 0.9999f or < -0.9999f);
    }

    [Fact]
    public void Look_at_turns_the_head_toward_the_target_by_its_weight_and_within_its_limit()
    {
        var head = new SceneObject("head");
        head.transform.position = new Vector3(0, 1.6f, 0);
        var look = head.AddComponent<LookAtIK>();
        var target = new SceneObject("bird").transform;
        target.position = new Vector3(3, 1.6f, 3); // 45 degrees to the right
        look.target = target;
        _host.Step();
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, 0, 1)), head.transform.forward) < 1e-4f);

        look.positionWeight = 0.5f;
        _host.Step();
        // Half of 45 degrees, measured from the rest pose: blending from the previous frame's
        // answer would leave the head at 45.
        Assert.Equal(22.5f, MathUtil.ToEuler(head.transform.rotation).Y, 2);

        // Full weight is needed to see the limit, as 22.5 would already lie within 30.
        look.positionWeight = 1f;
        look.maxAngle = 30f;
        _host.Step();
        Assert.Equal(30f, MathUtil.ToEuler(head.transform.rotation).Y, 2);
    }

    [Fact]
    public void A_dead_puppet_hands_its_parts_to_the_physics_which_keeps_them_jointed()
    {
        var ground = new SceneObject("ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.transform.localScale = new Vector3(20, 1, 20);
        ground.AddComponent<BoxCollider>();

        var body = new SceneObject("body");
        body.transform.position = new Vector3(0, 2, 0);
        body.transform.localScale = new Vector3(0.6f, 1f, 0.4f);
        body.AddComponent<MeshRenderer>().shape = MeshShape.Box;
        var head = new SceneObject("head");
        head.transform.SetParent(body.transform, false);
        // Set in world space after parenting, which puts the head 0.8 above the body's centre.
        head.transform.position = new Vector3(0, 2.8f, 0);
        head.AddComponent<SphereCollider>().radius = 0.25f;
        var puppet = body.AddComponent<PhysicsPuppet>();
        var look = head.AddComponent<LookAtIK>();
        _host.Step();
        // A living puppet adds no rigidbody to the body.
        Assert.Null(body.GetComponent<Rigidbody>());

        puppet.state = PuppetState.Dead;
        var parts = puppet.GetParts();
        Assert.Equal(new[] { "head" }, parts.Select(p => p.name)); // only parts that have colliders, when none are listed
        Assert.False(look.enabled);

        puppet.parts = new List<Transform> { body.transform, head.transform };
        // Going through Alive makes the next Dead a real change of state, which takes up the new
        // list.
        puppet.state = PuppetState.Alive;
        puppet.state = PuppetState.Dead;
        // The body had only a renderer; being listed as a part, it is given a collider when the
        // puppet dies.
        Assert.NotNull(body.GetComponent<BoxCollider>());
        Assert.False(body.GetComponent<Rigidbody>()!.isKinematic);
        Assert.Same(body.GetComponent<Rigidbody>(), head.GetComponent<BallJoint>()!.connectedBody);
        float neck = Vector3.Distance(head.transform.position, body.transform.position);

        _host.StepSeconds(3f);
        Assert.True(body.transform.position.Y < 1f, $"the body lies at {body.transform.position}");
        Assert.InRange(head.transform.position.Y, 0f, 1.2f);
        // Rounded to one decimal, so the joint may give a little but the head may not come off.
        Assert.Equal(neck, Vector3.Distance(head.transform.position, body.transform.position), 1);

        puppet.state = PuppetState.Alive;
        // Revival keeps the rigidbody and makes it kinematic, so the physics stops moving the
        // body.
        Assert.True(body.GetComponent<Rigidbody>()!.isKinematic);
        Assert.True(look.enabled);
    }
}
