using System.Numerics;

namespace Vorn.MiniGames;

using Platform.Core;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;

public abstract partial class MiniGame
{
    protected EventSystem? _eventSystem;
    protected Canvas? _canvas;
    protected UIRaycaster? _raycaster;
    protected Image? _requiredArea;

    readonly List<RaycastResult> _uiHits = new();

    /// <summary>The mini-game's canvas: the first one among its children, cached.</summary>
    public Canvas? GetCanvas()
    {
        if (EngineObject.Alive(_canvas)) return _canvas;
        _canvas = GetComponentInChildren<Canvas>(includeInactive: true);
        return _canvas;
    }

    /// <summary>Touches count only where they hit this image; none means anywhere.</summary>
    public void SetRequiredInteractionArea(Image? area)
    {
        if (area != null)
        {
            _eventSystem ??= Scenes.FindFirst<EventSystem>();
            var canvas = GetCanvas();
            if (canvas != null && _raycaster == null) _raycaster = canvas.GetComponent<UIRaycaster>();
        }
        _requiredArea = area;
    }

    /// <summary>Whether a touch at this screen point lands on the required area (always, when none is set).</summary>
    public bool IsInRequiredArea(Vector2 position)
    {
        if (_requiredArea == null) return true;
        var cam = GetActiveCamera();
        if (cam == null || !EngineObject.Alive(_canvas) || !EngineObject.Alive(_raycaster)) return false;
        if (HitsAreaIn3D(cam, position)) return true;
        // A UI area: anything under the pointer on the mini-game's canvas.
        _uiHits.Clear();
        _raycaster!.Raycast(Input.pointerPosition, _uiHits);
        bool over = false;
        for (int i = 0; i < _uiHits.Count; i++)
            if (_uiHits[i].sceneObject == _requiredArea.sceneObject) { over = true; break; }
        _uiHits.Clear();
        return over;
    }

    /// <summary>A 3D area: the first thing the ray from the camera through the point hits.</summary>
    bool HitsAreaIn3D(Camera cam, Vector2 position)
        => Physics.Raycast(cam.ScreenPointToRay(position), out var hit) && hit.transform == _requiredArea!.transform;

    /// <summary>Whether a screen point is over any UI element.</summary>
    protected bool IsPointOverUIObject(Vector2 point)
    {
        var events = EventSystem.current;
        return events != null && events.IsPointOverUI(point);
    }
}
