/*
 * Checks where rectangles end up on the screen, given their anchors, pivot, anchored position and
 * size, and how that changes when the canvas, the parent or the element itself changes. Each test
 * makes a canvas with NewCanvas, adds elements with Box and compares the corners from
 * ScreenBounds, in pixels with y pointing up, with values worked out by hand. The canvas scaler
 * sits between the two: canvas units times its scale factor give pixels. Unless a test changes the
 * screen or the scaler, one unit is one pixel.
 */
using System.Numerics;
using static Platform.Tests.UI.UITestKit;

namespace Platform.Tests.UI;

using Platform.Core;
using Platform.Hosting;
using Platform.UI;

public class RectLayoutTests : IDisposable
{
    /// <summary>
    /// Tests that call SetScreenSize change this host, and as xUnit creates the class anew for each
    /// case, the change does not reach the next one.
    /// </summary>
    readonly HeadlessHost _host = new(contentRoot: Path.GetTempPath());
    public void Dispose() => _host.Dispose();

    // Placement of one element inside a 540 x 960 canvas at scale 1: its screen bounds.
    [Theory]
    //         anchorMin   anchorMax   pivot      anchoredPos  sizeDelta    expected min    expected max
    [InlineData(.5, .5, .5, .5, .5, .5, 0, 0, 100, 50, 220, 455, 320, 505)]          // centred
    [InlineData(0, 0, 0, 0, 0, 0, 10, 20, 100, 50, 10, 20, 110, 70)]                  // bottom-left corner
    [InlineData(1, 1, 1, 1, 1, 1, -10, -20, 100, 50, 430, 890, 530, 940)]             // top-right, inset
    [InlineData(0, 0, 1, 1, .5, .5, 0, 0, -40, -60, 20, 30, 520, 930)]                // stretched with margins
    [InlineData(0, 1, 1, 1, .5, 1, 0, 0, 0, 120, 0, 840, 540, 960)]                   // top bar
    [InlineData(.5, 0, .5, 0, .5, 0, 0, 40, 200, 80, 170, 40, 370, 120)]              // bottom centre, pivot at its foot
    public void Anchors_pivot_position_and_size_place_the_rectangle(
        float aminX, float aminY, float amaxX, float amaxY, float px, float py, float apX, float apY, float sdX, float sdY,
        float minX, float minY, float maxX, float maxY)
    {
        var canvas = NewCanvas();
        // Size is the anchor span plus sizeDelta, and the pivot is placed at the anchor point plus
        // anchoredPosition. For the stretched row the span is 540 x 960, so the size is 500 x 900,
        // and centring it on (270, 480) puts the lower corner at (20, 30).
        var rt = Box(canvas.transform, "box", new Vector2(apX, apY), new Vector2(sdX, sdY),
            new Vector2(aminX, aminY), new Vector2(amaxX, amaxY), new Vector2(px, py));

        var (min, max) = ScreenBounds(rt);
        AssertNear(new Vector2(minX, minY), min);
        AssertNear(new Vector2(maxX, maxY), max);
        // Reading the position back must give what was written, while rect.size is the resolved
        // size, not sizeDelta: the top bar has a sizeDelta of (0, 120) but measures 540 x 120.
        AssertNear(new Vector2(apX, apY), rt.anchoredPosition);
        AssertNear(new Vector2(maxX - minX, maxY - minY), rt.rect.size);
        // The pivot sits at the world position, which is the screen point of the element.
        var pos = rt.position;
        // The pivot is a fraction of the rectangle, so the top bar with pivot (0.5, 1) has its
        // position at (270, 960), the middle of its upper edge.
        AssertNear(new Vector2(minX + (maxX - minX) * px, minY + (maxY - minY) * py), new Vector2(pos.X, pos.Y));
    }

