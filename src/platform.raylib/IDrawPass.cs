using System.Numerics;

namespace Platform.Raylib;

using Platform.Core;

/// <summary>
/// One layer of the picture. The desktop host draws its passes every frame, lowest
/// <see cref="order"/> first, into the logical screen (a render texture of the logical size,
/// already cleared). A pass that is also <see cref="IDisposable"/> is disposed with the host,
/// while the window still exists, so it can free its textures and shaders.
/// </summary>
public interface IDrawPass
{
    int order { get; }
    void Draw(DrawContext ctx);
}

/// <summary>Where the host's own passes sit; later layers pick an order between or after them.</summary>
public static class DrawOrder
{
    /// <summary>The 3D scene through the main camera.</summary>
    public const int Scene = 0;
    /// <summary>Text placed on the screen by <see cref="ScreenLabel"/>.</summary>
    public const int ScreenLabels = 100;
    /// <summary>Screen-space UI canvases.</summary>
    public const int Canvases = 200;
    /// <summary>Things drawn over everything: full-screen ads, cues, debug read-outs.</summary>
    public const int Overlays = 1000;
}

/// <summary>
/// What a pass gets to draw with: the engine, the logical screen size and the text renderer.
/// Raylib's 2D calls draw into the logical screen in pixels with the origin at the TOP-left;
/// <see cref="ToTarget"/> turns the engine's bottom-left, y-up screen points into those.
/// </summary>
public sealed class DrawContext
{
    internal DrawContext(DesktopHost host, Engine engine, int width, int height, TextRenderer text)
    {
        this.host = host;
        this.engine = engine;
        this.width = width;
        this.height = height;
        this.text = text;
    }

    public DesktopHost host { get; }
    public Engine engine { get; }
    /// <summary>Logical screen width in pixels.</summary>
    public int width { get; }
    /// <summary>Logical screen height in pixels.</summary>
    public int height { get; }
    public TextRenderer text { get; }

    /// <summary>An engine screen point (bottom-left origin, y up) as a render-target pixel (top-left origin, y down).</summary>
    public Vector2 ToTarget(Vector2 screenPoint) => new(screenPoint.X, height - screenPoint.Y);

    /// <summary>An engine screen y (up) as a render-target y (down).</summary>
    public float ToTargetY(float screenY) => height - screenY;

    /// <summary>
    /// Draws into the logical screen again after a pass drew into a texture of its own (a
    /// shadow map), which leaves raylib drawing to the window.
    /// </summary>
    public void ResumeLogicalScreen() => host.ResumeLogicalScreen();
}
