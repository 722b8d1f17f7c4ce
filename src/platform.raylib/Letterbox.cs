using System.Numerics;

namespace Platform.Raylib;

/// <summary>
/// Where the logical phone screen sits in the window: scaled to fit, centred, with bars on the
/// two sides that are left over. Window pixels have their origin at the top-left with y down;
/// logical screen points have theirs at the bottom-left with y up, as the engine expects.
/// </summary>
public readonly struct Letterbox
{
    public readonly int logicalWidth;
    public readonly int logicalHeight;
    /// <summary>Window pixels per logical pixel.</summary>
    public readonly float scale;
    /// <summary>Top-left corner of the picture in window pixels.</summary>
    public readonly float x;
    public readonly float y;

    Letterbox(int logicalWidth, int logicalHeight, float scale, float x, float y)
    {
        this.logicalWidth = logicalWidth;
        this.logicalHeight = logicalHeight;
        this.scale = scale;
        this.x = x;
        this.y = y;
    }

    /// <summary>Fits the logical screen into a window of the given size.</summary>
    public static Letterbox Fit(int logicalWidth, int logicalHeight, int windowWidth, int windowHeight)
    {
        logicalWidth = Math.Max(1, logicalWidth);
        logicalHeight = Math.Max(1, logicalHeight);
        float s = MathF.Min(Math.Max(0, windowWidth) / (float)logicalWidth, Math.Max(0, windowHeight) / (float)logicalHeight);
        // Whole-pixel corners keep the picture from shimmering between two columns.
        float px = MathF.Floor((windowWidth - logicalWidth * s) * 0.5f);
        float py = MathF.Floor((windowHeight - logicalHeight * s) * 0.5f);
        return new Letterbox(logicalWidth, logicalHeight, s, px, py);
    }

    public float width => logicalWidth * scale;
    public float height => logicalHeight * scale;

    /// <summary>False while the window has no area (minimised).</summary>
    public bool isVisible => scale > 0f;

    /// <summary>A window pixel as a logical screen point (bottom-left origin, y up); not clamped.</summary>
    public Vector2 WindowToLogical(Vector2 window)
    {
        if (!isVisible) return Vector2.Zero;
        float lx = (window.X - x) / scale;
        float fromTop = (window.Y - y) / scale;
        return new Vector2(lx, logicalHeight - fromTop);
    }

    /// <summary>A logical screen point as a window pixel.</summary>
    public Vector2 LogicalToWindow(Vector2 logical)
        => new(x + logical.X * scale, y + (logicalHeight - logical.Y) * scale);

    /// <summary>True when the window pixel lies on the picture rather than on a bar.</summary>
    public bool Contains(Vector2 window)
    {
        if (!isVisible) return false;
        return window.X >= x && window.X < x + width && window.Y >= y && window.Y < y + height;
    }

    /// <summary>Keeps a logical point on the screen (a finger cannot leave the glass).</summary>
    public Vector2 ClampToScreen(Vector2 logical)
        => new(Math.Clamp(logical.X, 0f, logicalWidth), Math.Clamp(logical.Y, 0f, logicalHeight));

    public override string ToString() => $"{logicalWidth}x{logicalHeight} x{scale:0.###} at ({x}, {y})";
}
