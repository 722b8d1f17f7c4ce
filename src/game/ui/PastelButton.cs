using System.Collections;

namespace Vorn.UI;

using Platform.Audio;
using Platform.Core;
using Platform.Events;
using Platform.Haptics;
using Platform.Scenes;
using Platform.Tweens;
using Platform.UI;

/// <summary>
/// The game's button. A click counts only when the scene manager's input block allows it; a
/// counted click plays the click sound and a selection haptic. It shows a pressed overlay while
/// held and a disabled overlay while not interactable, reports press and release, and switches
/// named style decorations (children of its styling roots) on and off.
/// </summary>
public class PastelButton : Button
{
    /// <summary>Style names the choice games use.</summary>
    public const string StyleSelect = "option_select", StyleCorrect = "option_correct", StyleWrong = "option_wrong";
    public const string ManagerObjectName = "[PSM]";

    /// <summary>This button's own click, used with <see cref="customAudio"/>.</summary>
    public AudioClip? clickAudioClip;
    /// <summary>Play the selection haptic on a valid click.</summary>
    public bool vibration = true;
    public RectTransform? innerRoot;
    /// <summary>Parent of the style decorations drawn behind the content.</summary>
    public RectTransform? stylingBack;
    /// <summary>Parent of the style decorations drawn in front of the content.</summary>
    public RectTransform? stylingFront;
    public TextLabel? text;
    public Image? icon;
    /// <summary>Shown while not pressed.</summary>
    public RectTransform? overlay;
    /// <summary>Shown while pressed.</summary>
    public RectTransform? overlayPressed;
    /// <summary>Shown while not interactable.</summary>
    public RectTransform? overlayDisabled;
    /// <summary>Use <see cref="clickAudioClip"/> instead of the scene manager's default click.</summary>
    public bool customAudio;
    /// <summary>A click that the input block allows.</summary>
    public EventList onValidClick = new();
    public EventList onPress = new();
    public EventList onRelease = new();

    public bool _lastPressed;
    public SceneManagerBase? _manager;

    Action? _clickHandler;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (overlayPressed != null) overlayPressed.sceneObject.SetActive(true);
        if (overlayDisabled != null) overlayDisabled.sceneObject.SetActive(!interactable);
        onClick.AddListener(_clickHandler = OnClickHandler);
        _manager = Scenes.FindFirst<SceneManagerBase>();
        // Buttons made later find this one; this button goes on without a manager.
        if (_manager == null) new SceneObject(ManagerObjectName).AddComponent<SceneManagerBase>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        StopAllRoutines();
        if (overlayPressed != null || overlayDisabled != null) StartRoutine(_UpdateOverlays());
    }

    IEnumerator _UpdateOverlays()
    {
        while (true)
        {
            bool pressed = IsPressed();
            if (overlayPressed != null) overlayPressed.sceneObject.SetActive(pressed);
            if (overlay != null) overlay.sceneObject.SetActive(!pressed);
            if (overlayDisabled != null) overlayDisabled.sceneObject.SetActive(!interactable);
            yield return Wait.EndOfFrame;
        }
    }

    void OnClickHandler()
    {
        var manager = EngineObject.Alive(_manager) ? _manager : null;
        if (manager != null)
        {
            bool allowed = manager.OnClickPastelButton(this);
            if (!manager.IsInputBlocked()) onValidClick.Invoke();
            if (!allowed) return;
        }
        else onValidClick.Invoke();

        // Only a scene manager plays click sounds.
        if (manager != null)
        {
            if (!customAudio) manager.PlayButtonClickAudio(null);
            else if (clickAudioClip != null) manager.PlayButtonClickAudio(clickAudioClip);
        }
        if (vibration) Haptics.Play(HapticPattern.Selection, fallBackToVibration: true);
    }

    protected override void OnUpdate()
    {
        bool pressed = IsPressed();
        if (pressed == _lastPressed) return;
        _lastPressed = pressed;
        if (pressed) onPress.Invoke();
        else onRelease.Invoke();
    }

    /// <summary>Whether the style of that name (any letter case) is switched on: the first match behind, else in front.</summary>
    public bool IsStyleEnabled(string style)
    {
        var found = FindStyle(stylingBack, style) ?? FindStyle(stylingFront, style);
        return found != null && found.activeSelf;
    }

    /// <summary>Switches the first style of that name behind and the first in front, with animation where they have it.</summary>
    public void EnableStyle(string style, bool active)
    {
        Switch(FindStyle(stylingBack, style), active);
        Switch(FindStyle(stylingFront, style), active);
    }

    static SceneObject? FindStyle(RectTransform? root, string style)
    {
        if (!EngineObject.Alive(root)) return null;
        var children = root!.children;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].sceneObject;
            if (string.Equals(o.name, style, StringComparison.OrdinalIgnoreCase)) return o;
        }
        return null;
    }

    static void Switch(SceneObject? o, bool active)
    {
        if (o == null) return;
        if (o.GetComponent<AnimatedDisplayObject>() is { } ado) ado.SetActiveAnimated(active);
        else if (o.GetComponent<DisplayObject>() is { } d) d.SetActive(active);
        else o.SetActive(active);
    }

    public void SimulateClick() => SimulateClick(0f);

    /// <summary>Presses the button from code for <paramref name="timePress"/> seconds and lets go; no click is sent.</summary>
    public void SimulateClick(float timePress)
    {
        if (sceneObject.activeInHierarchy) StartRoutine(_SimulateClick(timePress));
    }

    IEnumerator _SimulateClick(float timePress)
    {
        var data = new PointerEventData(EventSystem.current);
        PointerEvents.SendDown(sceneObject, data);
        if (timePress > 0) yield return Wait.Seconds(timePress);
        PointerEvents.SendUp(sceneObject, data);
    }
}
