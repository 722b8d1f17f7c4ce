/*
 * Tests the first-person player: finding its parts, moving the camera, holding and dropping tools,
 * wounds, hand reaches and timeline binding. FpRig builds a complete player in code and exposes
 * its parts, so a test can compare what the controller found with what was built. OpenLevel lets a
 * test end a level by hand. A test makes its rig after the host exists, adds the objects it needs,
 * and steps the host wherever a start or a blend needs frames.
 */
using System.Numerics;
using Vorn.MiniGames;
using Vorn.UI;

namespace Game.Tests.Player;

using Platform.Animation;
using Platform.Core;
using Platform.Hosting;
using Platform.IK;
using Platform.Physics;
using Platform.Rendering;
using Platform.Timeline;

/// <summary>A first-person rig built in code: a model with a head and two arms of three bones, a fixed camera mount, overlays.</summary>
public sealed class FpRig
{
    public readonly SceneObject root, head, leftHand, rightHand, mount;
    public readonly FpPlayerController player;
    public readonly LimbIK rightIK, leftIK;
    public readonly Animator model, other;
    public readonly AnimatedDisplayObject wounded, resting;
    public readonly Camera camera;

    public FpRig()
    {
        // The tag makes this the camera that Camera.main returns; its place is checked again after
        // reparenting.
        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 2, -10);
        camera = cam.AddComponent<Camera>();

        root = new SceneObject("Rig");
        // The rig stays inactive until the player's references are assigned below, so it comes up
        // with a complete setup.
        root.SetActive(false);
        player = root.AddComponent<FpPlayerController>();
        model = Child(root, "Anna").AddComponent<Animator>();
        other = Child(root, "Other").AddComponent<Animator>();
        head = Child(model.sceneObject, FpPlayerController.HEAD);
        head.transform.localPosition = new Vector3(0, 1.2f, 0);
        rightIK = Arm(FpPlayerController.IK_RIGHT, FpPlayerController.RIGHT_HAND, 0.2f, out rightHand);
        leftIK = Arm(FpPlayerController.IK_LEFT, FpPlayerController.LEFT_HAND, -0.2f, out leftHand);
        // Markers on the other model are never found: it is hidden first.
        Child(other.sceneObject, FpPlayerController.HEAD);
        mount = Child(root, "Fixed Mount");
        mount.transform.localPosition = new Vector3(0, 1.5f, -2);
        mount.transform.localEulerAngles = new Vector3(20, 0, 0);
        wounded = Overlay("Wounded");
        resting = Overlay("Resting");
        (player.male, player.female, player.camFixed, player.uiWounded, player.uiDie) = (model, other, mount.transform, wounded, resting);
        root.SetActive(true);
    }

    /// <summary>
    /// Builds shoulder, elbow and hand under the model and returns the solver on the shoulder. The
    /// elbow sits 0.05 forward, which leaves the arm slightly bent, and the hand ends 0.5 straight
    /// below the shoulder. Each bone is about 0.255 long, so the arm reaches about 0.51.
    /// </summary>
    LimbIK Arm(string shoulderName, string handName, float x, out SceneObject hand)
    {
        var shoulder = Child(model.sceneObject, shoulderName);
        shoulder.transform.localPosition = new Vector3(x, 1f, 0);
        var ik = shoulder.AddComponent<LimbIK>();
        // The solver starts switched off; a reach switches it on and a finished release off again.
        ik.enabled = false;
        var elbow = Child(shoulder, "Elbow");
        elbow.transform.localPosition = new Vector3(0, -0.25f, 0.05f);
        hand = Child(elbow, handName);
        hand.transform.localPosition = new Vector3(0, -0.25f, -0.05f);
        return ik;
    }

    static AnimatedDisplayObject Overlay(string name)
    {
        var o = new SceneObject(name);
        // Hidden from the start, so an overlay that is active later was shown by the player.
        o.SetActive(false);
        return o.AddComponent<AnimatedDisplayObject>();
    }

    public static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        // Passing false keeps the local values, so the child starts at its parent's origin and the
        // positions set afterwards are local offsets.
        o.transform.SetParent(parent.transform, false);
        return o;
    }
}

/// <summary>A level whose end of game a test can call.</summary>
public class OpenLevel : NatureLevel
{
    public void Complete(MiniGameResult result) => OnGameComplete(result);
}

public class FpPlayerTests : IDisposable
{
    readonly HeadlessHost _host = new(contentRoot: Path.GetTempPath());
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Compares by distance, since world positions worked out through parent transforms carry small
    /// rounding errors.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_rig_keeps_its_model_and_finds_its_parts_by_their_markers()
    {
        var rig = new FpRig();
        Assert.False(rig.other.sceneObject.activeSelf);
        Assert.Same(rig.model, rig.player.GetModel());
        Assert.Same(rig.head, rig.player.GetHead());
        Assert.Same(rig.rightHand, rig.player.GetRightHand());
        Assert.Same(rig.leftHand, rig.player.GetLeftHand());
        Assert.Same(rig.rightIK, rig.player.GetRightHandIK());
        Assert.Same(rig.leftIK, rig.player.GetLeftHandIK());
    }

