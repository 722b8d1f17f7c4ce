using System.Collections;

namespace Vorn.UI;

using Platform.Core;

/// <summary>
/// Two routine handles a component starts its routines on in turn, each run again once its
/// earlier run is over: a show/hide stops the routine of the one before it and starts its own
/// in the same moment, and the stopped one is only free again after the frame's clean-up.
/// </summary>
internal struct RoutineHandles
{
    Routine? _a, _b;
    bool _second;

    public Routine Start(Component owner, IEnumerator body)
    {
        _second = !_second;
        // A handle not used yet is taken only when the other one is not free: it would make a
        // routine, late (a show/hide pattern may need it for the first time minutes in).
        if ((_second ? _b : _a) == null && (_second ? _a : _b) is { isFree: true }) _second = !_second;
        return _second ? owner.StartRoutine(ref _b, body) : owner.StartRoutine(ref _a, body);
    }
}

/// <summary>
/// A routine body written by hand as numbered steps, reused from one run to the next: the step
/// to take next and what the routine waits on before it. A step returns <see cref="Yield"/> to
/// wait, or <see cref="End"/> when the run is over.
/// </summary>
internal abstract class SteppedRoutine : IEnumerator
{
    protected int step = -1;
    object? _current;

    public object? Current => _current;

    /// <summary>Not started, or ended: free to run again.</summary>
    public bool over => step < 0;

    /// <summary>Back to the first step.</summary>
    protected void Restart()
    {
        step = 0;
        _current = null;
    }

    protected bool Yield(int next, object? wait)
    {
        step = next;
        _current = wait;
        return true;
    }

    /// <summary>The run is over; a subclass lets go of what the run held.</summary>
    protected virtual bool End()
    {
        step = -1;
        _current = null;
        return false;
    }

    public abstract bool MoveNext();

    public void Reset() => throw new NotSupportedException();
}
