/*
 * Drives a PaintableSurface with simulated pointer input on a headless host and checks the texture
 * it paints. The constructor builds a camera and a 2 x 2 board, Stroke turns picture coordinates
 * into pointer events with a frame after each, and Pixel reads the result back. Picture
 * coordinates run from 0 to 1 with v pointing up; ScreenOf and Pixel must agree on that, or a
 * stroke and its check would look at different spots.
 */
using System.Numerics;

namespace Platform.Tests.Painting;

using Platform.Core;
using Platform.Hosting;
using Platform.Painting;
using Platform.Physics;
using Platform.Rendering;
using Platform.UI;

public class PaintTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly Camera _camera;
    readonly PaintableSurface _surface;

    /// <summary>
    /// The host field is initialised before this body runs, so the objects are made with a host
    /// already in place. The board stays at the origin, 5 units in front of the camera, and its 64
    /// x 64 texels are the size Pixel counts on.
    /// </summary>
    public PaintTests()
    {
        var cam = new SceneObject("Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 0, -5);
        _camera = cam.AddComponent<Camera>();
        var board = new SceneObject("board");
        board.transform.localScale = new Vector3(2, 2, 1);
        board.AddComponent<MeshRenderer>().shape = MeshShape.Quad;
        _surface = board.AddComponent<PaintableSurface>();
        _surface.textureWidth = 64;
        _surface.textureHeight = 64;
        _surface.brushColor = Color.red;
        _surface.brushSize = 6;
        _surface.brushHardness = 1f;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The quad spans -0.5 to 0.5 in local space, so 0.5 comes off both coordinates: (0.25, 0.75)
    /// is local (-0.25, 0.25), and the board's scale of 2 puts it at world (-0.5, 0.5).
    /// </summary>
    Vector2 ScreenOf(float u, float v)
    {
        var world = _surface.transform.TransformPoint(new Vector3(u - 0.5f, v - 0.5f, 0));
        var s = _camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Needs at least one point, since points[0] is read first. A frame runs after each event so
    /// the surface meets the points one at a time; a single point gives a press and a release with
    /// no move between.
    /// </summary>
    void Stroke(params (float u, float v)[] points)
    {
        var p = ScreenOf(points[0].u, points[0].v);
        _host.PointerDown(p.X, p.Y);
        _host.Step();
        foreach (var (u, v) in points.Skip(1))
        {
            p = ScreenOf(u, v);
            _host.PointerMove(p.X, p.Y);
            _host.Step();
        }
        _host.PointerUp(p.X, p.Y);
        _host.Step();
    }

    /// <summary>
    /// Texture rows count down from the top, hence 1 - v: (0.25, 0.75) is column 16, row 16. Keep u
    /// below 1 and v above 0, or the index reaches 64, one past the last texel.
    /// </summary>
    Color Pixel(float u, float v) => _surface.texture.GetPixel((int)(u * 64), (int)((1 - v) * 64));

    [Fact]
    public void The_pointer_paints_where_its_ray_meets_the_surface_and_joins_the_stroke_up()
    {
        Stroke((0.25f, 0.75f), (0.75f, 0.75f));
        Assert.Equal(Color.red, Pixel(0.25f, 0.75f));
        Assert.Equal(Color.red, Pixel(0.5f, 0.75f)); // between the two frames' points
        Assert.Equal(Color.red, Pixel(0.75f, 0.75f));
        Assert.Equal(Color.white, Pixel(0.5f, 0.25f));
        Assert.Equal(Color.white, Pixel(0.02f, 0.98f));
        // The renderer has to draw the very texture that is painted; with a copy the strokes would
        // not show.
        Assert.Same(_surface.texture, _surface.GetComponent<MeshRenderer>()!.sharedMaterial!.texture);
        Assert.False(_surface.isPainting);
    }

    [Fact]
    public void A_press_that_starts_off_the_surface_or_behind_something_does_not_paint()
    {
        // The press lands near a screen corner, off the board, and is then dragged over the
        // middle. A button already held must not begin a stroke there.
        _host.PointerDown(5, 5);
        _host.Step();
        var over = ScreenOf(0.5f, 0.5f);
        _host.PointerMove(over.X, over.Y);
        _host.StepFrames(2);
        _host.PointerUp(over.X, over.Y);
        _host.Step();
        Assert.Equal(Color.white, Pixel(0.5f, 0.5f));

        var blocker = new SceneObject("leaf");
        // This is world (0.5, 0.5, -1). The ray from the camera to the board point (0.5, 0.5, 0)
        // passes z = -1 at (0.4, 0.4), about 0.14 from the sphere's centre and so inside its
        // radius of 0.2.
        blocker.transform.position = _surface.transform.TransformPoint(new Vector3(0.25f, 0.25f, -1f));
        blocker.AddComponent<SphereCollider>().radius = 0.2f;
        Stroke((0.75f, 0.75f));
        Assert.Equal(Color.white, Pixel(0.75f, 0.75f));
        Assert.False(_surface.canUndo);

        // A button over the picture takes the press.
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = Platform.Tests.UI.UITestKit.NewCanvas();
        var screen = ScreenOf(0.25f, 0.25f);
        Platform.Tests.UI.UITestKit.ButtonBox(canvas.transform, "clear", screen - new Vector2(270, 480), new Vector2(40, 40));
        // The leaf is still in the scene but covers the opposite corner, so it is the button that
        // stops this press.
        Stroke((0.25f, 0.25f));
        Assert.Equal(Color.white, Pixel(0.25f, 0.25f));
        Assert.False(_surface.canUndo);
    }

    [Fact]
    public void A_trigger_volume_in_front_does_not_stop_the_brush()
    {
        var zone = new SceneObject("zone");
        // Scaled 6 x 6 x 1, the zone fills z from -2.5 to -1.5, between the camera and the board,
        // so the brush ray has to cross it.
        zone.transform.position = new Vector3(0, 0, -2);
        zone.transform.localScale = new Vector3(6, 6, 1);
        zone.AddComponent<BoxCollider>().isTrigger = true;
        Stroke((0.5f, 0.5f));
        Assert.Equal(Color.red, Pixel(0.5f, 0.5f));
    }

    [Fact]
    public void Undo_and_redo_step_through_strokes_and_a_new_stroke_drops_the_redo()
    {
        // The marks lie 32 texels apart with a brush size of 6, so they don't overlap and each can
        // be checked on its own.
        Stroke((0.25f, 0.5f));
        Stroke((0.75f, 0.5f));
        Assert.Equal(2, _surface.undoSteps);

        Assert.True(_surface.Undo());
        Assert.Equal(Color.red, Pixel(0.25f, 0.5f));
        Assert.Equal(Color.white, Pixel(0.75f, 0.5f));
        Assert.True(_surface.Redo());
        Assert.Equal(Color.red, Pixel(0.75f, 0.5f));

        _surface.Undo();
        Stroke((0.5f, 0.2f));
        Assert.False(_surface.canRedo);
        Assert.Equal(Color.white, Pixel(0.75f, 0.5f));
    }

    [Fact]
    public void Reset_brings_back_the_starting_picture_and_forgets_undo_and_redo()
    {
        var start = new Texture(8, 8, new Color(0.5f, 0.8f, 1f));
        // Going from 8 to 16 texels doubles each side, so this one black pixel covers (0, 0) to
        // (1, 1) of the painted texture.
        start.SetPixel(0, 0, Color.black);
        var board = new SceneObject("second");
        board.transform.position = new Vector3(10, 0, 0);
        board.AddComponent<MeshRenderer>().shape = MeshShape.Plane;
        var second = board.AddComponent<PaintableSurface>();
        second.initialTexture = start;
        second.textureWidth = second.textureHeight = 16;
        // Cloned so that later painting can't alter the expected bytes along with the texture's
        // own array.
        var initial = (byte[])second.texture.pixels.Clone();
        Assert.Equal(Color.black, second.texture.GetPixel(1, 1)); // scaled up from the 8 x 8 picture

        Stroke((0.3f, 0.3f));
        Stroke((0.6f, 0.6f));
        // Two strokes and one undo leave a step in both directions, so the reset has both an undo
        // and a redo to forget. The second board is off at x = 10 and is painted by direct calls
        // instead of the pointer.
        _surface.Undo();
        second.BeginStroke();
        second.PaintTo(new Vector2(0.5f, 0.5f));
        second.EndStroke();
        int version = _surface.texture.version;

        PaintableSurface.ResetAll();
        Assert.All(Enumerable.Range(0, 64 * 64), i => Assert.Equal(Color.white, _surface.texture.GetPixel(i % 64, i / 64)));
        Assert.Equal(initial, second.texture.pixels);
        Assert.False(_surface.canUndo || _surface.canRedo || second.canUndo);
        Assert.False(_surface.Undo());
        Assert.True(_surface.texture.version > version);
    }
}
