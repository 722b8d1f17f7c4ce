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
        return _second ? owner.StartRoutine(ref _b, body) : owner.StartRoutine(ref _a, body);
    }
}
