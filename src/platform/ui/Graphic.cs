using System.Numerics;

namespace Platform.UI;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Rendering;

/// <summary>Something drawn on a canvas: an image or a text label.</summary>
[NeedsRectTransform]
public abstract class Graphic : Component
{
    public Color color = Color.white;
    /// <summary>Whether the pointer can hit it (and so stop at it).</summary>
    public bool raycastTarget = true;

    /// <summary>A colour multiplied in by a button showing its state; white otherwise.</summary>
    public Color tint { get; internal set; } = Color.white;

    public RectTransform? rectTransform => transform as RectTransform;
    public Canvas? canvas => rectTransform?.canvas;

    protected override void OnCreate()
    {
        if (transform is not RectTransform)
            Log.Warning($"{displayName}: a {GetType().Name} needs a UI object (rect transform); it will not draw");
    }

    /// <summary>Whether a screen point lies on it; the layout must be up to date.</summary>
    internal virtual bool HitTest(Vector2 screenPoint)
        => transform is RectTransform rt && rt.ContainsScreenPointUnsynced(screenPoint);
}

/// <summary>Which way an image is partly filled.</summary>
public enum FillMethod
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    /// <summary>A wedge sweeping around the centre, like a clock hand.</summary>
    Radial = 3,
}

/// <summary>Where a fill starts. Auto is the left for horizontal fills, the bottom for vertical
/// fills and the top for radial fills.</summary>
public enum FillOrigin
{
    Auto = 0,
    Left = 1,
    Right = 2,
    Bottom = 3,
    Top = 4,
}

/// <summary>A sprite (picture or shape) or a plain rectangle, tinted by its colour, optionally partly filled.</summary>
public class Image : Graphic
{
    /// <summary>Without a sprite the image is a plain rectangle of its colour.</summary>
    public Sprite? sprite;
    public FillMethod fillMethod = FillMethod.None;
    /// <summary>How much is shown, 0 to 1, when <see cref="fillMethod"/> is not None.</summary>
    public float fillAmount = 1f;
    public FillOrigin fillOrigin = FillOrigin.Auto;
    /// <summary>Radial fills turn clockwise unless this is off.</summary>
    public bool fillClockwise = true;
    /// <summary>Keeps a picture's proportions inside the rectangle.</summary>
    public bool preserveAspect;

    /// <summary>The fill origin with Auto resolved for the current method.</summary>
    public FillOrigin effectiveFillOrigin => fillMethod switch
    {
        FillMethod.Horizontal => fillOrigin is FillOrigin.Right ? FillOrigin.Right : FillOrigin.Left,
        FillMethod.Vertical => fillOrigin is FillOrigin.Top ? FillOrigin.Top : FillOrigin.Bottom,
        FillMethod.Radial => fillOrigin is FillOrigin.Auto ? FillOrigin.Top : fillOrigin,
        _ => FillOrigin.Auto,
    };
}
