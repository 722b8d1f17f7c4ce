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
        StartRoutine(_SetActiveAnimated(active, done));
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

    /// <summary>Runs one transition; a solo runs it on the manager instead of on this view.</summary>
    internal IEnumerator _SetActiveAnimated(bool active, Action<bool>? done)
    {
        TriggerCallback(false);
        _callback = done;
        int transition = ++_transition;

        var handler = GetComponent<ObjectAnimationHandler>();
        if (handler == null)
        {
            SetActive(active);
            TriggerCallback(true);
            yield break;
        }
        bool animateShow = handler.animateShow, animateActive = handler.animateActive;
        if (!active)
        {
            _state = AoState.Hide;
            if (handler.animateHide)
            {
                yield return new TransitionGuard(handler.Hide(), this, transition);
                if (transition != _transition) yield break;
            }
            SetActive(false);
            _state = AoState.Inactive;
            TriggerCallback(true);
            yield break;
        }

        handler.Clear();
        if (handler.delay > 0)
        {
            yield return Wait.Seconds(handler.delay);
            if (transition != _transition) yield break;
        }
        if (animateShow)
        {
            _state = AoState.Show;
            SetActive(true);
            yield return new TransitionGuard(handler.Show(), this, transition);
            if (transition != _transition) yield break;
        }
        else SetActive(true);

        _state = AoState.Active;
        if (animateActive && sceneObject.activeInHierarchy) StartRoutine(handler.Active());
        TriggerCallback(true);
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
            return list;
        }
        foreach (var d in Scenes.FindAll<DisplayObject>(includeInactive: true))
            if (d != this && d.transform.parent == null) list.Add(d);
        return list;
    }

    protected override void OnDisable() => _state = AoState.Inactive;

    /// <summary>A timeline notification reached this view: a show/hide marker shows or hides it; others are ignored.</summary>
    public void OnNotify(TimelinePlayer origin, INotification notification, object? context)
    {
        if (notification is ShowHideAnimatedObjectMarker marker) SetActiveAnimated(marker.show);
    }

    /// <summary>Ends a transition's nested routines as soon as a newer transition has begun.</summary>
    sealed class TransitionGuard(IEnumerator inner, AnimatedDisplayObject view, int transition) : IEnumerator
    {
        object? _current;

        public object? Current => _current;

        public bool MoveNext()
        {
            if (view._transition != transition || !inner.MoveNext()) return false;
            _current = inner.Current is IEnumerator nested ? new TransitionGuard(nested, view, transition) : inner.Current;
            return true;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
