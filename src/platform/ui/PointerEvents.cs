using System.Numerics;

namespace Platform.UI;

using Platform.Core;
using Platform.Diagnostics;

/// <summary>One element found under a screen point by a UI raycast.</summary>
public readonly struct RaycastResult
{
    public readonly SceneObject? sceneObject;
    public readonly Graphic? graphic;
    public readonly UIRaycaster? raycaster;
    public readonly Vector2 screenPosition;
    /// <summary>Sort order of the canvas it was found on.</summary>
    public readonly int sortOrder;
    /// <summary>Its place in the drawing order of its canvas; higher is drawn later, on top.</summary>
    public readonly int depth;

    public RaycastResult(Graphic graphic, UIRaycaster? raycaster, Vector2 screenPosition, int sortOrder, int depth)
    {
        sceneObject = graphic.sceneObject;
        this.graphic = graphic;
        this.raycaster = raycaster;
        this.screenPosition = screenPosition;
        this.sortOrder = sortOrder;
        this.depth = depth;
    }

    public bool isValid => sceneObject != null;
    public override string ToString() => sceneObject == null ? "(nothing)" : $"{sceneObject.name} (order {sortOrder}, depth {depth})";
}

/// <summary>
/// The pointer as UI elements see it. The event system keeps one for the real pointer and keeps
/// it up to date every frame (<see cref="isTracked"/>); a component can make its own to send
/// presses to an element, for example to press a button from code.
/// </summary>
public sealed class PointerEventData
{
    public EventSystem? eventSystem;
    /// <summary>The finger behind the event (the mouse is pointer 0).</summary>
    public int pointerId;
    public Vector2 position;
    public Vector2 pressPosition;
    public Vector2 delta;
    /// <summary>The top-most element under the pointer.</summary>
    public SceneObject? pointerEnter;
    /// <summary>The element that took the press, until the pointer goes up.</summary>
    public SceneObject? pointerPress;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    /// <summary>A release over the pressed element counts as a click.</summary>
    public bool eligibleForClick;
    /// <summary>True for the event system's own pointer, whose position and hover it keeps current.</summary>
    public bool isTracked { get; internal set; }

    public PointerEventData(EventSystem? eventSystem) => this.eventSystem = eventSystem;

    /// <summary>True when the pointer is over this object or one of its children.</summary>
    public bool IsOver(SceneObject o) => pointerEnter != null && pointerEnter.transform.IsChildOf(o.transform);
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Sends pointer events to the components of a scene object.</summary>
public static class PointerEvents
{
    /// <summary>Sends a press to every active handler on the object; true if there was one.</summary>
    public static bool SendDown(SceneObject? target, PointerEventData data)
    {
        if (target == null || !target.activeInHierarchy) return false;
        bool any = false;
        var comps = target._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IPointerDownHandler h && comps[i].isActiveAndEnabled)
            {
                any = true;
                try { h.OnPointerDown(data); }
                catch (Exception e) { Log.Exception(e, $"{comps[i].displayName} pointer down"); }
            }
        }
        return any;
    }

    /// <summary>Sends a release to every active handler on the object; true if there was one.</summary>
    public static bool SendUp(SceneObject? target, PointerEventData data)
    {
        if (target == null || !target.activeInHierarchy) return false;
        bool any = false;
        var comps = target._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IPointerUpHandler h && comps[i].isActiveAndEnabled)
            {
                any = true;
                try { h.OnPointerUp(data); }
                catch (Exception e) { Log.Exception(e, $"{comps[i].displayName} pointer up"); }
            }
        }
        return any;
    }

    /// <summary>Sends a click to every active handler on the object; true if there was one.</summary>
    public static bool SendClick(SceneObject? target, PointerEventData data)
    {
        if (target == null || !target.activeInHierarchy) return false;
        bool any = false;
        var comps = target._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IPointerClickHandler h && comps[i].isActiveAndEnabled)
            {
                any = true;
                try { h.OnPointerClick(data); }
                catch (Exception e) { Log.Exception(e, $"{comps[i].displayName} pointer click"); }
            }
        }
        return any;
    }

    /// <summary>The object itself or the nearest one above it with an active handler of that kind.</summary>
    public static SceneObject? FindHandler<THandler>(SceneObject? from) where THandler : class
    {
        for (var t = from?.transform; t != null; t = t._parent)
        {
            var comps = t.sceneObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is THandler && comps[i].isActiveAndEnabled) return t.sceneObject;
        }
        return null;
    }
}
