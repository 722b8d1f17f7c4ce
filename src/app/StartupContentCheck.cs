using System.Diagnostics;

namespace Nature.App;

using Platform.Authoring;
using Platform.Content;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Scenes;

/// <summary>
/// The check of all content at start-up: what the registry and the story's flow can reach is
/// read and checked on a worker thread while the game starts, and each problem is logged once
/// as a warning, so an author sees all of them at once. It never stops the game: a broken part
/// shows its own "could not be opened" screen when it is reached. It reads through the game's
/// own library (which takes loads from any thread), so what it reads is what the game later
/// uses: each file is read and built once, not once for the check and again for play, and the
/// collector has half as much to go through while the first screens play.
/// </summary>
public sealed class StartupContentCheck : IDisposable
{
    readonly CancellationTokenSource _cancel = new();
    readonly Task _task;

    /// <param name="after">Work the check waits for before it starts (none: it starts at once).</param>
    public StartupContentCheck(Engine engine, Task? after = null)
    {
        var token = _cancel.Token;
        // What the worker reads of the engine is made here, on the main thread.
        _ = engine.scenes.names;
        _ = engine.resources;
        _task = (after ?? Task.CompletedTask).ContinueWith(_ =>
        {
            var clock = Stopwatch.StartNew();
            var (problems, scenes, templates) = ContentChecker.Run(engine, engine.resources, null, token);
            if (token.IsCancellationRequested) return;
            foreach (var p in problems) Log.Warning(p.ToString());
            Log.Info($"content checked at start-up: {scenes} scenes and {templates} templates in {clock.Elapsed.TotalMilliseconds:0} ms, {problems.Count} problem{(problems.Count == 1 ? "" : "s")}");
        }, token, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Waits for the check to end (tests); false when it did not end in time.</summary>
    public bool Wait(TimeSpan timeout) => Ended(timeout);

    // Waits without rethrowing: a check called off ends cancelled, and rethrowing that would
    // capture a stack trace with its source lines, reading the program's symbol files on the
    // way out of every run.
    bool Ended(TimeSpan timeout) => _task.IsCompleted || ((IAsyncResult)_task).AsyncWaitHandle.WaitOne(timeout);

    /// <summary>Stops a check still running and waits for its thread to let go.</summary>
    public void Dispose()
    {
        _cancel.Cancel();
        if (!Ended(TimeSpan.FromSeconds(5))) Log.Warning("the start-up content check did not stop within 5 s");
        else if (_task.IsFaulted) Log.Exception(_task.Exception!.GetBaseException(), "the start-up content check");
        _cancel.Dispose();
    }
}
