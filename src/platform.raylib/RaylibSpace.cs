using System.Numerics;

namespace Platform.Raylib;

using Platform.Rendering;

/// <summary>
/// The border between the game's world space and raylib's. The game's world is left-handed:
/// y up, the default camera looks along +z and +x is to the right on screen. Raylib (OpenGL)
/// is right-handed, with a camera looking along -z. Mirroring z maps one onto the other: a
/// point (x, y, z) of the game is (x, y, -z) for raylib, and a transform M becomes S·M·S with
/// S the z mirror, which keeps handedness of shapes and the winding of their triangles.
///
/// The game's matrices are System.Numerics row-vector matrices (a point is transformed as
/// p·M, translation in the fourth row); raylib takes column-vector matrices, so they are also
/// transposed on the way out.
/// </summary>
public static class RaylibSpace
{
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>A world point in raylib's space.</summary>
    public static Vector3 Point(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>A world direction in raylib's space.</summary>
    public static Vector3 Direction(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>
    /// A game transform (row vectors, game space) as the model matrix raylib's mesh drawing
    /// takes (column vectors, raylib space).
    /// </summary>
    public static Matrix4x4 ModelMatrix(Matrix4x4 localToWorld)
        => Matrix4x4.Transpose(Mirror * localToWorld * Mirror);

    /// <summary>
    /// True when the transform turns shapes inside out (an odd number of negative scales);
    /// their triangles then wind the other way, so the other side must be culled.
    /// </summary>
    public static bool IsMirroring(Matrix4x4 localToWorld) => localToWorld.GetDeterminant() < 0f;

    /// <summary>A game camera as raylib's camera: position, looking along its forward, its up.</summary>
    public static Raylib_cs.Camera3D Camera(Camera camera)
    {
        var t = camera.transform;
        var position = Point(t.position);
        return new Raylib_cs.Camera3D
        {
            Position = position,
            Target = position + Direction(t.forward),
            Up = Direction(t.up),
            // Raylib's orthographic "field of view" is the height of the view in world units.
            FovY = camera.orthographic ? camera.orthographicSize * 2f : camera.fieldOfView,
            Projection = camera.orthographic ? Raylib_cs.CameraProjection.Orthographic : Raylib_cs.CameraProjection.Perspective,
        };
    }

    public static Raylib_cs.Color ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    public static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);
}