    [Fact]
    public void The_camera_goes_into_the_head_onto_the_mount_and_back_to_the_top()
    {
        var rig = new FpRig();
        var cam = rig.camera.transform;
        // With false the camera gets the head as parent but keeps its world position; moving the
        // rig by 1 then carries it along by 1.
        rig.player.CamToHead(false);
        Assert.Same(rig.head.transform, cam.parent);
        Near(new Vector3(0, 2, -10), cam.position);
        rig.root.transform.position += new Vector3(1, 0, 0);
        Near(new Vector3(1, 2, -10), cam.position);

        // With true it also jumps to the head, leaving a local position of zero.
        rig.player.CamToHead(true);
        Near(rig.head.transform.position, cam.position);
        Assert.Equal(Vector3.Zero, cam.localPosition);

        rig.player.CamToFixed(true);
        Assert.Same(rig.mount.transform, cam.parent);
        Near(rig.mount.transform.position, cam.position);
        // A dot product of 1 means equal rotations, so this checks that the mount's 20 degree tilt
        // is taken over.
        Assert.True(Quaternion.Dot(rig.mount.transform.rotation, cam.rotation) > 0.9999f);

        var before = cam.position;
        // Leaving the mount clears the parent but must not move the camera on screen.
        rig.player.CamToRoot();
        Assert.Null(cam.parent);
        Near(before, cam.position);
    }

    /// <summary>
    /// Fixed mode with a rig uses the rig's mount, fixed mode without one falls back to the default
    /// position, and close mode ignores the rig.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_level_places_the_camera_by_its_mode(bool fixedMode, bool withRig)
    {
        var rig = withRig ? new FpRig() : null;
        if (rig == null)
        {
            // FpRig brings its own main camera, so the case without a rig has to make one.
            var c = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
            c.AddComponent<Camera>();
        }
        var level = new SceneObject("Level").AddComponent<OpenLevel>();
        level.camMode = fixedMode ? NatureLevel.CamMode.FPFixed : NatureLevel.CamMode.Close;
        level.ApplyCamMode();
        var cam = Camera.main!.transform;
        if (fixedMode && withRig)
        {
            Assert.Same(rig!.mount.transform, cam.parent);
            Assert.Equal(Vector3.Zero, cam.localPosition);
            Assert.Equal(Vector3.Zero, cam.localEulerAngles);
            var placed = cam.position;
            // The end of the game, here a lost one, takes the camera off the rig and leaves it
            // where it stood.
            level.Complete(new MiniGameResult { levelResult = MiniGameResult.LevelResult.Fail });
            Assert.Null(cam.parent);
            Near(placed, cam.position);
        }
        else
        {
            Assert.Null(cam.parent);
            Assert.Equal(fixedMode ? NatureLevel.DefaultCameraPosition : NatureLevel.CloseCameraPosition, cam.position);
        }
    }

    [Fact]
    public void Tools_go_into_the_hand_hidden_and_a_rest_drops_only_the_shown_ones()
    {
        var rig = new FpRig();
        rig.rightHand.transform.position += Vector3.Zero;
        SceneObject Tool(string name, bool right, bool hidden)
        {
            var o = new SceneObject(name);
            // The far position and the 90 degree turn make the zeros checked below prove that
            // going into the hand resets the tool's pose.
            o.transform.position = new Vector3(5, 5, 5);
            o.transform.localEulerAngles = new Vector3(0, 90, 0);
            var h = o.AddComponent<HandObject>();
            (h.rightHand, h.startHidden) = (right, hidden);
            return o;
        }
        var can = Tool("Can", true, false);
        var brush = Tool("Brush", true, false);
        var spare = Tool("Spare", true, true);
        var left = Tool("Leaf", false, true);
        // The tools are in their hands once this first frame has run.
        _host.Step();
        foreach (var t in new[] { can, brush, spare }) Assert.Same(rig.rightHand.transform, t.transform.parent);
        Assert.Same(rig.leftHand.transform, left.transform.parent);
        Assert.Equal(Vector3.Zero, can.transform.localPosition);
        Assert.Equal(Vector3.Zero, can.transform.localEulerAngles);
        Assert.Equal((true, true, false, false), (can.activeSelf, brush.activeSelf, spare.activeSelf, left.activeSelf));

        // Read before the rest, to compare with where the tools are let go. No step follows Die,
        // so gravity has not moved them yet.
        var handAt = rig.rightHand.transform.position;
        rig.player.Die();
        foreach (var t in new[] { can, brush })
        {
            Assert.Null(t.transform.parent);
            Near(handAt, t.transform.position);
            Assert.NotNull(t.GetComponent<Rigidbody>());
            Assert.NotNull(t.GetComponent<BoxCollider>());
        }
        // Hidden tools stay parented to their hands.
        Assert.Same(rig.rightHand.transform, spare.transform.parent);
        Assert.Same(rig.leftHand.transform, left.transform.parent);
        Assert.True(rig.resting.sceneObject.activeSelf);
    }

