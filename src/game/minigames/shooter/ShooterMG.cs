using System.Collections;
using System.Numerics;

namespace Vorn.MiniGames;

using Platform.Core;
using Platform.Events;
using Platform.Physics;
using Platform.UI;

/// <summary>
/// The shooter: the player drags a crosshair over the scene and lets go to shoot what lies
/// under it. The game is won when as many shots have hit as there are targets; it cannot be
/// lost. A model can follow the aim: turned towards the aimed point, or (a bow) shifted with
/// the crosshair and tilted up or down.
/// </summary>
public class ShooterMG : MiniGame
{
    public enum AimMode
    {
        /// <summary>The aiming root turns to look at the aimed point.</summary>
        Directional = 0,
        /// <summary>The aiming root shifts with the crosshair and the bow tilts towards the aimed point.</summary>
        BowArrow = 1,
    }

    /// <summary>Upward shifts of the bow aim are damped to this share.</summary>
    public const float BOW_UP_DAMPING = 0.33f;

    public Collider[] targets = Array.Empty<Collider>();
    public AimMode aimMode = AimMode.Directional;
    /// <summary>Scale of the bow aim's shift.</summary>
    public float moveModifier;
    public Transform? aimRoot;
    public Transform? bow;
    /// <summary>A backdrop collider that gives the aimed point in space.</summary>
    public Collider? aimReference;
    public SceneObject? cutSceneIntro;
    /// <summary>The crosshair on the game's screen-space canvas.</summary>
    public RectTransform? targetOverlay;
    public EventList onIntro = new();
    public EventList onStart = new();
    public EventList onPress = new();
    public EventList onRelease = new();
    public EventList onEnterTarget = new();
    public EventList onExitTarget = new();
    public EventList onShootTarget = new();
    public EventList onCompleted = new();

    Collider? _target;
    int _score;
    float _moveModifier;
    bool _shooting;
    readonly List<RaycastHit> _hits = new();

    /// <summary>The target under the crosshair in the last frame, or null.</summary>
    public Collider? GetTarget() => _target;

    /// <summary>Shots that hit so far.</summary>
    public int GetScore() => _score;

    /// <summary>The intro is over and the crosshair can be dragged.</summary>
    public bool IsShooting() => _shooting;

    public override IEnumerator OnExecute()
    {
        yield return base.OnExecute();
        InitMoveModifier();
        onIntro.Invoke();
        if (!RunCutScene(cutSceneIntro, StartShooter)) StartShooter();
    }

    public void StartShooter()
    {
        onStart.Invoke();
        StartRoutine(_ProcessLogic(), nameof(_ProcessLogic));
    }

    public void InitMoveModifier() => _moveModifier = moveModifier * ((float)Screen.width / Math.Max(1, Screen.height)) * 2f;

    IEnumerator _ProcessLogic()
    {
        _shooting = true;
        Vector2 pressPointer = Vector2.Zero, pressAnchor = Vector2.Zero;
        bool pressed = false;
        while (_running)
        {
            if (Input.pointerDown)
            {
                pressed = true;
                pressPointer = Input.pointerPosition;
                pressAnchor = targetOverlay != null ? targetOverlay.anchoredPosition : Vector2.Zero;
                onPress.Invoke();
            }
            else if (Input.pointerUp)
            {
                pressed = false;
                if (_target != null) OnShoot(_target);
                onRelease.Invoke();
            }
            if (pressed) SetTargetPosition(pressAnchor + (ScreenToCanvas(Input.pointerPosition) - ScreenToCanvas(pressPointer)));

            bool had = _target != null;
            _target = null;
            var aimed = Vector3.Zero;
            bool found = false;
            var cam = GetActiveCamera();
            if (cam != null && targetOverlay != null)
            {
                var at = targetOverlay.position;
                Physics.RaycastAll(cam.ScreenPointToRay(new Vector2(at.X, at.Y)), _hits);
                float nearest = 0;
                var eye = cam.transform.position;
                for (int h = 0; h < _hits.Count; h++)
                {
                    var hit = _hits[h].collider;
                    for (int t = 0; t < targets.Length; t++)
                    {
                        if (hit != targets[t]) continue;
                        float d = Vector3.Distance(eye, targets[t].transform.position);
                        if (_target == null || d < nearest)
                        {
                            _target = targets[t];
                            nearest = d;
                        }
                        found = true;
                    }
                }
                for (int h = 0; h < _hits.Count; h++)
                {
                    if (_hits[h].collider != aimReference || aimReference == null) continue;
                    aimed = _hits[h].point;
                    found = true;
                }
                _hits.Clear();
            }
            if (_target != null && !had) onEnterTarget.Invoke();
            else if (_target == null && had) onExitTarget.Invoke();
            if (found && aimRoot != null)
            {
                if (aimMode == AimMode.BowArrow) MoveModelFromTarget(aimed);
                else aimRoot.LookAt(aimed);
            }
            yield return null;
        }
        _shooting = false;
    }

