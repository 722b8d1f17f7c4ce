using System.Buffers;
using System.Numerics;

namespace Platform.Core;

/// <summary>
/// Arrays lent to a walk over a list the walk may change (an object's components, its
/// children) and kept for the next walk. The runtime's shared pool lets go of arrays it has held
/// for half a minute or so at a full collection (at once when memory runs short), and the walk
/// after that makes a new one: a scene that is otherwise steady would make garbage now and then.
/// Only the engine's own thread keeps arrays here; another thread borrows from the shared pool.
/// </summary>
internal sealed class ListCopies<T> where T : class
{
    readonly int _threadId = Environment.CurrentManagedThreadId;
    T[]?[] _free = new T[8][];
    int _count;

    public T[] Rent(int length)
    {
        if (Environment.CurrentManagedThreadId != _threadId) return ArrayPool<T>.Shared.Rent(length);
        if (_count > 0)
        {
            var a = _free[--_count]!;
            _free[_count] = null;
            if (a.Length >= length) return a;
        }
        return new T[Math.Max(16, (int)BitOperations.RoundUpToPowerOf2((uint)length))];
    }

    /// <summary>Takes the array back, cleared up to <paramref name="used"/>.</summary>
    public void Return(T[] array, int used)
    {
        Array.Clear(array, 0, used);
        if (Environment.CurrentManagedThreadId != _threadId)
        {
            ArrayPool<T>.Shared.Return(array);
            return;
        }
        if (_count == _free.Length) Array.Resize(ref _free, _count * 2);
        _free[_count++] = array;
    }
}
