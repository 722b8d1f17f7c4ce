using System.Numerics;

namespace Platform.UI;

using Platform.Core;
using Platform.Diagnostics;

/// <summary>
/// A screen-space canvas: its rectangle covers the whole screen, measured in canvas units (the
/// screen's pixels divided by the scale factor of a <see cref="CanvasScaler"/> on the same
/// object). Canvases draw after the 3D scene, lower <see cref="sortOrder"/> first; canvases of
/// the same order draw in the order they were enabled. A canvas inside another canvas is drawn
/// as part of the outer one.
/// </summary>
[NeedsRectTransform]
public class Canvas : Component
{
    public int sortOrder;

    internal int _sequence;
    UISystem? _system;

    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>True when no enabled canvas sits above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform._parent; t != null; t = t._parent)
                if (t is RectTransform rt && rt._drivingCanvas != null && rt._drivingCanvas.isActiveAndEnabled) return false;
            return true;
        }
    }

    /// <summary>The top-most canvas this one is drawn on (itself when it is a root canvas).</summary>
    public Canvas rootCanvas => rectTransform?.canvas ?? this;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor
    {
        get
        {
            var scaler = GetComponent<CanvasScaler>();
            return scaler != null && scaler.enabled ? scaler.ComputeScaleFactor(screenSize) : 1f;
        }
    }

    /// <summary>The screen size in pixels.</summary>
    public static Vector2 screenSize
    {
        get
        {
            var e = Engine.Current;
            return e == null ? new Vector2(540, 960) : new Vector2(e.input.screenWidth, e.input.screenHeight);
        }
    }

    /// <summary>The canvas rectangle's size in canvas units.</summary>
    public Vector2 canvasSize => screenSize / scaleFactor;

    protected override void OnCreate()
    {
        if (transform is not RectTransform)
            Log.Warning($"{displayName}: a canvas needs a UI object (rect transform); it will not draw");
        _system = Engine.Require().GetSystem<UISystem>();
    }

    protected override void OnEnable()
    {
        if (transform is not RectTransform rt) return;
        rt._drivingCanvas = this;
        _system?.Add(this);
        Drive();
    }

    protected override void OnDisable()
    {
        if (transform is RectTransform rt && rt._drivingCanvas == this) rt._drivingCanvas = null;
        _system?.Remove(this);
    }

    /// <summary>Lays the canvas rectangle over the screen.</summary>
    internal void Drive()
    {
        if (transform is not RectTransform rt || !isRootCanvas) return;
        var screen = screenSize;
        float scale = scaleFactor;
        rt.DriveAsCanvas(screen / scale, new Vector3(screen * 0.5f, 0), scale);
    }
}

/// <summary>Chooses how big a canvas unit is on the screen.</summary>
[NeedsRectTransform]
public class CanvasScaler : Component
{
    public enum ScaleMode
    {
        /// <summary>A canvas unit is <see cref="scaleFactor"/> pixels.</summary>
        ConstantPixelSize = 0,
        /// <summary>The reference resolution is stretched to the screen.</summary>
        ScaleWithScreenSize = 1,
    }

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public float scaleFactor = 1f;
    public Vector2 referenceResolution = new(540, 960);
    /// <summary>0 follows the screen's width, 1 its height; values between blend the two.</summary>
    public float matchWidthOrHeight;

    public float ComputeScaleFactor(Vector2 screen)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor > 0 ? scaleFactor : 1f;
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1f;
        // Blend in log space, so a screen twice as wide and half as high at 0.5 keeps scale 1.
        float w = MathF.Log2(screen.X / referenceResolution.X);
        float h = MathF.Log2(screen.Y / referenceResolution.Y);
        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, w + (h - w) * m);
    }
}

/// <summary>
/// Fades, disables and lets rays through a whole branch of the UI: alpha multiplies down the
/// tree, a non-interactable group makes every button below it non-interactable, and a group
/// that does not block raycasts lets the pointer through to what lies behind it.
/// </summary>
[NeedsRectTransform]
public class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Ignore the groups above this one.</summary>
    public bool ignoreParentGroups;
}
