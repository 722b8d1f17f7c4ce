using System.Collections;

namespace Vorn.UI;

using Platform.Core;
using Platform.Scenes;
using Platform.Timeline;
using Platform.Tweens;

/// <summary>
/// A view that shows and hides with the animation of the handler beside it, reports the end of
/// each transition through a callback, and takes part in solo switching: one view is shown and
/// the other views at the same level are hidden. Without a handler it switches at once.
/// </summary>
public class AnimatedDisplayObject : DisplayObject, INotificationReceiver
{
    /// <summary>How the other views are hidden during a solo.</summary>
    public enum SoloTransition
    {
        /// <summary>Hide the others, wait until all of them are gone, then show this one.</summary>
        Sync = 0,
        /// <summary>Start hiding the others and show this one at the same time.</summary>
        Parallel = 1,
        /// <summary>The same as <see cref="Parallel"/>: the others still hide with their animations.</summary>
        HideInstant = 2,
    }

    public AoState _state;
    /// <summary>The completion callback of the transition in progress; at most one is pending.</summary>
    public Action<bool>? _callback;

    // Counts transitions: a transition that was superseded while it ran somewhere else (a solo
    // runs its show on the manager) sees a newer number and leaves the view to the newer one.
    int _transition;

    public void SetActiveAnimated(bool active) => SetActiveAnimated(active, null);

    /// <summary>
    /// Asks for a show (<paramref name="active"/> true) or a hide. <paramref name="done"/> is
    /// called once: true when the transition ran to its end, false when it was refused (already
    /// there) or superseded by a newer one.
    /// </summary>
    public void SetActiveAnimated(bool active, Action<bool>? done)
    {
        var state = GetState();
        if (active)
        {
            if (state is AoState.Show or AoState.Active)
            {
                done?.Invoke(false);
                return;
            }
            if (!activeSelf) SetActive(true);
        }
        else if (state is AoState.Inactive or AoState.Hide)
        {
            done?.Invoke(false);
            return;
        }

        if (!activeSelf) return;
        StopAllRoutines();
        if (!sceneObject.activeInHierarchy)
        {
            // Under an inactive parent nothing can animate: switch at once so the caller still hears back.
            SwitchAtOnce(active, done);
            return;
        }
        _handles.Start(this, _SetActiveAnimated(active, done));
    }

    void SwitchAtOnce(bool active, Action<bool>? done)
    {
        TriggerCallback(false);
        _transition++;
        _callback = done;
        SetActive(active);
        _state = active ? AoState.Active : AoState.Inactive;
        TriggerCallback(true);
    }

    // Transitions run on reused enumerators and routine handles; the active phase on handles of its own.
    Transition? _run;
    RoutineHandles _handles, _activeHandles;

    /// <summary>Runs one transition; a solo runs it on the manager instead of on this view.</summary>
    internal IEnumerator _SetActiveAnimated(bool active, Action<bool>? done)
    {
        // A transition still under way (a solo's show on the manager that a newer transition
        // supersedes) ends by itself on its next step; the new one needs an enumerator of its own.
        if (_run == null || !_run.over) _run = new Transition(this);
        return _run.Begin(active, done);
    }

    /// <summary>
    /// One show or hide, step by step as a routine would run it. It takes its number as it
    /// starts; a newer transition makes it stop at its next step and leave the view alone.
    /// </summary>
    sealed class Transition(AnimatedDisplayObject view) : SteppedRoutine
    {
        bool _active, _animateShow, _animateActive;
        Action<bool>? _done;
        ObjectAnimationHandler? _handler;
        int _number;
        TransitionGuard? _guard;

        public Transition Begin(bool active, Action<bool>? done)
        {
            _active = active;
            _done = done;
            Restart();
            return this;
        }

        protected override bool End()
        {
            _handler = null;
            _done = null;
            return base.End();
        }

        // Ended before the callback hears of it, so the callback may start the next transition on this enumerator.
        bool EndAndReport()
        {
            End();
            view.TriggerCallback(true);
            return false;
        }

        IEnumerator Guarded(IEnumerator inner) => (_guard ??= new TransitionGuard()).Watch(inner, view, _number);

