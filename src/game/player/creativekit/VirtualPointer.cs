/*
 * Each update asks two overridable methods for a position and a pressed state, then writes them to
 * the image as anchored position and rotation, so a subclass can drive it from another source.
 * OnCreate first finds the canvas that converts the points and stores the resting angles.
 */
namespace CreativeKit;

using System.Numerics;
using Platform.Core;
using Platform.Scenes;
using Platform.UI;

/// <summary>An image on the canvas that follows the pointer and tilts while the finger is down.</summary>
public class VirtualPointer : Component
{
    /// <summary>Degrees added to the image's rotation while pressed.</summary>
    public Vector3 pressed;

    protected CreativeCanvas? _canvas;
    protected RectTransform? _rect;
    protected Image? _image;
    protected Vector3 _normalRotation;

    protected override void OnCreate()
    {
        _canvas = GetComponentInParent<CreativeCanvas>() ?? Scenes.FindFirst<CreativeCanvas>();
        _rect = transform as RectTransform;
        _image = GetComponent<Image>();
        _normalRotation = transform.localEulerAngles;
    }

    protected override void OnUpdate()
    {
        var p = OnGetPosition();
        if (_rect != null) _rect.anchoredPosition = new Vector2(p.X, p.Y);
        // Built from the stored resting angles, so the tilt doesn't add up over a long press.
        transform.localEulerAngles = OnGetPressed() ? _normalRotation + pressed : _normalRotation;
    }

    protected virtual Vector3 OnGetPosition()
    {
        var screen = new Vector3(Input.pointerPosition, 0f);
        // Without a canvas the raw screen point is used unscaled.
        return _canvas != null ? _canvas.ScreenToCanvas(screen) : screen;
    }

    protected virtual bool OnGetPressed() => Input.pointerHeld;

    public bool IsShowing() => _image != null && _image.enabled;

    public void Show(bool show)
    {
        // Only the image is switched, so a hidden pointer keeps following.
        if (_image != null) _image.enabled = show;
    }
}
