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
    // Each canvas's graphics, gathered once a frame: the world pass asks first whether they
    // cover the screen, then this pass draws them.
    readonly List<List<UIDrawItem>> _canvasItems = new();
    int _gathered;
    int _gatheredFrame = -1;

    public CanvasPass(UIPainter painter) => this.painter = painter;

    public UIPainter painter { get; }
    public int order => DrawOrder.Canvases;

    /// <summary>Graphics drawn in the last frame (for read-outs and checks).</summary>
    public int drawnGraphics { get; private set; }

    /// <summary>Draws the graphics took in the last frame.</summary>
    public int drawCalls => painter.drawCalls;

    /// <summary>Lays the UI out and gathers every canvas's graphics in drawing order, once a frame; how many canvases.</summary>
    int Gather(DrawContext ctx, UISystem ui)
    {
        int frame = ctx.engine.clock.frameCount;
        if (frame == _gatheredFrame) return _gathered;
        ui.PrepareDraw();
        var canvases = ui.canvasesInDrawOrder;
        while (_canvasItems.Count < canvases.Count) _canvasItems.Add(new List<UIDrawItem>(256));
        for (int c = 0; c < canvases.Count; c++) ui.CollectDrawItems(canvases[c], _canvasItems[c]);
        _gathered = canvases.Count;
        _gatheredFrame = frame;
        return _gathered;
    }

    void Release()
    {
        for (int c = 0; c < _gathered; c++) _canvasItems[c].Clear();
        _gathered = 0;
        _gatheredFrame = -1;
    }

    public void Draw(DrawContext ctx)
    {
        drawnGraphics = 0;
        var ui = ctx.engine.FindSystem<UISystem>();
        if (ui == null) return;
        int canvases = Gather(ctx, ui);
        // A full-screen ad is drawn later over all of it, starting with an opaque backdrop.
        if (canvases == 0 || ctx.engine.FindSystem<FullScreenAds>()?.showing is { isOpen: true })
        {
            Release();
            return;
        }
        painter.Begin(ctx);
        try
        {
            for (int c = 0; c < canvases; c++)
            {
                var items = _canvasItems[c];
                for (int i = 0; i < items.Count; i++)
                {
                    var item = items[i];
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
            Release();
            painter.End();
        }
    }

    /// <summary>
    /// True when this frame's UI paints the whole screen opaquely (a full cover, a screen's own
    /// backdrop): what is drawn before this pass cannot show. Call it before drawing; it lays
    /// the UI out and gathers what it will draw, which the drawing then uses.
    /// </summary>
    public bool CoversScreen(DrawContext ctx)
    {
        var ui = ctx.engine.FindSystem<UISystem>();
        if (ui == null) return false;
        int canvases = Gather(ctx, ui);
        for (int c = 0; c < canvases; c++)
        {
            var items = _canvasItems[c];
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (item.alpha > 0f && item.graphic is Image image && UIPainter.CoversScreen(image, item.alpha, ctx.width, ctx.height)) return true;
            }
        }
        return false;
    }

    public void Dispose() => painter.Dispose();
}
