namespace Platform.UI;

using Platform.Core;
using Platform.Events;
using Platform.Rendering;

/// <summary>
/// A pressable element. It is pressed while a press it took is held and the pointer is over it
/// (a press sent from code holds until its release is sent); a release over it is a click,
/// which invokes <see cref="onClick"/>. A button that is not interactable, or sits under a
/// non-interactable canvas group, takes no presses and gives no clicks. With the colour-tint
/// transition the target graphic is tinted by the button's state.
/// </summary>
[NeedsRectTransform]
public class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public enum Transition
    {
        None = 0,
        ColorTint = 1,
    }

    public bool interactable = true;
    public Transition transition = Transition.ColorTint;
    /// <summary>The graphic that shows the state; the first graphic on the object when unset.</summary>
    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color pressedColor = new(0.82f, 0.82f, 0.86f);
    public Color disabledColor = new(0.85f, 0.85f, 0.85f, 0.55f);
    public EventList onClick = new();

    PointerEventData? _press;
    UISystem? _system;
    Graphic? _tinted;

    protected override void OnCreate()
    {
        _system = Engine.Require().GetSystem<UISystem>();
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => _system?._buttons.Add(this);

    protected override void OnDisable()
    {
        _system?._buttons.Remove(this);
        _press = null;
        if (_tinted != null) _tinted.tint = Color.white;
        _tinted = null;
    }

    /// <summary>True while held down by the pointer over it, or by a press sent from code.</summary>
    public bool IsPressed()
    {
        if (_press == null || !isActiveAndEnabled || !IsInteractable()) return false;
        return !_press.isTracked || _press.IsOver(sceneObject);
    }

    public bool isPressed => IsPressed();

    /// <summary>Its own flag and those of the canvas groups above it.</summary>
    public bool IsInteractable() => interactable && UITree.Interactable(transform);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _press = eventData;
    }

    public virtual void OnPointerUp(PointerEventData eventData) => _press = null;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    /// <summary>Tints the target graphic by the current state.</summary>
    internal void RefreshVisual()
    {
        var target = transition == Transition.ColorTint && EngineObject.Alive(targetGraphic) ? targetGraphic : null;
        if (_tinted != null && _tinted != target) _tinted.tint = Color.white;
        _tinted = target;
        if (target == null) return;
        target.tint = !IsInteractable() ? disabledColor : IsPressed() ? pressedColor : normalColor;
    }
}
