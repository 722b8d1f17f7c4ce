using System.Diagnostics;

namespace Platform.Authoring;

/// <summary>
/// Notices changes under content folders. The operating system's notifications arrive on a
/// worker thread and only raise a flag with the time of the last one; whoever polls (the frame
/// loop, the check loop) looks at the flag and the files themselves. Tests can raise the flag
/// with <see cref="Notify"/> and leave the operating system out.
/// </summary>
public sealed class ContentWatch : IDisposable
{
    readonly List<FileSystemWatcher> _watchers = new();
    readonly Stopwatch _clock = Stopwatch.StartNew();
    long _lastChangeTicks = -1;
    int _pending;
    volatile bool _disposed;

    /// <summary>Watches these folders and everything below them; <paramref name="useFileEvents"/> false leaves the flag to <see cref="Notify"/>.</summary>
    public ContentWatch(IEnumerable<string> folders, bool useFileEvents = true)
    {
        if (!useFileEvents) return;
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder)) continue;
            var w = new FileSystemWatcher(folder)
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
            };
            w.Changed += OnEvent;
            w.Created += OnEvent;
            w.Deleted += OnEvent;
            w.Renamed += OnEvent;
            w.Error += (_, _) => Notify();
            w.EnableRaisingEvents = true;
            _watchers.Add(w);
        }
    }

    /// <summary>Whether operating-system notifications are being received.</summary>
    public bool isWatching => !_disposed && _watchers.Count > 0;

    /// <summary>Time since start-up, in the same units as <see cref="lastChange"/>.</summary>
    public TimeSpan now => _clock.Elapsed;

    /// <summary>When the last change was noticed (since this watch started), or null before any.</summary>
    public TimeSpan? lastChange
    {
        get
        {
            var t = Interlocked.Read(ref _lastChangeTicks);
            return t < 0 ? null : TimeSpan.FromTicks(t);
        }
    }

    void OnEvent(object sender, FileSystemEventArgs e) => Notify();

    /// <summary>Something under the folders changed.</summary>
    public void Notify()
    {
        if (_disposed) return;
        Interlocked.Exchange(ref _lastChangeTicks, _clock.Elapsed.Ticks);
        Interlocked.Exchange(ref _pending, 1);
    }

    /// <summary>
    /// True once the files have been quiet for <paramref name="settle"/> since a change (editors
    /// write a file in several steps); the flag is then cleared.
    /// </summary>
    public bool TakeSettledChange(TimeSpan settle)
    {
        if (Volatile.Read(ref _pending) == 0) return false;
        var last = lastChange;
        if (last == null || _clock.Elapsed - last.Value < settle) return false;
        return Interlocked.Exchange(ref _pending, 0) == 1;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var w in _watchers)
        {
            w.EnableRaisingEvents = false;
            w.Dispose();
        }
        _watchers.Clear();
    }
}
