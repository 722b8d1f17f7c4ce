using System.Numerics;

namespace Platform.Raylib;

using Platform.Rendering;

/// <summary>
/// Draws every enabled <see cref="ScreenLabel"/> on an active object. A label's point is its
/// anchor on the logical screen (0,0 bottom-left, 1,1 top-right) plus its offset in pixels
/// (y up); the text box is centred on that point vertically and placed left of, around or
/// right of it by the alignment (Left: the text starts at the point).
/// </summary>
public sealed class LabelPass : IDrawPass
{
    readonly List<ScreenLabel> _labels = new(64);

    public int order => DrawOrder.ScreenLabels;

    public void Draw(DrawContext ctx)
    {
        _labels.Clear();
        var roots = ctx.engine.roots;
        for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(_labels, false);
        for (int i = 0; i < _labels.Count; i++)
        {
            var label = _labels[i];
            var text = label.textSpan;
            if (!label.enabled || text.IsEmpty || label.color.a <= 0f || label.fontSize <= 0f) continue;
            var size = ctx.text.Measure(text, label.fontSize);
            var topLeft = TopLeft(label, size, ctx.width, ctx.height);
            ctx.text.Draw(text, topLeft, label.fontSize, label.color);
        }
        _labels.Clear();
    }

    /// <summary>The render-target pixel (top-left origin) of the label's text box corner.</summary>
    public static Vector2 TopLeft(ScreenLabel label, Vector2 textSize, int screenWidth, int screenHeight)
    {
        float px = label.anchor.X * screenWidth + label.offset.X;
        float py = label.anchor.Y * screenHeight + label.offset.Y;
        float along = label.alignment switch
        {
            TextAlign.Left => 0f,
            TextAlign.Right => 1f,
            _ => 0.5f,
        };
        float left = px - textSize.X * along;
        float top = (screenHeight - py) - textSize.Y * 0.5f;
        // Whole pixels keep the glyphs sharp.
        return new Vector2(MathF.Round(left), MathF.Round(top));
    }
}
