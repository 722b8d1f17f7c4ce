using System.Numerics;

namespace Platform.Raylib;

/// <summary>
/// Shapes gathered into one mesh to be drawn in one go: each shape's points are moved by its
/// world transform on the CPU (into raylib's space), and its colour travels with its points, so shapes of different colours share a draw. Triangles keep the order the
/// shapes were added in, which is the order the driver draws them in. Shapes that turn
/// themselves inside out (a mirroring transform) get their triangles wound back, so one
/// culling side serves every shape. The buffers grow to the largest frame seen and are then
/// reused: a warm frame allocates nothing.
///
/// A batch remembers what it placed where. Filled again after <see cref="Clear"/>, a shape that
/// comes at the same place with the same geometry, transform, colour and tiling as last time
/// keeps the points it already has: a world that stood still costs no placing, and
/// <see cref="TakeChanges"/> tells the mesh drawing it which points and indices to copy to the
/// card again (none). Geometry is never changed once made, so the same object means the same points.
/// </summary>
public sealed class ShapeBatch
{
    /// <summary>The most points one batch holds (its indices are 16-bit).</summary>
    public const int MaxVertices = 65536;

    /// <summary>False for a depth-only batch (the shadow map): points alone, no normals, colours or texture coordinates.</summary>
    public readonly bool surface;

    float[] _positions = Array.Empty<float>();
    float[] _normals = Array.Empty<float>();
    float[] _uvs = Array.Empty<float>();
    byte[] _colors = Array.Empty<byte>();
    ushort[] _indices = Array.Empty<ushort>();

    /// <summary>What one shape's place in the batch holds.</summary>
    struct Placed
    {
        public ShapeGeometry shape;
        public Matrix4x4 world;
        public Raylib_cs.Color color;
        public Vector2 tiling;
    }
    Placed[] _placed = Array.Empty<Placed>();
    // How many places hold a shape written since the batch was made (past shapeCount after a
    // smaller frame). The places before one that matches are laid out as when it was written, so
    // a matching place starts at the same point and index as then.
    int _placedCount;
    // The first point and index written since the last TakeChanges.
    int _changedVertex, _changedIndex;

    public ShapeBatch(bool surface = true) => this.surface = surface;

    public int vertexCount { get; private set; }
    public int indexCount { get; private set; }
    public int shapeCount { get; private set; }

    /// <summary>x, y, z per point.</summary>
    public ReadOnlySpan<float> positions => _positions.AsSpan(0, vertexCount * 3);
    /// <summary>x, y, z per point (not normalised: the shader does that).</summary>
    public ReadOnlySpan<float> normals => _normals.AsSpan(0, surface ? vertexCount * 3 : 0);
    /// <summary>u, v per point, the material's tiling applied.</summary>
    public ReadOnlySpan<float> uvs => _uvs.AsSpan(0, surface ? vertexCount * 2 : 0);
    /// <summary>r, g, b, a bytes per point.</summary>
    public ReadOnlySpan<byte> colors => _colors.AsSpan(0, surface ? vertexCount * 4 : 0);
    public ReadOnlySpan<ushort> indices => _indices.AsSpan(0, indexCount);

    /// <summary>Empties the batch; what it placed is remembered for the next filling.</summary>
    public void Clear()
    {
        vertexCount = 0;
        indexCount = 0;
        shapeCount = 0;
    }

    /// <summary>
    /// The first point and the first index written since the last call (the batch's counts when
    /// nothing was), then starts counting again. Everything before them is as it was at the last call.
    /// </summary>
    public (int fromVertex, int fromIndex) TakeChanges()
    {
        var changes = (Math.Min(_changedVertex, vertexCount), Math.Min(_changedIndex, indexCount));
        _changedVertex = _changedIndex = int.MaxValue;
        return changes;
    }

    /// <summary>Whether the shape's points still fit in this batch.</summary>
    public bool Fits(ShapeGeometry shape) => vertexCount + shape.vertexCount <= MaxVertices;

