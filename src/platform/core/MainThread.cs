using System.Collections.Concurrent;

namespace Platform.Core;

using Platform.Diagnostics;

/// <summary>
/// Hands work from other threads to the main loop. Outside code that finishes on a worker
/// thread (network replies, provider callbacks) posts an action here; the engine runs the
/// actions once per frame, before the every-frame hooks, in the order they were posted.
/// <para>
/// Every engine has one, made when the engine is made, so <see cref="Post"/> is safe from any
/// thread at any time. Posts to an engine that has shut down are dropped.
/// </para>
/// </summary>
public sealed class MainThread : EngineSystem
{
    readonly ConcurrentQueue<Action> _queue = new();
    readonly int _threadId = Environment.CurrentManagedThreadId;
    volatile bool _closed;

    /// <summary>Runs before every other system, so posted work is in place for the frame.</summary>
    public override int order => -1000;

    /// <summary>The current engine's dispatcher; keep it to post from other threads later.</summary>
    public static MainThread dispatcher => Engine.Require().GetSystem<MainThread>();

    /// <summary>True on the thread that runs the current engine's frames.</summary>
    public static bool isMainThread
    {
        get
        {
            var d = Current();
            return d != null && d._threadId == Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>Posts to the current engine's main loop; callable from any thread.</summary>
    public static void Post(Action action)
    {
        var d = Current();
        if (d == null) return;
        d.Enqueue(action);
    }

    /// <summary>Posts to this dispatcher's main loop; callable from any thread.</summary>
    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_closed) return;
        _queue.Enqueue(action);
    }

    /// <summary>Actions waiting for the next frame.</summary>
    public int pendingCount => _queue.Count;

    static MainThread? Current()
    {
        var d = Engine.Current?.mainThread;
        return d != null && !d._closed ? d : null;
    }

    /// <summary>Runs what was posted before this frame; work posted meanwhile waits a frame.</summary>
    internal void Drain()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e, "main-thread action"); }
        }
    }

    protected internal override void PhysicsStep(float deltaTime) => Drain();

    protected internal override void Shutdown()
    {
        _closed = true;
        _queue.Clear();
    }
}
