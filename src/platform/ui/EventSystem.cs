using System.Numerics;

namespace Platform.UI;

using Platform.Core;

/// <summary>
/// Hands the pointer to the UI. Every frame, right after input is read, the top-most raycast
/// target under the pointer (over every canvas with a <see cref="UIRaycaster"/>) receives the
/// press: the nearest object at or above it with a press handler takes it. On release that
/// object gets the release, and a click when the pointer is still over it. One event system
/// per scene is enough; the first enabled one is <see cref="current"/>.
/// </summary>
public class EventSystem : Component
{
    readonly PointerEventData _pointer;
    readonly List<RaycastResult> _hits = new();
    readonly List<RaycastResult> _scratch = new();
    UISystem? _system;
    bool _pressActive;

    public EventSystem()
    {
        _pointer = new PointerEventData(this) { isTracked = true };
    }

    public static EventSystem? current
    {
        get
        {
            var list = Engine.Current?.FindSystem<UISystem>()?._eventSystems;
            return list == null || list.Count == 0 ? null : list[0];
        }
    }

    /// <summary>The real pointer as the UI saw it this frame.</summary>
    public PointerEventData pointer => _pointer;

    /// <summary>The element under the pointer this frame, or null.</summary>
    public SceneObject? hoveredObject => _pointer.pointerEnter;

    protected override void OnCreate() => _system = Engine.Require().GetSystem<UISystem>();
    protected override void OnEnable() => _system?._eventSystems.Add(this);

    protected override void OnDisable()
    {
        _system?._eventSystems.Remove(this);
        ReleasePress(sendUp: true);
    }

    /// <summary>Whether the pointer is over any raycast target of any canvas now.</summary>
    public bool IsPointerOverUI() => IsPointOverUI(Engine.Require().input.pointerPosition);

    /// <summary>Whether a screen point is over any raycast target of any canvas.</summary>
    public bool IsPointOverUI(Vector2 screenPoint)
    {
        _scratch.Clear();
        RaycastAll(screenPoint, _scratch);
        bool hit = _scratch.Count > 0;
        _scratch.Clear();
        return hit;
    }

    /// <summary>Every element under the event's position on every canvas, top-most first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results) => RaycastAll(eventData.position, results);

    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        if (_system == null) return;
        var order = _system.RaycastersTopFirst();
        for (int i = 0; i < order.Count; i++) order[i].Raycast(screenPoint, results);
    }

    /// <summary>Reads this frame's pointer and sends the presses, releases and clicks.</summary>
    internal void Process(InputState input)
    {
        var d = _pointer;
        d.pointerId = input.pointerId;
        d.delta = input.pointerPosition - d.position;
        d.position = input.pointerPosition;
        // What is under the pointer matters to a press, a release and a press held (a button
        // pressed stays pressed only while the pointer is over it); a pointer that only hovers
        // (a mouse) asks nothing of the UI.
        if (!input.pointerDown && !input.pointerUp && !_pressActive) return;
        RaycastAll(d.position, _hits);
        d.pointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
        d.pointerEnter = d.pointerCurrentRaycast.sceneObject;

        // A release and a new press between two frames: the release came first.
        if (input.pointerDown && input.pointerUp && _pressActive)
        {
            Release();
            Press();
            return;
        }
        if (input.pointerDown) Press();
        if (input.pointerUp) Release();
    }

    void Press()
    {
        var d = _pointer;
        _pressActive = true;
        d.pressPosition = d.position;
        d.pointerPressRaycast = d.pointerCurrentRaycast;
        d.eligibleForClick = true;
        var hit = d.pointerEnter;
        var taker = PointerEvents.FindHandler<IPointerDownHandler>(hit);
        if (taker != null) PointerEvents.SendDown(taker, d);
        else taker = PointerEvents.FindHandler<IPointerClickHandler>(hit);
        d.pointerPress = taker;
    }

    void Release()
    {
        var d = _pointer;
        var pressed = d.pointerPress;
        _pressActive = false;
        if (pressed != null)
        {
            PointerEvents.SendUp(pressed, d);
            var under = PointerEvents.FindHandler<IPointerClickHandler>(d.pointerEnter);
            if (d.eligibleForClick && under == pressed) PointerEvents.SendClick(pressed, d);
        }
        d.pointerPress = null;
        d.eligibleForClick = false;
    }

    void ReleasePress(bool sendUp)
    {
        var d = _pointer;
        var pressed = d.pointerPress;
        d.pointerPress = null;
        d.eligibleForClick = false;
        _pressActive = false;
        if (sendUp && pressed != null) PointerEvents.SendUp(pressed, d);
    }
}
