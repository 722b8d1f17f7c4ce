/*
 * Pins down how a camera maps world points to pixels and back, how it casts rays, and which camera
 * counts as drawing or main. The tests get their cameras from MakeCamera, which gives them a known
 * lens, so the expected pixels follow from plain trigonometry on a 540 by 960 screen. xUnit makes
 * a new instance of the class for each test, so each one starts with its own headless host and
 * disposes it at the end.
 */
using System.Numerics;

namespace Platform.Tests.Cameras;

using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;

public class CameraTests : IDisposable
{
    /// <summary>
    /// The size is part of the expected numbers: the middle is (270, 480) and the aspect is 540/960
    /// = 0.5625.
    /// </summary>
    readonly HeadlessHost _host = new(width: 540, height: 960);
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Sets both lens sizes whichever projection is asked for, so the orthographic flag alone
    /// decides which one counts: 60 degrees from bottom to top, or 5 units from the middle to the
    /// top.
    /// </summary>
    static Camera MakeCamera(Vector3 position, Vector3 euler, bool orthographic = false, string name = "Camera")
    {
        var o = new SceneObject(name);
        o.transform.position = position;
        o.transform.eulerAngles = euler;
        var c = o.AddComponent<Camera>();
        c.orthographic = orthographic;
        c.fieldOfView = 60f;
        c.orthographicSize = 5f;
        return c;
    }

    [Fact]
    public void World_points_land_on_the_screen_where_the_lens_puts_them()
    {
        // With no rotation the camera looks along +z, so a point's depth is its z plus 10.
        var cam = MakeCamera(new Vector3(0, 2, -10), Vector3.Zero);
        float tan30 = MathF.Tan(MathF.PI / 6f);
        float aspect = 540f / 960f;

        var centre = cam.WorldToScreenPoint(new Vector3(0, 2, 0));
        Assert.Equal(new Vector3(270, 480, 10), centre);

        // At depth 10 the top edge of the view is 10·tan 30° above the middle, the right edge that times the aspect.
        var top = cam.WorldToScreenPoint(new Vector3(0, 2 + 10 * tan30, 0));
        Assert.Equal(960f, top.Y, 2);
        var right = cam.WorldToScreenPoint(new Vector3(10 * tan30 * aspect, 2, 0));
        Assert.Equal(540f, right.X, 2);
        // +x is right on screen, +y is up; behind the camera the depth is negative.
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 3, 0)) is { X: > 270, Y: > 480 });
        Assert.Equal(-5f, cam.WorldToScreenPoint(new Vector3(0, 2, -15)).Z, 4);

        var ortho = MakeCamera(new Vector3(0, 2, -10), Vector3.Zero, orthographic: true);
        // Without perspective the depth of 40 does not shrink anything. Half the width is 5 ·
        // 0.5625 = 2.8125 units, so x lands on the right edge, and 2.5 of 5 units up gives 480 +
        // 240 = 720.
        var o = ortho.WorldToScreenPoint(new Vector3(5 * aspect, 2 + 2.5f, 30));
        Assert.Equal(540f, o.X, 2);
        Assert.Equal(720f, o.Y, 2);
        Assert.Equal(40f, o.Z, 4);
    }

    [Theory]
    [InlineData(false, 0f, 0f)]
    [InlineData(false, 25f, -40f)]
    [InlineData(true, 0f, 0f)]
    [InlineData(true, 60f, 130f)]
    public void Screen_points_at_a_depth_go_back_to_the_world_point_they_came_from(bool orthographic, float pitch, float yaw)
    {
        var cam = MakeCamera(new Vector3(1, 3, -8), new Vector3(pitch, yaw, 0), orthographic);
        var points = new[] { new Vector3(0, 0, 0), new Vector3(2.5f, -1, 4), new Vector3(-3, 4, -2) };
        foreach (var p in points)
        {
            var screen = cam.WorldToScreenPoint(p);
            // A turned camera may have a sample point beside or behind it. Such points are left
            // out, as dividing by a depth near zero gives no usable screen position.
            if (screen.Z <= 0.01f) continue;
            var back = cam.ScreenToWorldPoint(screen);
            Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} came back as {back}");

            // The ray through that screen point passes through the world point.
            var ray = cam.ScreenPointToRay(screen);
            // The dot product is the distance along the ray to the spot nearest p, given a
            // direction of length one, so the next check measures how far the ray misses p
            // sideways.
            var along = Vector3.Dot(p - ray.origin, ray.direction);
            Assert.True(Vector3.Distance(ray.GetPoint(along), p) < 1e-3f);
        }
    }

    [Fact]
    public void Rays_start_on_the_near_plane_and_go_straight_ahead_for_orthographic_cameras()
    {
        var persp = MakeCamera(new Vector3(0, 2, -10), Vector3.Zero);
        var ray = persp.ScreenPointToRay(new Vector2(270, 480));
        Assert.True(Vector3.Distance(new Vector3(0, 2, -10 + persp.nearClipPlane), ray.origin) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, ray.direction) < 1e-5f);
        // Pixel (0, 960) is the top left corner, so a perspective ray through it must lean left
        // and up.
        Assert.True(persp.ScreenPointToRay(new Vector2(0, 960)).direction is { X: < 0, Y: > 0 });

        // A pitch of 90 degrees turns the view straight down while +x stays to the right.
        var ortho = MakeCamera(new Vector3(0, 2, -10), new Vector3(90, 0, 0), orthographic: true);
        var down = ortho.ScreenPointToRay(new Vector2(540, 480));
        Assert.True(Vector3.Distance(-Vector3.UnitY, down.direction) < 1e-5f, $"{down.direction}");
        // The ray starts 2.8125 units to the side instead of fanning out from the camera's
        // position.
        Assert.True(MathF.Abs(5f * 540f / 960f - down.origin.X) < 1e-3f);
    }

    [Fact]
    public void The_drawing_camera_is_the_active_one_with_the_highest_depth_and_the_main_camera_goes_by_tag()
    {
        // The order of creation matters: stock comes before game, which settles the tie at depth 0
        // further down.
        var stock = MakeCamera(Vector3.Zero, Vector3.Zero, name: "stock");
        stock.sceneObject.tag = Camera.MainCameraTag;
        var game = MakeCamera(Vector3.Zero, Vector3.Zero, name: "game");
        var overlay = MakeCamera(Vector3.Zero, Vector3.Zero, name: "overlay");
        stock.depth = 0; game.depth = 0; overlay.depth = 5;

        Assert.Same(overlay, Camera.drawing);
        Assert.Same(stock, Camera.main);

        overlay.sceneObject.SetActive(false);
        Assert.Same(stock, Camera.drawing); // a tie goes to the first in the hierarchy
        stock.sceneObject.SetActive(false);
        Assert.Same(game, Camera.drawing);
        Assert.Null(Camera.main);
        // Disabling the component takes a camera out of the choice just as deactivating its object
        // does.
        game.enabled = false;
        Assert.Null(Camera.drawing);
    }
}