    /// <summary>
    /// Adds a shape placed by <paramref name="world"/> (a game-space row-vector matrix). Call
    /// <see cref="Fits"/> first: a shape that does not fit is an error.
    /// </summary>
    public void Add(ShapeGeometry shape, in Matrix4x4 world, Raylib_cs.Color color = default, Vector2 tiling = default)
    {
        if (!Fits(shape)) throw new InvalidOperationException($"the batch holds {vertexCount} points and has no room for {shape.vertexCount} more");
        int first = vertexCount, n = shape.vertexCount;
        int slot = shapeCount;
        if (slot < _placedCount)
        {
            ref var was = ref _placed[slot];
            if (ReferenceEquals(was.shape, shape) && was.world == world && was.color.R == color.R && was.color.G == color.G && was.color.B == color.B
                && was.color.A == color.A && was.tiling == tiling)
            {
                vertexCount += n;
                indexCount += shape.indexCount;
                shapeCount++;
                return;
            }
        }
        Reserve(first + n, indexCount + shape.indexCount);
        if (_placed.Length <= slot) Array.Resize(ref _placed, Math.Max(64, _placed.Length * 2));
        // The places after this one were filled round what it held: they still hold their shapes
        // where they were only if this one takes as many points and indices as before.
        if (slot >= _placedCount || _placed[slot].shape.vertexCount != n || _placed[slot].shape.indexCount != shape.indexCount)
            _placedCount = slot + 1;
        _placed[slot] = new Placed { shape = shape, world = world, color = color, tiling = tiling };
        _changedVertex = Math.Min(_changedVertex, first);
        _changedIndex = Math.Min(_changedIndex, indexCount);

        var points = shape.positions;
        var p = _positions.AsSpan(first * 3, n * 3);
        for (int v = 0; v < n; v++)
        {
            var w = Vector3.Transform(points[v], world);
            // Into raylib's space: z mirrored.
            p[v * 3] = w.X;
            p[v * 3 + 1] = w.Y;
            p[v * 3 + 2] = -w.Z;
        }

        if (surface)
        {
            var turn = NormalMatrix(world);
            var normals = shape.normals;
            var nn = _normals.AsSpan(first * 3, n * 3);
            for (int v = 0; v < n; v++)
            {
                var t = Vector3.TransformNormal(normals[v], turn);
                nn[v * 3] = t.X;
                nn[v * 3 + 1] = t.Y;
                nn[v * 3 + 2] = -t.Z;
            }
            var uvs = shape.uvs;
            var uu = _uvs.AsSpan(first * 2, n * 2);
            for (int v = 0; v < n; v++)
            {
                uu[v * 2] = uvs[v].X * tiling.X;
                uu[v * 2 + 1] = uvs[v].Y * tiling.Y;
            }
            var cc = _colors.AsSpan(first * 4, n * 4);
            for (int v = 0; v < n; v++)
            {
                cc[v * 4] = color.R;
                cc[v * 4 + 1] = color.G;
                cc[v * 4 + 2] = color.B;
                cc[v * 4 + 3] = color.A;
            }
        }

        var from = shape.indices;
        var to = _indices.AsSpan(indexCount, from.Length);
        if (world.GetDeterminant() < 0f)
        {
            for (int k = 0; k < from.Length; k += 3)
            {
                to[k] = (ushort)(first + from[k]);
                to[k + 1] = (ushort)(first + from[k + 2]);
                to[k + 2] = (ushort)(first + from[k + 1]);
            }
        }
        else
        {
            for (int k = 0; k < from.Length; k++) to[k] = (ushort)(first + from[k]);
        }
        vertexCount += n;
        indexCount += from.Length;
        shapeCount++;
    }

    /// <summary>
    /// How a transform turns normals: the transpose of its inverse. A transform flattened to
    /// nothing along an axis has no inverse; its cofactors point the same way (only the
    /// length differs, and the shader normalises), so those serve.
    /// </summary>
    public static Matrix4x4 NormalMatrix(in Matrix4x4 world)
    {
        if (Matrix4x4.Invert(world, out var inverse)) return Matrix4x4.Transpose(inverse);
        var a = new Vector3(world.M11, world.M12, world.M13);
        var b = new Vector3(world.M21, world.M22, world.M23);
        var c = new Vector3(world.M31, world.M32, world.M33);
        var x = Vector3.Cross(b, c);
        var y = Vector3.Cross(c, a);
        var z = Vector3.Cross(a, b);
        return new Matrix4x4(x.X, x.Y, x.Z, 0f, y.X, y.Y, y.Z, 0f, z.X, z.Y, z.Z, 0f, 0f, 0f, 0f, 1f);
    }

    void Reserve(int vertices, int indices)
    {
        if (_positions.Length < vertices * 3)
        {
            int size = Math.Max(1024, Math.Max(vertices, _positions.Length / 3 * 2));
            Array.Resize(ref _positions, size * 3);
            if (surface)
            {
                Array.Resize(ref _normals, size * 3);
                Array.Resize(ref _uvs, size * 2);
                Array.Resize(ref _colors, size * 4);
            }
        }
        if (_indices.Length < indices) Array.Resize(ref _indices, Math.Max(4096, Math.Max(indices, _indices.Length * 2)));
    }
}
