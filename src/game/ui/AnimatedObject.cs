using System.Collections;

namespace Vorn.UI;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Events;
using Platform.Timeline;

/// <summary>
/// Shows and hides any scene object with the animation of the handler beside it. Every
/// activation of the object, by any means, plays the show; the active-phase animation runs
/// inside the same routine for as long as the object stays shown. Without a handler the object
/// is simply switched on and off.
/// </summary>
public class AnimatedObject : Component, INotificationReceiver
{
    /// <summary>The prefix of timeline notifications that hide this object.</summary>
    public const string HideNotificationPrefix = "HideAnimatedObject:";

    public AoState _state;

    /// <summary>Invoked when the show begins (after the handler's delay).</summary>
    public EventList onShow = new();
    /// <summary>Invoked when the show has finished, before the state becomes Active.</summary>
    public EventList onShowReady = new();
    /// <summary>Invoked when the hide begins.</summary>
    public EventList onHide = new();

    public AoState GetState() => sceneObject.activeSelf ? _state : AoState.Inactive;

    public void SetActiveAnimated(bool active)
    {
        var obj = sceneObject;
        var state = GetState();
        if (active)
        {
            if (state is AoState.Show or AoState.Active) return;
            // Activating runs the enable hook, which starts the show; the show below then restarts it.
            if (!obj.activeSelf) obj.SetActive(true);
        }
        else if (state is AoState.Inactive or AoState.Hide) return;

        // Under an inactive parent no routine can run; the enable hook shows it when the parent wakes.
        if (!obj.activeSelf || !obj.activeInHierarchy) return;
        StopAllRoutines();
        GetComponent<ObjectAnimationHandler>()?.StopAllRoutines();
        StartRoutine(_SetActiveAnimated(active));
    }

    internal IEnumerator _SetActiveAnimated(bool active)
    {
        var handler = GetComponent<ObjectAnimationHandler>();
        if (handler == null)
        {
            sceneObject.SetActive(active);
            yield break;
        }
        bool animateShow = handler.animateShow, animateActive = handler.animateActive;
        if (!active)
        {
            _state = AoState.Hide;
            onHide.Invoke();
            if (handler.animateHide) yield return handler.Hide();
            sceneObject.SetActive(false);
            _state = AoState.Inactive;
            yield break;
        }

        handler.Clear();
        if (handler.delay > 0) yield return Wait.Seconds(handler.delay);
        onShow.Invoke();
        if (animateShow)
        {
            _state = AoState.Show;
            sceneObject.SetActive(true);
            yield return handler.Show();
        }
        else sceneObject.SetActive(true);

        onShowReady.Invoke();
        _state = AoState.Active;
        // A looping handler keeps this routine here for as long as the object stays shown.
        if (animateActive) yield return handler.Active();
    }

    protected override void OnEnable()
    {
        _state = AoState.Inactive;
        SetActiveAnimated(true);
    }

    protected override void OnDisable()
    {
        _state = AoState.Inactive;
        GetComponent<ObjectAnimationHandler>()?.Clear();
    }

    /// <summary>A timeline notification reached this object: notes it, and hides on a hide notification.</summary>
    public void OnNotify(TimelinePlayer origin, INotification notification, object? context)
    {
        var id = notification.id;
        Log.Info("N: " + id);
        if (id.StartsWith(HideNotificationPrefix, StringComparison.Ordinal)) SetActiveAnimated(false);
    }
}
