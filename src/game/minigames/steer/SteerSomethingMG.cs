using System.Collections;
using System.Numerics;

namespace Vorn.MiniGames;

using Platform.Actions;
using Platform.Core;
using Platform.Events;
using Platform.Rendering;
using Platform.Timeline;
using Platform.Tweens;

/// <summary>
/// A ride the player steers: while the main cut-scene carries the ride along, dragging left and
/// right moves the target sideways within limits, like a joystick (the farther the finger is
/// from where it went down, the faster the drift). A steering object turns with the finger and
/// snaps back on release; near the side limits the phone buzzes irregularly. The game is won
/// when the main cut-scene ends.
/// </summary>
public class SteerSomethingMG : MiniGame
{
    /// <summary>The screen width, in pixels, at which a finger's travel counts at the sensitivity as set.</summary>
    public const float REFERENCE_WIDTH = 1024f;
    /// <summary>Side speed per pixel of finger offset, before the movement factor.</summary>
    public const float DRIFT_PER_PIXEL = 0.01f;
    public const float EDGE_PAUSE_MIN = 0.1f;
    public const float EDGE_PAUSE_MAX = 0.4f;

    /// <summary>The object moved sideways (along world x).</summary>
    public Transform? target;
    /// <summary>Limit of the target's world x on both sides.</summary>
    public float maxSideDistance = 5f;
    public float moveSensitivity = 1f;
    /// <summary>The object that turns with the finger (a handlebar, a wheel, a head).</summary>
    public Transform? steer;
    /// <summary>Axis and scale of the steering object's turn, in its own space.</summary>
    public Vector3 steerRotation;
    /// <summary>Seconds for the steering object to return on release.</summary>
    public float snapBackDuration = 0.1f;
    public Camera? overrideCamera;
    public Light? overrideLight;
    /// <summary>Kept for the scene author; the edge buzz always runs.</summary>
    public bool edgeVibration = true;
    /// <summary>Absolute target x from which the edge buzz runs.</summary>
    public float edgeStart = 4.8f;
    /// <summary>Start the main cut-scene at the first touch instead of at once.</summary>
    public bool waitForFirstTouch = true;
    /// <summary>The end of the main cut-scene ends the game.</summary>
    public bool triggersEnd = true;
    public SceneObject? mainCutscene;
    public EventList onStart = new();
    public EventList onFirstTouch = new();
    public EventList onPress = new();
    public EventList onRelease = new();

    float _movementFactor;
    Vector3 _steerNormal;
    bool _edgeVibra;
    readonly Random _random = new();

    /// <summary>How far the target drifts per second for each pixel of finger offset.</summary>
    public float GetMovementFactor() => _movementFactor;

    /// <summary>Whether the edge buzz is running.</summary>
    public bool IsEdgeVibrating() => _edgeVibra;

    public float CalcMovementFactor() => moveSensitivity * (REFERENCE_WIDTH / Math.Max(1, Screen.width));

    public override IEnumerator OnExecute()
    {
        yield return base.OnExecute();
        if (overrideCamera != null) DisableStockCamera();
        if (overrideLight != null) DisableStockLight();
        _movementFactor = moveSensitivity * (REFERENCE_WIDTH / Math.Max(1, Screen.width));
        if (steer != null) _steerNormal = steer.localEulerAngles;
        onStart.Invoke();
        if (!waitForFirstTouch && mainCutscene != null) RunCutScene(mainCutscene, OnMainCutsceneDone);
        while (!Input.pointerDown) yield return null;
        if (waitForFirstTouch && mainCutscene != null) RunCutScene(mainCutscene, OnMainCutsceneDone);
        onFirstTouch.Invoke();
        yield return _ProcessLogic();
    }

    IEnumerator _ProcessLogic()
    {
        Vector2 pressAt = default, previous = default;
        bool pressed = false;
        Tween snapBack = default;
        while (_running)
        {
            var pointer = Input.pointerPosition;
            if (Input.pointerDown)
            {
                pressed = true;
                pressAt = previous = pointer;
                onPress.Invoke();
                snapBack.Kill();
                snapBack = default;
                if (steer != null) steer.localEulerAngles = _steerNormal;
            }
            else if (Input.pointerUp)
            {
                pressed = false;
                onRelease.Invoke();
                if (steer != null) snapBack = steer.TweenLocalRotation(MathUtil.FromEuler(_steerNormal), snapBackDuration);
            }
            if (pressed)
            {
                float dt = Clock.deltaTime;
                steer?.Rotate(steerRotation * ((pointer.X - previous.X) * _movementFactor * dt));
                if (target != null)
                {
                    var p = target.position;
                    p.X = Math.Clamp(p.X + dt * (pointer.X - pressAt.X) * _movementFactor * DRIFT_PER_PIXEL, -maxSideDistance, maxSideDistance);
                    target.position = p;
                }
                previous = pointer;
            }
            if (!_edgeVibra && target != null && MathF.Abs(target.position.X) >= edgeStart) StartRoutine(_EdgeVibra(), nameof(_EdgeVibra));
            yield return null;
        }
    }

    /// <summary>Irregular light and soft knocks for as long as the target stays near a side limit.</summary>
    IEnumerator _EdgeVibra()
    {
        _edgeVibra = true;
        while (true)
        {
            if (target == null || MathF.Abs(target.position.X) < edgeStart)
            {
                _edgeVibra = false;
                yield break;
            }
            Vibration(_random.Next(2) == 0 ? StockVibration.LightImpact : StockVibration.SoftImpact);
            // A pause of game time, counted here so that a long stay at the edge makes no garbage.
            float pause = EDGE_PAUSE_MIN + (float)_random.NextDouble() * (EDGE_PAUSE_MAX - EDGE_PAUSE_MIN);
            do yield return null;
            while ((pause -= Clock.deltaTime) > 0f);
        }
    }

    public void OnMainCutsceneDone()
    {
        if (triggersEnd) End(1, MiniGameResult.LevelResult.Succeed, -1, "", 0);
    }

    // ---- authored configuration ----

    /// <summary>Something to steer within limits that can be reached, and a ride that ends.</summary>
    public override void CheckConfiguration(List<string> problems)
    {
        base.CheckConfiguration(problems);
        if (target == null) problems.Add("nothing to steer (target)");
        if (moveSensitivity <= 0f) problems.Add($"moveSensitivity is {moveSensitivity}: the finger moves nothing");
        if (maxSideDistance <= 0f) problems.Add($"maxSideDistance is {maxSideDistance}: there is no room to steer");
        if (edgeStart > maxSideDistance) problems.Add($"edgeStart {edgeStart} lies beyond maxSideDistance {maxSideDistance}: the edge is never felt");
        if (mainCutscene == null) problems.Add("no ride (mainCutscene)");
        else if (mainCutscene.GetComponent<TimelinePlayer>() is { } ride)
        {
            if (ride.asset == null) problems.Add("the ride's timeline player has no timeline (asset)");
        }
        else if (mainCutscene.GetComponent<BehaviourTreeOwner>() == null && mainCutscene.GetComponent<StateMachineOwner>() == null
                 && mainCutscene.GetComponent<ActionListPlayer>() == null)
            problems.Add("mainCutscene has nothing to play (no timeline, graph or action list)");
        if (!triggersEnd) problems.Add("triggersEnd is off: the ride never ends by itself");
    }
}
