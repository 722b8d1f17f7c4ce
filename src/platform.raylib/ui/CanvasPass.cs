using Image = Platform.UI.Image;

namespace Platform.Raylib;

using Platform.Services;
using Platform.UI;

/// <summary>
/// Draws the screen-space canvases after the 3D scene, lowest sort order first; inside a canvas
/// parents before children and earlier siblings first, each faded by its canvas groups. All of
/// it goes to the painter's batch and is drawn when the pass ends. While a full-screen ad is
/// open nothing is drawn: the ad's opaque backdrop would hide it.
/// </summary>
public sealed class CanvasPass : IDrawPass, IDisposable
{
    readonly List<UIDrawItem> _items = new(256);

    public CanvasPass(UIPainter painter) => this.painter = painter;

    public UIPainter painter { get; }
    public int order => DrawOrder.Canvases;

    /// <summary>Graphics drawn in the last frame (for read-outs and checks).</summary>
    public int drawnGraphics { get; private set; }

    /// <summary>Draws the graphics took in the last frame.</summary>
    public int drawCalls => painter.drawCalls;

    public void Draw(DrawContext ctx)
    {
        drawnGraphics = 0;
        var ui = ctx.engine.FindSystem<UISystem>();
        if (ui == null) return;
        ui.PrepareDraw();
        var canvases = ui.canvasesInDrawOrder;
        if (canvases.Count == 0) return;
        // A full-screen ad is drawn later over all of it, starting with an opaque backdrop.
        if (ctx.engine.FindSystem<FullScreenAds>()?.showing is { isOpen: true }) return;
        painter.Begin(ctx);
        try
        {
            for (int c = 0; c < canvases.Count; c++)
            {
                ui.CollectDrawItems(canvases[c], _items);
                for (int i = 0; i < _items.Count; i++)
                {
                    var item = _items[i];
                    if (item.alpha <= 0f) continue;
                    switch (item.graphic)
                    {
                        case Image image: painter.DrawImage(image, item.alpha); break;
                        case TextLabel label: painter.DrawLabel(label, item.alpha); break;
                        default: continue;
                    }
                    drawnGraphics++;
                }
            }
        }
        finally
        {
            _items.Clear();
            painter.End();
        }
    }

    /// <summary>
    /// True when this frame's UI paints the whole screen opaquely (a full cover, a screen's own
    /// backdrop): what is drawn before this pass cannot show. Call it before drawing; it lays
    /// the UI out and looks at what it will draw.
    /// </summary>
    public bool CoversScreen(DrawContext ctx)
    {
        var ui = ctx.engine.FindSystem<UISystem>();
        if (ui == null) return false;
        ui.PrepareDraw();
        var canvases = ui.canvasesInDrawOrder;
        try
        {
            for (int c = 0; c < canvases.Count; c++)
            {
                ui.CollectDrawItems(canvases[c], _items);
                for (int i = 0; i < _items.Count; i++)
                {
                    var item = _items[i];
                    if (item.alpha > 0f && item.graphic is Image image && UIPainter.CoversScreen(image, item.alpha, ctx.width, ctx.height)) return true;
                }
            }
            return false;
        }
        finally { _items.Clear(); }
    }

    public void Dispose() => painter.Dispose();
}
