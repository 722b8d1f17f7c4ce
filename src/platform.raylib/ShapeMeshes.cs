using System.Numerics;

namespace Platform.Raylib;

using Raylib_cs;

/// <summary>
/// The unit shapes a <see cref="MeshRenderer"/> draws, generated once on the GPU. Sizes before
/// the object's scale, all centred on the object's position:
/// Box 1 x 1 x 1; Sphere diameter 1; Cylinder diameter 1, height 1 (along y);
/// Plane 1 x 1 in x and z, facing up (+y), seen from above only; Cone base diameter 1 at
/// y = -0.5, tip at y = +0.5; Capsule diameter 1, height 2 (a unit cylinder with a half
/// sphere on each end).
/// </summary>
internal sealed class ShapeMeshes : IDisposable
{
    /// <summary>One mesh with the offset that centres it (raylib builds some from their base).</summary>
    public readonly struct Piece
    {
        public readonly Mesh mesh;
        /// <summary>Row-vector matrix in game space applied before the object's own transform.</summary>
        public readonly Matrix4x4 local;

        public Piece(Mesh mesh, Matrix4x4 local)
        {
            this.mesh = mesh;
            this.local = local;
        }
    }

    readonly Mesh _cube, _sphere, _cylinder, _plane, _cone;
    readonly Piece[][] _pieces;

    public ShapeMeshes()
    {
        _cube = Raylib.GenMeshCube(1f, 1f, 1f);
        _sphere = Raylib.GenMeshSphere(0.5f, 24, 32);
        _cylinder = Raylib.GenMeshCylinder(0.5f, 1f, 32);
        _plane = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        _cone = Raylib.GenMeshCone(0.5f, 1f, 32);

        var down = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
        _pieces = new Piece[6][];
        _pieces[(int)MeshShape.Box] = new[] { new Piece(_cube, Matrix4x4.Identity) };
        _pieces[(int)MeshShape.Sphere] = new[] { new Piece(_sphere, Matrix4x4.Identity) };
        _pieces[(int)MeshShape.Cylinder] = new[] { new Piece(_cylinder, down) };
        _pieces[(int)MeshShape.Plane] = new[] { new Piece(_plane, Matrix4x4.Identity) };
        _pieces[(int)MeshShape.Cone] = new[] { new Piece(_cone, down) };
        _pieces[(int)MeshShape.Capsule] = new[]
        {
            new Piece(_cylinder, down),
            new Piece(_sphere, Matrix4x4.CreateTranslation(0f, 0.5f, 0f)),
            new Piece(_sphere, Matrix4x4.CreateTranslation(0f, -0.5f, 0f)),
        };
    }

    /// <summary>The pieces of a shape; an unknown shape value draws as a box.</summary>
    public Piece[] PiecesOf(MeshShape shape)
    {
        int i = (int)shape;
        return i >= 0 && i < _pieces.Length ? _pieces[i] : _pieces[(int)MeshShape.Box];
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_cube);
        Raylib.UnloadMesh(_sphere);
        Raylib.UnloadMesh(_cylinder);
        Raylib.UnloadMesh(_plane);
        Raylib.UnloadMesh(_cone);
    }
}
