namespace Platform.Actions;

using Platform.Core;
using Platform.Diagnostics;

/// <summary>
/// A component that runs an action graph: start it with a completion callback, ask whether it
/// runs, stop it reporting an outcome. The graph's tasks share the owner's blackboard.
/// Disabling the owner stops the graph without calling the callback.
/// </summary>
public abstract class GraphOwner : Component
{
    public bool startOnStart;
    public List<BlackboardVariable> variables = new();

    Blackboard? _blackboard;
    Action<bool>? _onFinish;
    bool _running;
    int _generation;

    public Blackboard blackboard => _blackboard ??= new Blackboard(variables);
    public bool isRunning => _running;

    /// <summary>Starts the graph from its beginning (a running graph starts over without a callback).
    /// <paramref name="onFinish"/> gets true when it ends with success.</summary>
    public void StartBehaviour(Action<bool>? onFinish = null)
    {
        if (_running) Halt();
        if (!isActiveAndEnabled)
        {
            Log.Warning($"{displayName}: cannot start while inactive or disabled");
            return;
        }
        _running = true;
        _onFinish = onFinish;
        int g = ++_generation;
        try { OnGraphStart(); }
        catch (Exception e)
        {
            Log.Exception(e, $"{displayName} start");
            if (g == _generation) Finish(false);
        }
    }

    /// <summary>Stops a running graph and reports <paramref name="success"/> to its callback.</summary>
    public void StopBehaviour(bool success = true)
    {
        if (!_running) return;
        Halt();
        Report(success);
    }

    /// <summary>Ends the run from inside the graph, reporting the outcome.</summary>
    protected void Finish(bool success)
    {
        if (!_running) return;
        _running = false;
        Report(success);
    }

    void Halt()
    {
        _running = false;
        _generation++;
        try { OnGraphStop(); }
        catch (Exception e) { Log.Exception(e, $"{displayName} stop"); }
    }

    void Report(bool success)
    {
        var cb = _onFinish;
        _onFinish = null;
        if (cb == null) return;
        try { cb(success); }
        catch (Exception e) { Log.Exception(e, $"{displayName} finish callback"); }
    }

    protected abstract void OnGraphStart();
    protected abstract void OnGraphUpdate();
    protected abstract void OnGraphStop();

    protected override void OnStart()
    {
        if (startOnStart && !_running) StartBehaviour();
    }

    protected override void OnUpdate()
    {
        if (!_running) return;
        try { OnGraphUpdate(); }
        catch (Exception e)
        {
            Log.Exception(e, $"{displayName} update");
            Finish(false);
        }
    }

    protected override void OnDisable()
    {
        if (_running) { Halt(); _onFinish = null; }
    }
}
