/*
 * Checks where LabelPass.TopLeft puts a text box on a 540 x 960 target: anchor and offset count y
 * upwards, the result counts it downwards.
 */
using System.Numerics;

namespace Platform.Raylib.Tests;

using Platform.Core;
using Platform.Raylib;
using Platform.Rendering;

public class LabelLayoutTests : IDisposable
{
    readonly Engine _engine = new(new EngineOptions { contentRoot = Path.GetTempPath(), dataDir = Path.Combine(Path.GetTempPath(), "nature-raylib-tests") });

    public void Dispose() => _engine.Dispose();

    [Theory]
    // anchor, offset, alignment -> top-left of a 100 x 20 text box in render-target pixels (y down)
    [InlineData(0.5f, 0.5f, 0f, 0f, TextAlign.Center, 220f, 470f)]
    [InlineData(0f, 1f, 10f, -20f, TextAlign.Left, 10f, 10f)]
    [InlineData(1f, 1f, -10f, -20f, TextAlign.Right, 430f, 10f)]
    [InlineData(0f, 0f, 4f, 16f, TextAlign.Left, 4f, 934f)]
    public void Labels_sit_on_their_anchor_with_y_up(float ax, float ay, float ox, float oy, TextAlign align, float left, float top)
    {
        var label = new SceneObject("label").AddComponent<ScreenLabel>();
        label.anchor = new Vector2(ax, ay);
        label.offset = new Vector2(ox, oy);
        label.alignment = align;
        // Alignment moves x alone; the box is centred on the anchor's height. Third case: 540 - 10
        // - 100 = 430 across, and 960 - 940 - 20 / 2 = 10 down.
        Assert.Equal(new Vector2(left, top), LabelPass.TopLeft(label, new Vector2(100, 20), 540, 960));
    }
}
