/*
 * Checks the conversions in RaylibSpace by working out the same point or direction twice, once in
 * the game's space and once in raylib's, and comparing the two. The first test covers model
 * matrices, the others cameras. Each test builds its own scene objects under an engine that is
 * disposed afterwards, and reads the converted values directly.
 */
using System.Numerics;

namespace Platform.Raylib.Tests;

using Platform.Core;
using Platform.Raylib;
using Platform.Rendering;

/// <summary>The game's left-handed world against raylib's right-handed one, checked without a window.</summary>
public class RaylibSpaceTests : IDisposable
{
    readonly Engine _engine = new(new EngineOptions { contentRoot = Path.GetTempPath(), dataDir = Path.Combine(Path.GetTempPath(), "nature-raylib-tests") });

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Model_matrix_puts_shape_points_where_the_game_puts_them()
    {
        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(1, 2, 3);
        // Turning the child under an unevenly scaled parent brings shear into the world matrix, so
        // a conversion that kept only position, rotation and scale would not pass.
        parent.transform.eulerAngles = new Vector3(10, 40, 25);
        parent.transform.localScale = new Vector3(2, 1, 0.5f);
        var child = new SceneObject("child");
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(-1, 0.5f, 2);
        child.transform.localEulerAngles = new Vector3(-30, 5, 70);

        var world = child.transform.localToWorldMatrix;
        // Raylib takes column vectors: transposing back gives the row form System.Numerics applies.
        var raylibRows = Matrix4x4.Transpose(RaylibSpace.ModelMatrix(world));
        // The origin tests the translation alone, the unit vectors test each axis, and the last
        // point mixes them with different signs.
        foreach (var local in new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(0.5f, -0.5f, 0.5f) })
        {
            // Both routes must meet: transform in the game's space and then convert, or convert
            // first and then apply raylib's matrix.
            var expected = RaylibSpace.Point(child.transform.TransformPoint(local));
            var got = Vector3.Transform(RaylibSpace.Point(local), raylibRows);
            Assert.True(Vector3.Distance(expected, got) < 1e-4f, $"{local}: expected {expected}, got {got}");
        }
        Assert.False(RaylibSpace.IsMirroring(world));
        // The parent's scales are all positive, so one negative axis here flips the handedness of
        // the whole matrix; two would cancel out.
        child.transform.localScale = new Vector3(-1, 1, 1);
        Assert.True(RaylibSpace.IsMirroring(child.transform.localToWorldMatrix));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(8f, 0f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(20f, -135f, 10f)]
    public void The_camera_right_is_the_screen_right(float pitch, float yaw, float roll)
    {
        var o = new SceneObject("Main Camera") { tag = Platform.Rendering.Camera.MainCameraTag };
        o.transform.position = new Vector3(0, 2, -10);
        o.transform.eulerAngles = new Vector3(pitch, yaw, roll);
        var camera = o.AddComponent<Platform.Rendering.Camera>();

        var rl = RaylibSpace.Camera(camera);
        // Raylib's view: forward = target - position, screen right = forward x up (right-handed).
        var forward = Vector3.Normalize(rl.Target - rl.Position);
        // The cross product gives the right-hand side only in a right-handed space; its length
        // does not matter here because it is normalised.
        var screenRight = Vector3.Normalize(Vector3.Cross(forward, rl.Up));
        var gameRight = RaylibSpace.Direction(o.transform.right);
        Assert.True(Vector3.Distance(screenRight, gameRight) < 1e-4f, $"screen right {screenRight}, game right {gameRight}");
        Assert.Equal(RaylibSpace.Point(o.transform.position), rl.Position);
    }

    [Fact]
    public void The_default_camera_sees_plus_x_on_the_right()
    {
        var o = new SceneObject("Main Camera");
        o.transform.position = new Vector3(0, 2, -10);
        var rl = RaylibSpace.Camera(o.AddComponent<Platform.Rendering.Camera>());
        var forward = Vector3.Normalize(rl.Target - rl.Position);
        var screenRight = Vector3.Cross(forward, rl.Up);
        // The object is 2 to the right of the camera and 10 ahead. Left unconverted, forward +z
        // crossed with up +y gives -x, and the dot product would be negative: a mirrored picture.
        var toObject = RaylibSpace.Point(new Vector3(2, 2, 0)) - rl.Position;
        Assert.True(Vector3.Dot(toObject, screenRight) > 0);
    }

    [Fact]
    public void Orthographic_view_height_is_twice_the_size()
    {
        var o = new SceneObject("cam");
        var camera = o.AddComponent<Platform.Rendering.Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 5;
        var rl = RaylibSpace.Camera(camera);
        Assert.Equal(Raylib_cs.CameraProjection.Orthographic, rl.Projection);
        // For an orthographic camera raylib reads FovY as the view's height in world units, not as
        // an angle, and orthographicSize is half that height: 5 gives 10.
        Assert.Equal(10f, rl.FovY);
    }
}
