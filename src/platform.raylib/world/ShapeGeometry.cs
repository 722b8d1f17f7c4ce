using System.Numerics;

namespace Platform.Raylib;

/// <summary>
/// One unit shape's triangles on the CPU, in the game's space (centred on the object, before
/// its transform): points with their normals and texture coordinates, and triangles as three
/// indices each. Points shared by several triangles are stored once, so a shape costs the
/// driver each corner once rather than once per triangle.
/// </summary>
public sealed class ShapeGeometry
{
    public readonly Vector3[] positions;
    public readonly Vector3[] normals;
    public readonly Vector2[] uvs;
    public readonly ushort[] indices;

    public ShapeGeometry(Vector3[] positions, Vector3[] normals, Vector2[] uvs, ushort[] indices)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length)
            throw new ArgumentException("every point needs a normal and a texture coordinate");
        if (indices.Length % 3 != 0) throw new ArgumentException("triangles take three indices each");
        foreach (var i in indices)
            if (i >= positions.Length) throw new ArgumentException($"index {i} is past the {positions.Length} points");
        this.positions = positions;
        this.normals = normals;
        this.uvs = uvs;
        this.indices = indices;
    }

    public int vertexCount => positions.Length;
    public int indexCount => indices.Length;

    /// <summary>
    /// Joins pieces of triangle soup (three corners per triangle, or indexed where
    /// <paramref name="pieceIndices"/> has an entry) into one geometry: each piece's points are moved by its
    /// row-vector matrix (its normals turned with it), and corners equal in point, normal and
    /// texture coordinate become one. Triangles keep their order, piece after piece.
    /// </summary>
    public static ShapeGeometry Join(IReadOnlyList<(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[]? indices, Matrix4x4 place)> pieces)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<ushort>();
        var seen = new Dictionary<(Vector3, Vector3, Vector2), ushort>();
        foreach (var (pp, pn, pu, pi, place) in pieces)
        {
            Matrix4x4.Invert(place, out var inverse);
            var turn = Matrix4x4.Transpose(inverse);
            int corners = pi?.Length ?? pp.Length;
            for (int k = 0; k < corners; k++)
            {
                int v = pi != null ? pi[k] : k;
                var key = (Vector3.Transform(pp[v], place), Vector3.TransformNormal(pn[v], turn), pu[v]);
                if (!seen.TryGetValue(key, out var index))
                {
                    if (positions.Count > ushort.MaxValue) throw new ArgumentException("a shape of more than 65536 points");
                    index = (ushort)positions.Count;
                    seen[key] = index;
                    positions.Add(key.Item1);
                    normals.Add(key.Item2);
                    uvs.Add(key.Item3);
                }
                indices.Add(index);
            }
        }
        return new ShapeGeometry(positions.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray());
    }
}
