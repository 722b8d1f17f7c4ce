
namespace Vorn.MiniGames;

using Platform.Core;
using Platform.Rendering;
using Platform.UI;

/// <summary>Shows its image only while the finger is on the screen (a marker that follows the finger).</summary>
public class TouchMarker : Component
{
    public Graphic? graphic;
    public float shownAlpha = 1f;

    protected override void OnUpdate()
    {
        if (graphic == null) return;
        float a = Input.pointerHeld ? shownAlpha : 0f;
        var c = graphic.color;
        if (c.a != a) graphic.color = new Color(c.r, c.g, c.b, a);
    }
}