    [Fact]
    public void Wounded_then_resting_a_second_later_and_a_timed_wound_heals()
    {
        var rig = new FpRig();
        _host.Step();
        rig.player.WoundedDie();
        Assert.True(rig.wounded.sceneObject.activeSelf);
        Assert.False(rig.resting.sceneObject.activeSelf);
        // 0.9 s is still short of the one-second delay, and the further 0.15 s passes it. The
        // wounded overlay stays up beside the resting one.
        _host.StepSeconds(0.9f);
        Assert.False(rig.resting.sceneObject.activeSelf);
        _host.StepSeconds(0.15f);
        Assert.True(rig.resting.sceneObject.activeSelf);
        Assert.True(rig.wounded.sceneObject.activeSelf);

        // A second rig is used because the first is already resting.
        var other = new FpRig();
        _host.Step();
        other.player.ActivateWounded(0.5f);
        Assert.True(other.wounded.sceneObject.activeSelf);
        _host.StepSeconds(1f);
        Assert.False(other.wounded.sceneObject.activeSelf);
    }

    /// <summary>
    /// The weight rises to 0.8 over 0.4 s, so about 0.4 is expected half way; the range of 0.2 to
    /// 0.6 leaves room for an eased curve.
    /// </summary>
    [Fact]
    public void A_reach_blends_in_and_a_release_blends_out_from_the_full_weight_then_lets_the_arm_go()
    {
        var rig = new FpRig();
        var flower = new SceneObject("Flower");
        flower.transform.position = new Vector3(0.3f, 0.6f, 0.5f);
        var reach = flower.AddComponent<IKHandTarget>();
        (reach.targetWeight, reach.easeIn, reach.easeOut) = (0.8f, 0.4f, 0.4f);
        _host.Step();
        var ik = rig.rightIK;
        var handBefore = rig.rightHand.transform.position;

        reach.ActivateIK();
        Assert.True(ik.enabled);
        Assert.Same(flower.transform, ik.target);
        Assert.True(reach.IsActivated());
        _host.StepSeconds(0.2f);
        Assert.InRange(ik.positionWeight, 0.2f, 0.6f);
        Assert.Equal(ik.positionWeight, ik.rotationWeight, 4);

        // Released half way in: the blend-out starts from the full weight.
        reach.ReleaseIK();
        Assert.False(reach.IsActivated());
        // One millisecond is a tiny part of the 0.4 s blend, so the weight must still be close to
        // 0.8 and not near the 0.4 it had on release.
        _host.Step(0.001f);
        Assert.True(ik.positionWeight > 0.79f, $"weight {ik.positionWeight}");
        _host.StepSeconds(0.2f);
        Assert.InRange(ik.positionWeight, 0.2f, 0.6f);
        Assert.True(ik.enabled);
        // About 0.45 s after the release the blend is over: the solver is off, its target is
        // cleared and the hand is back in its earlier pose.
        _host.StepSeconds(0.25f);
        Assert.Equal(0f, ik.positionWeight);
        Assert.False(ik.enabled);
        Assert.Null(ik.target);
        Near(handBefore, rig.rightHand.transform.position);
    }

    [Fact]
    public void The_hand_reaches_the_target_at_full_weight()
    {
        var rig = new FpRig();
        var flower = new SceneObject("Flower");
        // This point lies about 0.42 from the right shoulder at (0.2, 1, 0), within the arm's
        // reach of about 0.51, so the hand can really get there.
        flower.transform.position = new Vector3(0.35f, 0.75f, 0.3f);
        var reach = flower.AddComponent<IKHandTarget>();
        (reach.activateOnStart, reach.easeIn) = (true, 0.2f);
        _host.StepSeconds(0.3f);
        Assert.True(Vector3.Distance(flower.transform.position, rig.rightHand.transform.position) < 0.01f);
    }

