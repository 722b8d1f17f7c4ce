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
        _handles.Start(this, _SetActiveAnimated(active));
    }

    // One transition at a time runs, each on a reused enumerator and routine handle.
    Transition? _transition;
    RoutineHandles _handles;

    internal IEnumerator _SetActiveAnimated(bool active)
    {
        // Asked again from inside a step of the running one (an event list): that one finishes
        // its step, so the new one needs an enumerator of its own.
        if (_transition == null || _transition.busy) _transition = new Transition(this);
        return _transition.Begin(active);
    }

    /// <summary>
    /// A show or a hide, step by step as a routine would run it: the hide plays the handler's
    /// hide and switches the object off; the show waits the handler's delay, plays its show and
    /// stays in its active phase for as long as the object stays shown.
    /// </summary>
    sealed class Transition(AnimatedObject ao) : SteppedRoutine
    {
        bool _active, _animateShow, _animateActive;
        ObjectAnimationHandler? _handler;

        /// <summary>In the middle of a step.</summary>
        public bool busy { get; private set; }

        public Transition Begin(bool active)
        {
            _active = active;
            Restart();
            return this;
        }

        protected override bool End()
        {
            _handler = null;
            return base.End();
        }

        public override bool MoveNext()
        {
            busy = true;
            try { return Step(); }
            finally { busy = false; }
        }

        bool Step()
        {
            var obj = ao.sceneObject;
            switch (step)
            {
                case 0:
                    var handler = _handler = ao.GetComponent<ObjectAnimationHandler>();
                    if (handler == null)
                    {
                        obj.SetActive(_active);
                        return End();
                    }
                    _animateShow = handler.animateShow;
                    _animateActive = handler.animateActive;
                    if (!_active)
                    {
                        ao._state = AoState.Hide;
                        ao.onHide.Invoke();
                        if (handler.animateHide) return Yield(1, handler.Hide());
                        goto case 1;
                    }
                    handler.Clear();
                    if (handler.delay > 0) return Yield(2, handler.DelayWait());
                    goto case 2;
                case 1: // hidden
                    obj.SetActive(false);
                    ao._state = AoState.Inactive;
                    return End();
                case 2: // the delay is over
                    ao.onShow.Invoke();
                    if (_animateShow)
                    {
                        ao._state = AoState.Show;
                        obj.SetActive(true);
                        return Yield(3, _handler!.Show());
                    }
                    obj.SetActive(true);
                    goto case 3;
                case 3: // shown
                    ao.onShowReady.Invoke();
                    ao._state = AoState.Active;
                    // A looping handler keeps this routine here for as long as the object stays shown.
                    if (_animateActive) return Yield(4, _handler!.Active());
                    return End();
                default:
                    return End();
            }
        }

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
        if (Log.minimumLevel <= LogLevel.Info) Log.Info("N: " + id);
        if (id.StartsWith(HideNotificationPrefix, StringComparison.Ordinal)) SetActiveAnimated(false);
    }
}
