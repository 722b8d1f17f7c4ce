using System.Collections;
using System.Numerics;
using Platform.Animation;
using Platform.Core;
using Platform.Diagnostics;
using Platform.IK;
using Platform.Rendering;
using Platform.Timeline;
using Platform.Tweens;
using Vorn.UI;

/// <summary>
/// The first-person rig. It keeps the character model in use (<see cref="male"/>) and hides the
/// other one, finds the head, the hands and the arm solvers of the rig by their marker names,
/// moves the main camera into the head, onto a fixed mount or back to the top of the scene,
/// shakes it, shows the wounded and the resting overlays, drops what the hands hold, and points
/// timelines made for the other model at the one in use.
/// </summary>
public class FpPlayerController : Component, ITimelineModelOwner
{
    public const string HEAD = "@@head@@";
    public const string LEFT_HAND = "@@left-hand@@";
    public const string RIGHT_HAND = "@@right-hand@@";
    public const string IK_LEFT = "@@ik-left@@";
    public const string IK_RIGHT = "@@ik-right@@";

    /// <summary>How far a shake throws the camera, on each axis.</summary>
    public const float SHAKE_INTENSITY = 100f;
    /// <summary>World units per step of shake intensity: a full-strength shake is a gentle wobble of the eyes.</summary>
    public const float SHAKE_UNIT = 0.0006f;
    public const float DIE_DELAY = 1f;

    /// <summary>The character model in use.</summary>
    public Animator? male;
    /// <summary>The other character model; hidden when the rig is made.</summary>
    public Animator? female;
    public Transform? camFixed;
    public AnimatedDisplayObject? uiWounded;
    public AnimatedDisplayObject? uiDie;

    protected SceneObject? _head;
    protected SceneObject? _leftHand;
    protected SceneObject? _rightHand;
    protected LimbIK? _leftLimbIK;
    protected LimbIK? _rightLimbIK;

    protected override void OnCreate()
    {
        if (female != null) female.sceneObject.SetActive(false);
        if (male != null) male.sceneObject.SetActive(true);
        _rightHand = SceneObject.Find(RIGHT_HAND);
        _leftHand = SceneObject.Find(LEFT_HAND);
        _head = SceneObject.Find(HEAD);
        _leftLimbIK = SceneObject.Find(IK_LEFT)?.GetComponent<LimbIK>();
        _rightLimbIK = SceneObject.Find(IK_RIGHT)?.GetComponent<LimbIK>();
    }

    public Animator? GetModel() => male;
    public SceneObject? GetLeftHand() => _leftHand;
    public SceneObject? GetRightHand() => _rightHand;
    public LimbIK? GetLeftHandIK() => _leftLimbIK;
    public LimbIK? GetRightHandIK() => _rightLimbIK;
    public SceneObject? GetHead() => _head;

    public IKTarget? GetIKTarget(IKTarget.TargetBinding type) => IKTarget.FindFirst(type);

    // ---- the camera ----

    public void CamToHead(bool zero) => CamTo(_head?.transform, zero);

    public void CamToFixed(bool zero) => CamTo(camFixed, zero);

    public void CamToRoot()
    {
        var cam = Camera.main;
        if (cam != null) cam.transform.SetParent(null, true);
    }

    static void CamTo(Transform? mount, bool zero)
    {
        var cam = Camera.main;
        if (cam == null) return;
        if (mount == null || !mount.isAlive)
        {
            Log.Warning("first-person rig: no camera mount to move the camera to");
            return;
        }
        cam.transform.SetParent(mount, true);
        if (!zero) return;
        cam.transform.localPosition = Vector3.Zero;
        cam.transform.localEulerAngles = Vector3.Zero;
    }

    public void CamShake(float duration)
    {
        Log.Info("SHAKE");
        var cam = Camera.main;
        if (cam == null) return;
        cam.transform.TweenShakePosition(new Vector3(SHAKE_INTENSITY * SHAKE_UNIT), duration);
    }

    // ---- overlays ----

    public void ActivateWounded(bool active) => uiWounded?.SetActiveAnimated(active);

    public void ActivateWounded(float duration)
    {
        uiWounded?.SetActiveAnimated(true);
        StartRoutine(After(duration, DeactivateWounded), nameof(DeactivateWounded));
    }

    public void DeactivateWounded() => uiWounded?.SetActiveAnimated(false);

    public void WoundedDie()
    {
        uiWounded?.SetActiveAnimated(true);
        StartRoutine(After(DIE_DELAY, Die), nameof(Die));
    }

    /// <summary>Drops the tools and shows the resting overlay; the wounded overlay stays.</summary>
    public void Die()
    {
        ReleaseTools();
        uiDie?.SetActiveAnimated(true);
    }

    static IEnumerator After(float seconds, Action then)
    {
        yield return Wait.Seconds(seconds);
        then();
    }

    // ---- hands ----

    /// <summary>Both hands let go of what they show: the right hand first, then the left.</summary>
    public void ReleaseTools()
    {
        Falling.DropActiveChildren(_rightHand?.transform);
        Falling.DropActiveChildren(_leftHand?.transform);
    }

    /// <summary>Tracks of the timeline bound to the other model are bound to the model in use instead.</summary>
    public void PatchTimelineModel(TimelinePlayer? director)
    {
        if (director == null || director.asset == null || female == null || male == null) return;
        foreach (var track in director.asset.tracks)
        {
            if (track == null) continue;
            var bound = director.GetBinding(track);
            if (bound == null) continue;
            if (ReferenceEquals(bound, female)) director.SetBinding(track, male);
            else if (ReferenceEquals(bound, female.sceneObject)) director.SetBinding(track, male.sceneObject);
            else if (ReferenceEquals(bound, female.transform)) director.SetBinding(track, male.transform);
        }
    }

    /// <summary>Blends a solver's position weight with ease-in-out.</summary>
    public void SetWeightOverTime(IKSolver? solver, float from, float to, float duration)
    {
        if (solver != null) IKWeights.Position(solver, from, to, duration);
    }
}
