namespace Platform.Services;

using Platform.Actions;
using Platform.Core;
using Platform.Diagnostics;

/// <summary>
/// Times the work of the provider stand-ins on the engine's real-time clock. A job is due a
/// number of real seconds after it was asked for and runs at the start of the first frame that
/// reaches that time, either on the main loop or on a pool thread, as the real provider would
/// answer. A pool-thread job is waited for before the frame goes on: its answer still arrives
/// off the main loop, but in the same frame on every machine, which keeps headless runs exact.
/// </summary>
public sealed class ServiceScheduler : EngineSystem
{
    static readonly TimeSpan WorkerLimit = TimeSpan.FromSeconds(10);

    readonly struct Job(double due, long seq, Action action, bool onWorker)
    {
        public readonly double due = due;
        public readonly long seq = seq;
        public readonly Action action = action;
        public readonly bool onWorker = onWorker;
    }

    readonly object _gate = new();
    readonly List<Job> _jobs = new();
    readonly List<Job> _due = new();
    long _seq;

    /// <summary>Before the main-thread dispatcher, so answers posted by jobs land in the same frame.</summary>
    public override int order => -2000;

    /// <summary>The current engine's scheduler (main loop only).</summary>
    public static ServiceScheduler current => Engine.Require().GetSystem<ServiceScheduler>();

    public int pendingCount { get { lock (_gate) return _jobs.Count; } }

    /// <summary>Runs the action on the main loop once this many real seconds have passed (at the earliest next frame).</summary>
    public void After(double seconds, Action action) => Add(seconds, action, onWorker: false);

    /// <summary>Runs the action on a pool thread once this many real seconds have passed.</summary>
    public void AfterOnWorker(double seconds, Action action) => Add(seconds, action, onWorker: true);

    void Add(double seconds, Action action, bool onWorker)
    {
        ArgumentNullException.ThrowIfNull(action);
        double now = engine.clock.realtimeSinceStartup;
        lock (_gate) _jobs.Add(new Job(now + Math.Max(0, seconds), _seq++, action, onWorker));
    }

    protected internal override void PhysicsStep(float deltaTime)
    {
        double now = engine.clock.realtimeSinceStartup;
        lock (_gate)
        {
            if (_jobs.Count == 0) return;
            int kept = 0;
            for (int i = 0; i < _jobs.Count; i++)
            {
                var job = _jobs[i];
                if (job.due <= now + 1e-7) _due.Add(job);
                else _jobs[kept++] = job;
            }
            if (_due.Count == 0) return;
            _jobs.RemoveRange(kept, _jobs.Count - kept);
        }
        _due.Sort(static (a, b) => a.due != b.due ? a.due.CompareTo(b.due) : a.seq.CompareTo(b.seq));
        foreach (var job in _due) Run(job);
        _due.Clear();
    }

    static void Run(Job job)
    {
        if (!job.onWorker)
        {
            try { job.action(); }
            catch (Exception e) { Log.Exception(e, "service stand-in"); }
            return;
        }
        var task = Task.Run(job.action);
        try
        {
            if (!task.Wait(WorkerLimit)) Log.Error("service stand-in: a pool-thread answer took longer than 10 s; not waiting for it");
        }
        catch (AggregateException e) { Log.Exception(e.InnerException ?? e, "service stand-in (pool thread)"); }
    }

    protected internal override void Shutdown()
    {
        lock (_gate) _jobs.Clear();
    }
}
