using System.Numerics;
using System.Runtime.InteropServices;

namespace Platform.Raylib;

using Raylib_cs;
using Material = Raylib_cs.Material;

/// <summary>
/// A mesh on the graphics card that one <see cref="ShapeBatch"/> is copied into and drawn from.
/// Its buffers are made once for the most points and triangles seen; each frame only what the
/// batch wrote since the last copy goes in again (nothing when its shapes stood still), and a
/// bigger batch makes them again (twice the size). One mesh serves one batch: what the card
/// holds is the batch's last copy.
/// </summary>
internal sealed unsafe class BatchMesh : IDisposable
{
    readonly bool _surface;
    Mesh _mesh;
    int _vertexCapacity, _indexCapacity;

    public BatchMesh(bool surface) => _surface = surface;

    /// <summary>Copies the batch to the card and draws it with the material, in the place it already has.</summary>
    public void Draw(ShapeBatch batch, Material material)
    {
        if (batch.indexCount == 0) return;
        if (batch.surface != _surface) throw new ArgumentException("a depth-only batch in a surface mesh or the other way round");
        var (v, i) = batch.TakeChanges();
        // New buffers hold nothing yet: all of it goes in.
        if (Reserve(batch.vertexCount, batch.indexCount)) v = i = 0;
        if (v < batch.vertexCount)
        {
            Upload(Mesh.VboIdIndexVertices, batch.positions, v * 3);
            if (_surface)
            {
                Upload(Mesh.VboIdIndexTexCoords, batch.uvs, v * 2);
                Upload(Mesh.VboIdIndexNormals, batch.normals, v * 3);
                Upload(Mesh.VboIdIndexColors, batch.colors, v * 4);
            }
        }
        if (i < batch.indexCount) Upload(Mesh.VboIdIndexIndices, batch.indices, i, elements: true);
        // raylib draws as many points and triangles as the mesh says it has: this frame's.
        var used = _mesh;
        used.VertexCount = batch.vertexCount;
        used.TriangleCount = batch.indexCount / 3;
        Raylib.DrawMesh(used, material, Matrix4x4.Identity);
    }

    /// <summary>Copies the data from <paramref name="from"/> (in elements) on into the same place of a buffer.</summary>
    void Upload<T>(int buffer, ReadOnlySpan<T> data, int from, bool elements = false) where T : unmanaged
    {
        var part = data[from..];
        fixed (T* p = part)
        {
            if (elements) Rlgl.UpdateVertexBufferElements(_mesh.VboId[buffer], p, part.Length * sizeof(T), from * sizeof(T));
            else Rlgl.UpdateVertexBuffer(_mesh.VboId[buffer], p, part.Length * sizeof(T), from * sizeof(T));
        }
    }

    /// <summary>Makes the buffers bigger when the batch needs it; true when it made them (they then hold nothing).</summary>
    bool Reserve(int vertices, int indices)
    {
        if (vertices <= _vertexCapacity && indices <= _indexCapacity) return false;
        Free();
        _vertexCapacity = Math.Max(vertices, Math.Max(4096, _vertexCapacity * 2));
        _vertexCapacity = Math.Min(_vertexCapacity, ShapeBatch.MaxVertices);
        _indexCapacity = Math.Max(indices, Math.Max(12288, _indexCapacity * 2));
        _indexCapacity += (3 - _indexCapacity % 3) % 3;
        int n = _vertexCapacity;
        var mesh = new Mesh { VertexCount = n, TriangleCount = _indexCapacity / 3 };
        // raylib makes a buffer for each array the mesh has; the arrays only give the sizes.
        mesh.Vertices = (float*)NativeMemory.AllocZeroed((nuint)(n * 3 * sizeof(float)));
        if (_surface)
        {
            mesh.TexCoords = (float*)NativeMemory.AllocZeroed((nuint)(n * 2 * sizeof(float)));
            mesh.Normals = (float*)NativeMemory.AllocZeroed((nuint)(n * 3 * sizeof(float)));
            mesh.Colors = (byte*)NativeMemory.AllocZeroed((nuint)(n * 4));
        }
        mesh.Indices = (ushort*)NativeMemory.AllocZeroed((nuint)(_indexCapacity * sizeof(ushort)));
        Raylib.UploadMesh(ref mesh, true);
        // The CPU copies are not needed once the card has the buffers; the index array stays
        // because raylib draws a mesh by its indices only when it has one.
        NativeMemory.Free(mesh.Vertices);
        NativeMemory.Free(mesh.TexCoords);
        NativeMemory.Free(mesh.Normals);
        NativeMemory.Free(mesh.Colors);
        mesh.Vertices = mesh.TexCoords = mesh.Normals = null;
        mesh.Colors = null;
        _mesh = mesh;
        return true;
    }

    void Free()
    {
        if (_mesh.VaoId == 0 && _mesh.VboId == null) return;
        if (_mesh.Indices != null)
        {
            NativeMemory.Free(_mesh.Indices);
            _mesh.Indices = null;
        }
        Raylib.UnloadMesh(_mesh);
        _mesh = default;
    }

    public void Dispose()
    {
        Free();
        _vertexCapacity = _indexCapacity = 0;
    }
}