    [Fact]
    public void Without_rotation_the_rotation_weight_stays_at_zero_throughout()
    {
        var rig = new FpRig();
        // Starting from 0.5 shows that the weight is actively set to zero and not merely left
        // alone.
        rig.leftIK.rotationWeight = 0.5f;
        var leaf = new SceneObject("Leaf");
        var reach = leaf.AddComponent<IKHandTarget>();
        (reach.rightHand, reach.includeRotation, reach.becomeCharacterChild, reach.activateOnStart) = (false, false, true, true);
        var weights = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            _host.Step();
            weights.Add(rig.leftIK.rotationWeight);
            // Releasing half way through the 40 frames puts both the blend in and the blend out
            // among the samples.
            if (i == 20) reach.ReleaseIK();
        }
        Assert.Same(rig.model.transform, leaf.transform.parent);
        Assert.Same(rig.leftIK, reach.GetSolver());
        Assert.All(weights, w => Assert.Equal(0f, w));
    }

    [Fact]
    public void A_switched_off_target_forgets_its_reach_but_the_arm_keeps_it()
    {
        var rig = new FpRig();
        var reach = new SceneObject("Pot").AddComponent<IKHandTarget>();
        reach.activateOnStart = true;
        // After 0.6 s the reach is at full weight, as the check for 1 below confirms.
        _host.StepSeconds(0.6f);
        reach.sceneObject.SetActive(false);
        Assert.False(reach.IsActivated());
        // Switching the target off does not release the arm: the solver keeps its weight and still
        // points at the hidden object.
        Assert.True(rig.rightIK.enabled);
        Assert.Equal(1f, rig.rightIK.positionWeight);
        Assert.Same(reach.transform, rig.rightIK.target);
    }

    [Fact]
    public void The_first_matching_target_is_found_and_the_shake_ends_where_it_began()
    {
        var rig = new FpRig();
        var a = new SceneObject("A").AddComponent<IKTarget>();
        var b = new SceneObject("B").AddComponent<IKTarget>();
        var c = new SceneObject("C").AddComponent<IKTarget>();
        (a.bindWith, b.bindWith, c.bindWith) = (IKTarget.TargetBinding.LeftFoot, IKTarget.TargetBinding.RightHand, IKTarget.TargetBinding.RightHand);
        Assert.Same(b, rig.player.GetIKTarget(IKTarget.TargetBinding.RightHand));
        b.sceneObject.SetActive(false);
        Assert.Same(c, rig.player.GetIKTarget(IKTarget.TargetBinding.RightHand));
        Assert.Null(rig.player.GetIKTarget(IKTarget.TargetBinding.LookAt));

        var cam = rig.camera.transform;
        var start = cam.position;
        rig.player.CamShake(0.3f);
        // 0.1 s falls inside the 0.3 s shake, where the camera is off its place by less than 0.2;
        // the next step ends at 0.4 s, after the shake.
        _host.StepSeconds(0.1f);
        Assert.NotEqual(start, cam.position);
        Assert.True(Vector3.Distance(start, cam.position) < 0.2f);
        _host.StepSeconds(0.3f);
        Near(start, cam.position);
    }

    [Fact]
    public void A_timeline_made_for_the_other_model_is_bound_to_the_model_in_use()
    {
        var rig = new FpRig();
        var director = new SceneObject("Director").AddComponent<TimelinePlayer>();
        director.asset = new TimelineAsset
        {
            duration = 1,
            tracks = { new TransformTrack { name = "Walk" }, new TransformTrack { name = "Wave" }, new TransformTrack { name = "Door" } },
        };
        var door = new SceneObject("Door");
        // One track is bound to the other model's object and one to its Animator, since the patch
        // must put the same kind of thing in place of each. The door belongs to no model and has
        // to stay.
        director.SetBinding("Walk", rig.other.sceneObject);
        director.SetBinding("Wave", rig.other);
        director.SetBinding("Door", door);
        rig.player.PatchTimelineModel(director);
        Assert.Same(rig.model.sceneObject, director.GetBinding("Walk"));
        Assert.Same(rig.model, director.GetBinding("Wave"));
        Assert.Same(door, director.GetBinding("Door"));
        // A null player must be accepted without an exception.
        rig.player.PatchTimelineModel(null);
    }

    [Fact]
    public void A_timeline_that_binds_the_player_is_pointed_at_the_rig_model_when_it_comes_up()
    {
        var rig = new FpRig();
        var o = new SceneObject("Cut-scene");
        // Kept inactive so that the binding is in place before TimelineBindPlayer comes up.
        // Switching the object on is enough to repoint it, with no host step.
        o.SetActive(false);
        var director = o.AddComponent<TimelinePlayer>();
        director.asset = new TimelineAsset { duration = 1, tracks = { new TransformTrack { name = "Walk" } } };
        director.SetBinding("Walk", rig.other.sceneObject);
        o.AddComponent<TimelineBindPlayer>();
        o.SetActive(true);
        Assert.Same(rig.model.sceneObject, director.GetBinding("Walk"));
    }
}
