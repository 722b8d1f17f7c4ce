using System.Numerics;

namespace Nature.Demo;

using Platform.Content;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Hosting;

/// <summary>
/// Plays a demo's <see cref="DemoScript"/> against a running engine. Call <see cref="BeforeFrame"/>
/// before every engine frame: it writes the pretend finger for that frame and checks what the
/// frames before did. The script ends passed after its last step, or failed at the first check
/// that does not hold (or the first warning in the log, unless the script allows them).
/// </summary>
public sealed class ScriptRunner : IDisposable
{
    readonly DemoScript _script;
    readonly string _name;
    readonly List<string> _info = new();
    readonly IDisposable _sink;
    readonly object _gate = new();
    string? _warning;
    int _forgotten;
    int _index = -1;

    public ScriptRunner(Engine engine, DemoScript script, string name)
    {
        this.engine = engine;
        _script = script;
        _name = name;
        _sink = Log.AddSink(OnLog);
    }

    /// <summary>The script of a demo, from resources/Scripts/; a missing script is a content error.</summary>
    public static ScriptRunner For(Engine engine, string demo)
    {
        var script = engine.resources.Load<DemoScript>(DemoScript.Folder + demo)
                     ?? throw new ContentException($"resources/{DemoScript.Folder}{demo}.yaml", 0, $"the demo '{demo}' has no step script");
        return new ScriptRunner(engine, script, demo);
    }

    public Engine engine { get; }
    public bool isDone { get; private set; }
    /// <summary>Why the script failed, naming the step; null while it runs and when it passed.</summary>
    public string? failure { get; private set; }
    public bool passed => isDone && failure == null;
    /// <summary>Where the pretend finger last went down.</summary>
    internal Vector2 finger;

    void OnLog(LogEntry e)
    {
        lock (_gate)
        {
            if (e.level == LogLevel.Info) _info.Add(e.message);
            else _warning ??= e.message;
        }
    }

    internal int LogLines(string start)
    {
        lock (_gate)
        {
            int n = 0;
            for (int i = _forgotten; i < _info.Count; i++)
                if (_info[i].StartsWith(start, StringComparison.Ordinal)) n++;
            return n;
        }
    }

    internal void ForgetLog()
    {
        lock (_gate) _forgotten = _info.Count;
    }

    /// <summary>Runs the steps that are due before this frame; false once the script has ended.</summary>
    public bool BeforeFrame()
    {
        if (isDone) return false;
        try
        {
            if (_index < 0) Next();
            while (_index < _script.steps.Count)
            {
                CheckWarnings();
                if (!_script.steps[_index].Advance(this)) return true;
                Next();
            }
            CheckWarnings();
            isDone = true;
            Log.Info($"script {_name}: passed ({_script.steps.Count} steps)");
        }
        catch (ScriptFailure e)
        {
            Fail(e.Message);
        }
        return false;
    }

    void Next()
    {
        _index++;
        if (_index >= _script.steps.Count) return;
        var step = _script.steps[_index];
        Log.Info($"script {_name}: step {_index + 1}, {step.Describe()}");
        step.Begin(this);
    }

    void CheckWarnings()
    {
        string? warning;
        lock (_gate) warning = _warning;
        if (warning != null && !_script.allowWarnings) throw new ScriptFailure($"the log has a warning or error: {warning}");
    }

    void Fail(string why)
    {
        isDone = true;
        var step = _index >= 0 && _index < _script.steps.Count ? $"step {_index + 1} ({_script.steps[_index].Describe()})" : "the end";
        failure = $"script {_name} failed at {step}: {why}";
        _sink.Dispose();
        Log.Error(failure);
    }

    /// <summary>Plays the whole script on a headless host, a frame at a time, up to a frame limit.</summary>
    public void RunHeadless(HeadlessHost host, int maxFrames = 60 * 600)
    {
        for (int i = 0; i < maxFrames && BeforeFrame(); i++) host.Step();
        if (!isDone) Fail($"still running after {maxFrames} frames");
    }

    public void Dispose() => _sink.Dispose();
}