    /// <summary>The bow aim: the root shifts with the crosshair (upwards only a third as far), the bow tilts to the aimed point.</summary>
    public void MoveModelFromTarget(Vector3 lookAt)
    {
        if (aimRoot == null || targetOverlay == null) return;
        var p = targetOverlay.anchoredPosition * _moveModifier;
        if (p.Y > 0) p.Y *= BOW_UP_DAMPING;
        aimRoot.localPosition = new Vector3(p.X, p.Y, 0);
        if (bow == null) return;
        var dir = lookAt - bow.position;
        if (dir.LengthSquared() < 1e-10f) return;
        var look = MathUtil.ToEuler(MathUtil.LookRotation(dir, Vector3.UnitY));
        bow.rotation = MathUtil.FromEuler(look.X, 0, 0);
    }

    public void OnShoot(Collider target)
    {
        _score++;
        onShootTarget.Invoke();
        StartRoutine(_ProcessShot(target), nameof(_ProcessShot));
    }

    IEnumerator _ProcessShot(Collider target)
    {
        var source = GetActiveCamera()?.transform;
        var shooterTarget = target.isAlive ? target.GetComponent<ShooterTarget>() : null;
        if (shooterTarget != null)
        {
            shooterTarget.OnFire(source);
            if (shooterTarget.delay > 0) yield return Wait.Seconds(shooterTarget.delay);
            shooterTarget.OnShot(source);
        }
        if (_score >= targets.Length) Completed();
    }

    public void Completed()
    {
        onCompleted.Invoke();
        End(_score, MiniGameResult.LevelResult.Succeed, -1, "", 0);
    }

    /// <summary>Reports the stored result (or a plain success) after some seconds; for event lists.</summary>
    public void TriggerEndWithDelay(float d) => StartRoutine(_TriggerEndAfter(d), nameof(_TriggerEndAfter));

    IEnumerator _TriggerEndAfter(float d)
    {
        yield return Wait.Seconds(d);
        _TriggerEnd();
    }

    void _TriggerEnd()
    {
        onCompleted.Invoke();
        TriggerEnd();
    }

    /// <summary>Puts the crosshair at an anchored position, kept on the screen.</summary>
    public void SetTargetPosition(Vector2 offset)
    {
        if (targetOverlay == null) return;
        targetOverlay.anchoredPosition = offset;
        var p = targetOverlay.position;
        targetOverlay.position = new Vector3(Math.Clamp(p.X, 0, Screen.width), Math.Clamp(p.Y, 0, Screen.height), p.Z);
    }

    public Vector2 ScreenToCanvas(Vector2 pos)
    {
        var rt = GetCanvas()?.rectTransform;
        return rt != null && rt.ScreenPointToLocalPoint(pos, out var local) ? local : pos;
    }

    // ---- authored configuration ----

    /// <summary>
    /// There are targets and a crosshair, every target can be hit (a collider that is set), the
    /// aim has what it moves, and the intro has something to play.
    /// </summary>
    public override void CheckConfiguration(List<string> problems)
    {
        base.CheckConfiguration(problems);
        if (targets.Length == 0) problems.Add("no targets to shoot (targets)");
        for (int i = 0; i < targets.Length; i++)
            if (targets[i] == null) problems.Add($"targets[{i}] is not set");
        if (targetOverlay == null) problems.Add("no crosshair (targetOverlay)");
        if (aimRoot != null && aimReference == null) problems.Add("aimRoot is set but there is no backdrop to aim at (aimReference)");
        if (aimMode == AimMode.BowArrow && bow == null) problems.Add("the bow aim has no bow (bow)");
        CutSceneCheck.Add(problems, "cutSceneIntro", cutSceneIntro);
    }
}
