using System.Numerics;

namespace Platform.Raylib;

using Platform.Rendering;

using Raylib_cs;
using Corners = (System.Numerics.Vector3[] positions, System.Numerics.Vector3[] normals, System.Numerics.Vector2[] uvs, int[]? indices);

/// <summary>
/// The unit shapes a <see cref="MeshRenderer"/> draws, made once in two levels of detail:
/// round shapes that cover much of the screen get smooth ones, small and far ones (and every
/// shape in the shadow map) coarse ones. They are kept on the CPU (<see cref="ShapeGeometry"/>,
/// in the game's space), where the scene pass places them into its batches each frame. Sizes
/// before the object's scale, all centred on the object's position:
/// Box 1 x 1 x 1; Sphere diameter 1; Cylinder diameter 1, height 1 (along y);
/// Plane 1 x 1 in x and z, facing up (+y), seen from above only; Quad 1 x 1 in x and y,
/// facing the default camera (-z), its texture upright; Cone base diameter 1 at
/// y = -0.5, tip at y = +0.5; Capsule diameter 1, height 2 (a unit cylinder with a half
/// sphere on each end).
/// </summary>
internal sealed unsafe class ShapeMeshes
{
    readonly ShapeGeometry[] _fine, _coarse;

    public ShapeMeshes()
    {
        // raylib's generators make the triangles (and upload them, which these do not need).
        var cube = Take(Raylib.GenMeshCube(1f, 1f, 1f));
        var plane = Take(Raylib.GenMeshPlane(1f, 1f, 1, 1));
        _fine = Build(cube, plane, Take(Raylib.GenMeshSphere(0.5f, 24, 32)), Take(Raylib.GenMeshCylinder(0.5f, 1f, 32)), Take(Raylib.GenMeshCone(0.5f, 1f, 32)));
        _coarse = Build(cube, plane, Take(Raylib.GenMeshSphere(0.5f, 10, 14)), Take(Raylib.GenMeshCylinder(0.5f, 1f, 14)), Take(Raylib.GenMeshCone(0.5f, 1f, 14)));
    }

    /// <summary>A generated mesh's corners copied out of raylib (in raylib's space), the mesh freed.</summary>
    static Corners Take(Mesh m)
    {
        try
        {
            int n = m.VertexCount;
            var p = new Vector3[n];
            var normal = new Vector3[n];
            var uv = new Vector2[n];
            for (int i = 0; i < n; i++)
            {
                p[i] = new Vector3(m.Vertices[i * 3], m.Vertices[i * 3 + 1], m.Vertices[i * 3 + 2]);
                normal[i] = m.Normals != null ? new Vector3(m.Normals[i * 3], m.Normals[i * 3 + 1], m.Normals[i * 3 + 2]) : Vector3.UnitY;
                uv[i] = m.TexCoords != null ? new Vector2(m.TexCoords[i * 2], m.TexCoords[i * 2 + 1]) : Vector2.Zero;
            }
            int[]? indices = null;
            if (m.Indices != null)
            {
                indices = new int[m.TriangleCount * 3];
                for (int i = 0; i < indices.Length; i++) indices[i] = m.Indices[i];
            }
            return (p, normal, uv, indices);
        }
        finally { Raylib.UnloadMesh(m); }
    }

    static ShapeGeometry[] Build(Corners cube, Corners plane, Corners sphere, Corners cylinder, Corners cone)
    {
        // raylib's space to the game's: z mirrored, then the piece's own offset.
        var mirror = Matrix4x4.CreateScale(1f, 1f, -1f);
        var down = mirror * Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
        var shapes = new ShapeGeometry[7];
        shapes[(int)MeshShape.Box] = Join((cube, mirror));
        shapes[(int)MeshShape.Sphere] = Join((sphere, mirror));
        shapes[(int)MeshShape.Cylinder] = Join((cylinder, down));
        shapes[(int)MeshShape.Plane] = Join((plane, mirror));
        // The plane stood up: its far edge (the top of its texture) goes up, its face towards -z.
        shapes[(int)MeshShape.Quad] = Join((plane, mirror * Matrix4x4.CreateRotationX(-MathF.PI / 2f)));
        shapes[(int)MeshShape.Cone] = Join((cone, down));
        shapes[(int)MeshShape.Capsule] = Join((cylinder, down),
            (sphere, mirror * Matrix4x4.CreateTranslation(0f, 0.5f, 0f)),
            (sphere, mirror * Matrix4x4.CreateTranslation(0f, -0.5f, 0f)));
        return shapes;
    }

    static ShapeGeometry Join(params (Corners corners, Matrix4x4 place)[] pieces)
    {
        var list = new List<(Vector3[], Vector3[], Vector2[], int[]?, Matrix4x4)>();
        foreach (var (c, place) in pieces) list.Add((c.positions, c.normals, c.uvs, c.indices, place));
        return ShapeGeometry.Join(list);
    }

    /// <summary>The geometry of a shape; an unknown shape value draws as a box.</summary>
    public ShapeGeometry Of(MeshShape shape, bool smooth = true)
    {
        var set = smooth ? _fine : _coarse;
        int i = (int)shape;
        return i >= 0 && i < set.Length ? set[i] : set[(int)MeshShape.Box];
    }
}