    /// <summary>
    /// The width ratio is w / 540 and the height ratio h / 960; match 0 takes the first, match 1
    /// the second. At 1080 x 960 these are 2 and 1, and match 0.5 gives their geometric mean, the
    /// square root of 2, not the average 1.5.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 1f)]
    [InlineData(1080, 1920, 0f, 2f)]
    [InlineData(1080, 960, 0f, 2f)]
    [InlineData(1080, 960, 1f, 1f)]
    [InlineData(1080, 960, 0.5f, 1.41421f)]
    public void The_scaler_stretches_the_reference_resolution_to_the_screen(int w, int h, float match, float scale)
    {
        _host.SetScreenSize(w, h);
        var canvas = NewCanvas();
        canvas.GetComponent<CanvasScaler>()!.matchWidthOrHeight = match;
        Assert.Equal(scale, canvas.scaleFactor, 4);
        // The canvas measures the screen in units, so 1080 x 960 at scale 2 is 540 x 480 units.
        // The wider tolerance absorbs the rounded 1.41421.
        AssertNear(new Vector2(w, h) / scale, canvas.rectTransform!.rect.size, 0.01f);

        // A 100-unit square 100 units right of the centre covers 100 x scale pixels there.
        var rt = Box(canvas.transform, "sq", new Vector2(100, 0), new Vector2(100, 100));
        var (min, max) = ScreenBounds(rt);
        // The square's near edge is 100 - 50 = 50 units from the centre and its far edge 150. On a
        // 1080 x 1920 screen at scale 2 it therefore starts at (640, 860).
        AssertNear(new Vector2(w / 2f + 50 * scale, h / 2f - 50 * scale), min, 0.01f);
        AssertNear(new Vector2(w / 2f + 150 * scale, h / 2f + 50 * scale), max, 0.01f);
    }

    [Fact]
    public void Constant_pixel_size_uses_its_own_factor()
    {
        var canvas = NewCanvas();
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        scaler.scaleFactor = 1.5f;
        Assert.Equal(1.5f, canvas.scaleFactor);
        // The 540 x 960 screen divided by 1.5; the reference resolution plays no part in this
        // mode.
        AssertNear(new Vector2(360, 640), canvas.rectTransform!.rect.size);
    }

