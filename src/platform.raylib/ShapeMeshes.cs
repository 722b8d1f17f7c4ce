using System.Numerics;

namespace Platform.Raylib;

using Platform.Core;
using Platform.Rendering;

using Raylib_cs;

/// <summary>
/// The unit shapes a <see cref="MeshRenderer"/> draws, generated once on the GPU in two levels
/// of detail: round shapes that cover much of the screen get smooth meshes, small and far ones
/// (and every shape in the shadow map) coarse ones. Sizes before the object's scale, all
/// centred on the object's position:
/// Box 1 x 1 x 1; Sphere diameter 1; Cylinder diameter 1, height 1 (along y);
/// Plane 1 x 1 in x and z, facing up (+y), seen from above only; Quad 1 x 1 in x and y,
/// facing the default camera (-z), its texture upright; Cone base diameter 1 at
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

    readonly List<Mesh> _all = new();
    readonly Piece[][] _fine, _coarse;

    public ShapeMeshes()
    {
        var cube = Keep(Raylib.GenMeshCube(1f, 1f, 1f));
        var plane = Keep(Raylib.GenMeshPlane(1f, 1f, 1, 1));
        _fine = Build(cube, plane, Keep(Raylib.GenMeshSphere(0.5f, 24, 32)), Keep(Raylib.GenMeshCylinder(0.5f, 1f, 32)), Keep(Raylib.GenMeshCone(0.5f, 1f, 32)));
        _coarse = Build(cube, plane, Keep(Raylib.GenMeshSphere(0.5f, 10, 14)), Keep(Raylib.GenMeshCylinder(0.5f, 1f, 14)), Keep(Raylib.GenMeshCone(0.5f, 1f, 14)));
    }

    Mesh Keep(Mesh m)
    {
        _all.Add(m);
        return m;
    }

    static Piece[][] Build(Mesh cube, Mesh plane, Mesh sphere, Mesh cylinder, Mesh cone)
    {
        var down = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
        var pieces = new Piece[7][];
        pieces[(int)MeshShape.Box] = new[] { new Piece(cube, Matrix4x4.Identity) };
        pieces[(int)MeshShape.Sphere] = new[] { new Piece(sphere, Matrix4x4.Identity) };
        pieces[(int)MeshShape.Cylinder] = new[] { new Piece(cylinder, down) };
        pieces[(int)MeshShape.Plane] = new[] { new Piece(plane, Matrix4x4.Identity) };
        // The plane stood up: its far edge (the top of its texture) goes up, its face towards -z.
        pieces[(int)MeshShape.Quad] = new[] { new Piece(plane, Matrix4x4.CreateRotationX(-MathF.PI / 2f)) };
        pieces[(int)MeshShape.Cone] = new[] { new Piece(cone, down) };
        pieces[(int)MeshShape.Capsule] = new[]
        {
            new Piece(cylinder, down),
            new Piece(sphere, Matrix4x4.CreateTranslation(0f, 0.5f, 0f)),
            new Piece(sphere, Matrix4x4.CreateTranslation(0f, -0.5f, 0f)),
        };
        return pieces;
    }

    /// <summary>The pieces of a shape; an unknown shape value draws as a box.</summary>
    public Piece[] PiecesOf(MeshShape shape, bool smooth = true)
    {
        var set = smooth ? _fine : _coarse;
        int i = (int)shape;
        return i >= 0 && i < set.Length ? set[i] : set[(int)MeshShape.Box];
    }

    public void Dispose()
    {
        foreach (var m in _all) Raylib.UnloadMesh(m);
        _all.Clear();
    }
}
