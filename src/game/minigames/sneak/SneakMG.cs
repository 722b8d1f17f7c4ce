using System.Collections;

namespace Vorn.MiniGames;

using Platform.Actions;
using Platform.Core;
using Platform.Events;
using Platform.Physics;
using Platform.Timeline;

/// <summary>
/// Creeping past watchers: while the finger is down the character sneaks along its path (a
/// timeline), and lifting the finger stops it. Moving while inside a watcher's view (a
/// <see cref="DetectionZone"/>) loses at once; standing still there is safe. Reaching the end of
/// the path wins.
/// </summary>
public class SneakMG : MiniGame
{
    /// <summary>The character's transform: its own collider is the one the zones see.</summary>
    public Transform? player;
    /// <summary>The path; it must end by stopping (no loop, no hold) so that reaching its end is seen.</summary>
    public TimelinePlayer? sneakMovement;
    public SceneObject? cutSceneIntro;
    public EventList onIntro = new();
    public EventList onStart = new();
    public EventList onPress = new();
    public EventList onRelease = new();
    public EventList onEnterDetection = new();
    public EventList onExitDetection = new();
    public EventList onFailed = new();
    public EventList onCompleted = new();

    readonly List<DetectionZone> _detections = new();
    bool _completed;
    bool _sneaking;
    TimelinePlayer? _subscribed;

    public bool IsCompleted() => _completed;

    /// <summary>The intro is over and the character can be moved: the sneak has begun and not ended.</summary>
    public bool IsSneaking() => _sneaking && !_completed;

    /// <summary>Whether the character is inside a watcher's view now.</summary>
    public bool CheckForDetection() => _detections.Count > 0;

    public override IEnumerator OnExecute()
    {
        yield return base.OnExecute();
        if (sneakMovement != null)
        {
            // Ready at the start of the path.
            sneakMovement.Play();
            sneakMovement.Pause();
        }
        onIntro.Invoke();
        if (!RunCutScene(cutSceneIntro, StartSneak)) StartSneak();
    }

    public void StartSneak()
    {
        _sneaking = true;
        onStart.Invoke();
        if (sneakMovement != null && _subscribed == null)
        {
            _subscribed = sneakMovement;
            sneakMovement.stopped += OnPathStopped;
        }
        StartRoutine(_ProcessLogic(), nameof(_ProcessLogic));
    }

    /// <summary>
    /// The path's timeline stopped: the end is reached. A stop after the game has ended (the
    /// timeline torn down when a lost game is released) is no win and is ignored.
    /// </summary>
    void OnPathStopped(TimelinePlayer timeline)
    {
        if (_completed) return;
        _completed = true;
        onCompleted.Invoke();
        End(1, MiniGameResult.LevelResult.Succeed, -1, "", 0);
    }

    IEnumerator _ProcessLogic()
    {
        bool pressed = false, detected = false;
        while (!_completed)
        {
            if (Input.pointerDown)
            {
                pressed = true;
                Press();
            }
            else if (Input.pointerUp)
            {
                pressed = false;
                Release();
            }
            if (CheckForDetection())
            {
                if (!detected)
                {
                    detected = true;
                    onEnterDetection.Invoke();
                }
            }
            else if (detected)
            {
                detected = false;
                onExitDetection.Invoke();
            }
            if (detected && pressed)
            {
                _completed = true;
                sneakMovement?.Pause();
                onFailed.Invoke();
                End(0, MiniGameResult.LevelResult.Fail, -1, "", 0);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>The finger went down: the character moves on along its path.</summary>
    public void Press()
    {
        if (_completed) return;
        onPress.Invoke();
        sneakMovement?.Resume();
    }

    /// <summary>The finger went up: the character stands still.</summary>
    public void Release()
    {
        if (_completed) return;
        onRelease.Invoke();
        sneakMovement?.Pause();
    }

    /// <summary>A zone saw the character come in or go out.</summary>
    public void OnNotifyDetection(DetectionZone zone, bool enter)
    {
        if (enter)
        {
            if (!_detections.Contains(zone)) _detections.Add(zone);
        }
        else _detections.Remove(zone);
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.stopped -= OnPathStopped;
        _subscribed = null;
    }

    // ---- authored configuration ----

    /// <summary>A character the zones can see, a path that ends, watchers that know the character, an intro that plays.</summary>
    public override void CheckConfiguration(List<string> problems)
    {
        base.CheckConfiguration(problems);
        if (player == null) problems.Add("no character to sneak (player)");
        else if (player.GetComponent<Platform.Physics.Collider>() == null) problems.Add("the character has no collider of its own: no watcher can see it");
        if (sneakMovement == null) problems.Add("no path (sneakMovement)");
        else if (sneakMovement.asset == null) problems.Add("the path has no timeline (sneakMovement asset)");
        else if (sneakMovement.asset.wrapMode != TimelineWrapMode.None) problems.Add($"the path's timeline wraps ({sneakMovement.asset.wrapMode}): its end is never reached");
        else if (sneakMovement.asset.length <= 0) problems.Add("the path's timeline is empty: there is nowhere to go");
        if (cutSceneIntro != null && cutSceneIntro.GetComponent<TimelinePlayer>() is { asset: null })
            problems.Add("the intro's timeline player has no timeline");
        else if (cutSceneIntro != null && cutSceneIntro.GetComponent<TimelinePlayer>() == null && cutSceneIntro.GetComponent<BehaviourTreeOwner>() == null
                 && cutSceneIntro.GetComponent<StateMachineOwner>() == null && cutSceneIntro.GetComponent<ActionListPlayer>() == null)
            problems.Add("cutSceneIntro has nothing to play");
        var zones = GetComponentsInChildren<DetectionZone>(includeInactive: true);
        if (zones.Length == 0) problems.Add("no watchers (no detection zone in the game)");
        foreach (var zone in zones)
        {
            var trigger = zone.GetComponent<Platform.Physics.Collider>();
            if (trigger == null || !trigger.isTrigger) problems.Add($"detection zone '{zone.sceneObject.name}' has no trigger volume");
        }
    }
}