    [Fact]
    public void A_new_screen_size_moves_anchored_elements_with_their_anchors()
    {
        var canvas = NewCanvas();
        var topRight = Box(canvas.transform, "corner", new Vector2(-10, -10), new Vector2(50, 50),
            new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1));
        var bar = Box(canvas.transform, "bar", Vector2.Zero, new Vector2(0, 100), new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0));
        // Hangs on the middle of the bar's right edge and sticks out by 5 units, so it moves only
        // if the bar is resized before its child is placed.
        var inner = Box(bar, "inner", new Vector2(5, 0), new Vector2(20, 20), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f));
        // Lays everything out at the old size first, so rectangles kept from this step would fail
        // the checks below.
        _host.Step();

        // Wider screen with the canvas following the height: the canvas becomes 1080 x 960 units.
        _host.SetScreenSize(1080, 960);
        canvas.GetComponent<CanvasScaler>()!.matchWidthOrHeight = 1;
        _host.Step();

        AssertNear(new Vector2(-10, -10), topRight.anchoredPosition);
        AssertNear(new Vector2(1070, 950), ScreenBounds(topRight).max);
        AssertNear(new Vector2(1080, 100), ScreenBounds(bar).max);
        // The bar's right middle is now (1080, 50); 5 units out gives 1085, and half the height of
        // 20 gives 60.
        AssertNear(new Vector2(1085, 60), ScreenBounds(inner).max);
    }

    [Fact]
    public void Changing_anchors_or_pivot_keeps_the_anchored_position_and_offsets_set_the_edges()
    {
        var canvas = NewCanvas();
        var rt = Box(canvas.transform, "box", new Vector2(30, 40), new Vector2(100, 100));
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        AssertNear(new Vector2(30, 40), rt.anchoredPosition);
        // The centre pivot now sits 30 and 40 from the canvas corner, and half of 100 is taken off
        // each way.
        AssertNear(new Vector2(-20, -10), ScreenBounds(rt).min);

        rt.pivot = Vector2.Zero;
        // The same point is now the lower left corner, so the box shifts by half its size although
        // anchoredPosition is unchanged.
        AssertNear(new Vector2(30, 40), ScreenBounds(rt).min);

        // Stretch over the lower half with margins of 10 on every side.
        rt.anchorMax = new Vector2(1, 0.5f);
        rt.offsetMin = new Vector2(10, 10);
        rt.offsetMax = new Vector2(-10, -10);
        var (min, max) = ScreenBounds(rt);
        AssertNear(new Vector2(10, 10), min);
        AssertNear(new Vector2(530, 470), max);
        // Reading offsetMin after offsetMax was set shows that moving the upper edges leaves the
        // lower ones in place.
        AssertNear(new Vector2(10, 10), rt.offsetMin);
        AssertNear(new Vector2(-10, -10), rt.offsetMax);
    }

    [Fact]
    public void Screen_points_convert_to_local_points_and_back_through_rotation_and_scale()
    {
        var canvas = NewCanvas();
        var rt = Box(canvas.transform, "turned", new Vector2(100, 50), new Vector2(200, 100));
        rt.localRotation = MathUtil.FromEuler(0, 0, 90);
        rt.localScale = new Vector3(2, 2, 1);
        var centre = new Vector2(270 + 100, 480 + 50);

        Assert.True(rt.ScreenPointToLocalPoint(centre + new Vector2(0, 40), out var local));
        // Turned a quarter to the left and doubled: 40 pixels up is 20 units along local x.
        AssertNear(new Vector2(20, 0), local);
        // Scaling comes first, then the turn: (40, 30) doubles to (80, 60), and a quarter turn to
        // the left makes that (-60, 80).
        AssertNear(centre + new Vector2(-60, 80), rt.LocalPointToScreenPoint(new Vector2(40, 30)));
        // The rectangle now spans 200 pixels across and 400 up.
        Assert.True(rt.ContainsScreenPoint(centre + new Vector2(90, 190)));
        // Without the rotation this point would be inside, since the rectangle would reach 200
        // pixels to the side, and the previous point would be outside.
        Assert.False(rt.ContainsScreenPoint(centre + new Vector2(110, 0)));

        // Seen edge-on there is no local point.
        rt.localRotation = MathUtil.FromEuler(0, 90, 0);
        // A turn of 90 degrees about y puts the rectangle's plane along the view direction, so a
        // screen point no longer picks out one point on it.
        Assert.False(rt.ScreenPointToLocalPoint(centre, out _));
        Assert.False(rt.ContainsScreenPoint(centre));

        // The canvas's own local space has the screen centre at its origin.
        Assert.True(canvas.rectTransform!.ScreenPointToLocalPoint(new Vector2(0, 0), out var canvasPoint));
        AssertNear(new Vector2(-270, -480), canvasPoint);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_anchored_layout()
    {
        var canvas = NewCanvas();
        // With anchors and pivot at zero the panel covers (100, 200) to (300, 400), so its own
        // position is not its centre.
        var panel = Box(canvas.transform, "panel", new Vector2(100, 200), new Vector2(200, 200), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var item = Box(canvas.transform, "item", new Vector2(50, 60), new Vector2(20, 20));
        AssertNear(new Vector2(310, 530), ScreenBounds(item).min);

        item.SetParent(panel, worldPositionStays: true);
        AssertNear(new Vector2(310, 530), ScreenBounds(item).min);
        // Now measured from the panel's centre at screen (200, 300).
        AssertNear(new Vector2(120, 240), item.anchoredPosition);

        item.SetParent(canvas.transform, worldPositionStays: false);
        AssertNear(new Vector2(120, 240), item.anchoredPosition);
        // The layout numbers are kept and now count from the canvas centre: (270 + 120, 480 + 240)
        // is (390, 720), less half the item's size of 20.
        AssertNear(new Vector2(380, 710), ScreenBounds(item).min);

        // Resizing a parent moves what is anchored to its edges.
        item.SetParent(panel, worldPositionStays: false);
        item.anchorMin = item.anchorMax = Vector2.One;
        item.anchoredPosition = Vector2.Zero;
        panel.sizeDelta = new Vector2(300, 100);
        // The panel grows from its lower left pivot to end at (400, 300). The item is centred on
        // that corner, so adding half its size to its lower corner must give the same point.
        AssertNear(new Vector2(400, 300), (Vector2)ScreenBounds(item).min + new Vector2(10, 10));
    }
}
