namespace Platform.Services;

using Platform.Core;

public enum ProviderTaskStatus
{
    Running = 0,
    Completed = 1,
    Faulted = 2,
    Canceled = 3,
}

/// <summary>
/// An asynchronous request to an outside provider. It may end on any thread; the game polls
/// <see cref="isDone"/> from the main loop (or yields the task from a routine).
/// </summary>
public sealed class ProviderTask : IWaitable
{
    volatile int _status;

    public ProviderTaskStatus status => (ProviderTaskStatus)_status;
    public bool isDone => _status != (int)ProviderTaskStatus.Running;
    public bool isCompleted => status == ProviderTaskStatus.Completed;
    public bool isFaulted => status == ProviderTaskStatus.Faulted;
    public bool isCanceled => status == ProviderTaskStatus.Canceled;
    /// <summary>Why the task faulted or was canceled, for the log.</summary>
    public string? error { get; private set; }

    public bool Complete() => End(ProviderTaskStatus.Completed, null);
    public bool Fail(string reason) => End(ProviderTaskStatus.Faulted, reason);
    public bool Cancel(string reason) => End(ProviderTaskStatus.Canceled, reason);

    /// <summary>Ends the task once; later calls are ignored and answer false.</summary>
    bool End(ProviderTaskStatus s, string? reason)
    {
        lock (this)
        {
            if (isDone) return false;
            error = reason;
            _status = (int)s;
            return true;
        }
    }
}
