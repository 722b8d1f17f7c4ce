namespace Platform.Raylib;

using Material = Raylib_cs.Material;

/// <summary>
/// The batches a frame fills one after another for one kind of drawing (the world's surfaces,
/// or the shadow map's depth), each with its own mesh on the card. A frame that draws its
/// shapes in the same runs as the last one fills each batch with what it held then, so the
/// batches' memory of what they placed (and the meshes' copies of it) carries over.
/// </summary>
internal sealed class BatchChain : IDisposable
{
    readonly bool _surface;
    readonly List<(ShapeBatch batch, BatchMesh mesh)> _links = new(16);
    int _used;

    public BatchChain(bool surface) => _surface = surface;

    /// <summary>The batch being filled.</summary>
    public ShapeBatch current
    {
        get
        {
            if (_used == _links.Count) _links.Add((new ShapeBatch(_surface), new BatchMesh(_surface)));
            return _links[_used].batch;
        }
    }

    /// <summary>Starts a frame: the first batch is filled again.</summary>
    public void BeginFrame()
    {
        _used = 0;
        if (_links.Count > 0) _links[0].batch.Clear();
    }

    /// <summary>
    /// Draws the batch being filled, when it holds anything, and moves on to the next (empty);
    /// returns its points and triangles (zero when nothing was drawn).
    /// </summary>
    public (int vertices, int triangles) Flush(Material material)
    {
        var batch = current;
        if (batch.indexCount == 0) return (0, 0);
        _links[_used].mesh.Draw(batch, material);
        var drawn = (batch.vertexCount, batch.indexCount / 3);
        _used++;
        if (_used < _links.Count) _links[_used].batch.Clear();
        return drawn;
    }

    public void Dispose()
    {
        foreach (var link in _links) link.mesh.Dispose();
        _links.Clear();
        _used = 0;
    }
}