        public override bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    view.TriggerCallback(false);
                    view._callback = _done;
                    _number = ++view._transition;
                    var handler = _handler = view.GetComponent<ObjectAnimationHandler>();
                    if (handler == null)
                    {
                        view.SetActive(_active);
                        return EndAndReport();
                    }
                    _animateShow = handler.animateShow;
                    _animateActive = handler.animateActive;
                    if (!_active)
                    {
                        view._state = AoState.Hide;
                        if (handler.animateHide) return Yield(1, Guarded(handler.Hide()));
                        goto case 2;
                    }
                    handler.Clear();
                    if (handler.delay > 0) return Yield(3, handler.DelayWait());
                    if (_animateShow) goto case 4;
                    view.SetActive(true);
                    goto case 6;
                case 1: // the hide played
                    if (_number != view._transition) return End();
                    goto case 2;
                case 2:
                    view.SetActive(false);
                    view._state = AoState.Inactive;
                    return EndAndReport();
                case 3: // the delay is over
                    if (_number != view._transition) return End();
                    if (_animateShow) goto case 4;
                    view.SetActive(true);
                    goto case 6;
                case 4:
                    view._state = AoState.Show;
                    view.SetActive(true);
                    return Yield(5, Guarded(_handler!.Show()));
                case 5: // the show played
                    if (_number != view._transition) return End();
                    goto case 6;
                case 6:
                    view._state = AoState.Active;
                    if (_animateActive && view.sceneObject.activeInHierarchy) view._activeHandles.Start(view, _handler!.Active());
                    return EndAndReport();
                default:
                    return End();
            }
        }

    }

    /// <summary>Calls the pending callback, if any, and clears it.</summary>
    public void TriggerCallback(bool result)
    {
        var cb = _callback;
        if (cb == null) return;
        _callback = null;
        cb(result);
    }

    /// <summary>The state; a view switched on by plain means counts as shown.</summary>
    public AoState GetState()
    {
        if (!activeSelf) return AoState.Inactive;
        if (_state == AoState.Inactive) _state = AoState.Active;
        return _state;
    }

    public void SoloAnimated() => SoloAnimated(SoloTransition.Sync, null);
    public void SoloAnimatedParallel() => SoloAnimated(SoloTransition.Parallel, null);
    public void SoloAnimatedInstantHide() => SoloAnimated(SoloTransition.HideInstant, null);

    /// <summary>Shows this view and hides the other display objects at the same level.</summary>
    public void SoloAnimated(SoloTransition transition, Action<bool>? done)
        => AnimatedDisplayManager.Get().SoloAnimated(this, transition, done);

    /// <summary>
    /// The display objects beside this one: the first display object of each other child of the
    /// parent, or, at the top of the scene, every other top-level display object, shown or not.
    /// </summary>
    public List<DisplayObject> GetOthersAtSameLevel()
    {
        var list = new List<DisplayObject>();
        GetOthersAtSameLevel(list);
        return list;
    }

    /// <summary>The same into a list of the caller's (cleared first).</summary>
    public void GetOthersAtSameLevel(List<DisplayObject> list)
    {
        list.Clear();
        var parent = transform.parent;
        if (parent != null)
        {
            var children = parent.children;
            for (int i = 0; i < children.Count; i++)
            {
                var o = children[i].sceneObject;
                if (o == sceneObject) continue;
                var d = o.GetComponent<DisplayObject>();
                if (d != null) list.Add(d);
            }
            return;
        }
        foreach (var d in Scenes.FindAll<DisplayObject>(includeInactive: true))
            if (d != this && d.transform.parent == null) list.Add(d);
    }

    protected override void OnDisable() => _state = AoState.Inactive;

    /// <summary>A timeline notification reached this view: a show/hide marker shows or hides it; others are ignored.</summary>
    public void OnNotify(TimelinePlayer origin, INotification notification, object? context)
    {
        if (notification is ShowHideAnimatedObjectMarker marker) SetActiveAnimated(marker.show);
    }

    /// <summary>Ends a transition's nested routines as soon as a newer transition has begun.</summary>
    sealed class TransitionGuard : IEnumerator
    {
        IEnumerator? _inner;
        AnimatedDisplayObject? _view;
        int _transition;
        object? _current;

        public TransitionGuard() { }

        public TransitionGuard(IEnumerator inner, AnimatedDisplayObject view, int transition) => Watch(inner, view, transition);

        /// <summary>Watches a new routine (a transition keeps one guard for its phases).</summary>
        public TransitionGuard Watch(IEnumerator inner, AnimatedDisplayObject view, int transition)
        {
            _inner = inner;
            _view = view;
            _transition = transition;
            _current = null;
            return this;
        }

        public object? Current => _current;

        public bool MoveNext()
        {
            if (_view!._transition != _transition || !_inner!.MoveNext()) return false;
            _current = _inner.Current is IEnumerator nested ? new TransitionGuard(nested, _view, _transition) : _inner.Current;
            return true;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
