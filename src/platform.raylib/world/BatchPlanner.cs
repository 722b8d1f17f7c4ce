namespace Platform.Raylib;

/// <summary>
/// Which shapes are drawn together. Each shape in drawing order has a key (the state it needs:
/// its texture); shapes of one key can share a draw. Opaque shapes may be drawn in any order
/// (the depth test settles what is in front), so every shape of a key goes into one run, the
/// runs ordered by their first shape and the shapes in each keeping their order (nearest first
/// stays nearest first within its run). See-through shapes blend over what is already drawn,
/// so their order is kept exactly: only neighbours of the same key share a run.
/// The lists are reused: a warm frame allocates nothing.
/// </summary>
public sealed class BatchPlanner
{
    readonly List<int> _order = new(512);
    readonly List<(int key, int start, int count)> _runs = new(32);
    int[] _rank = new int[16], _fill = new int[16];
    readonly List<int> _keysInOrder = new(16);

    /// <summary>Positions in the input, in the order to draw them.</summary>
    public IReadOnlyList<int> order => _order;
    /// <summary>Stretches of <see cref="order"/> that share a key.</summary>
    public IReadOnlyList<(int key, int start, int count)> runs => _runs;

    /// <summary>
    /// Plans the draws of shapes whose keys (small numbers from 0) are given in drawing order.
    /// With <paramref name="mayReorder"/> (opaque shapes) shapes of a key are gathered into one run.
    /// </summary>
    public void Plan(ReadOnlySpan<int> keys, bool mayReorder)
    {
        _order.Clear();
        _runs.Clear();
        if (!mayReorder)
        {
            for (int i = 0; i < keys.Length; i++)
            {
                _order.Add(i);
                if (_runs.Count > 0 && _runs[^1].key == keys[i])
                {
                    var last = _runs[^1];
                    _runs[^1] = (last.key, last.start, last.count + 1);
                }
                else _runs.Add((keys[i], i, 1));
            }
            return;
        }

        // A stable counting sort by the rank of each key's first appearance.
        int maxKey = -1;
        for (int i = 0; i < keys.Length; i++)
        {
            if (keys[i] < 0) throw new ArgumentOutOfRangeException(nameof(keys), "keys are numbers from 0");
            maxKey = Math.Max(maxKey, keys[i]);
        }
        if (_rank.Length <= maxKey)
        {
            _rank = new int[Math.Max(maxKey + 1, _rank.Length * 2)];
            _fill = new int[_rank.Length];
        }
        Array.Fill(_rank, -1, 0, maxKey + 1);
        _keysInOrder.Clear();
        for (int i = 0; i < keys.Length; i++)
        {
            int k = keys[i];
            if (_rank[k] < 0)
            {
                _rank[k] = _keysInOrder.Count;
                _keysInOrder.Add(k);
                _fill[k] = 0;
            }
            _fill[k]++;
        }
        int start = 0;
        foreach (int k in _keysInOrder)
        {
            _runs.Add((k, start, _fill[k]));
            _fill[k] = start;
            start += _runs[^1].count;
        }
        for (int i = 0; i < keys.Length; i++) _order.Add(0);
        for (int i = 0; i < keys.Length; i++) _order[_fill[keys[i]]++] = i;
    }
}
