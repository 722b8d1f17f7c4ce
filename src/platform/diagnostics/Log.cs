namespace Platform.Diagnostics;

using Platform.Storage;

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

public readonly record struct LogEntry(LogLevel level, string message, DateTime utc);

/// <summary>
/// The game's debug log. Every line goes to each attached sink; hosts attach stderr and a log
/// file, tests attach a capture.
/// </summary>
public static class Log
{
    // Sinks belong to the flow of work that attached them and to what it starts, so a test's
    // capture hears its own game only, even with other tests running beside it.
    static readonly AsyncLocal<Action<LogEntry>[]?> _sinks = new();

    /// <summary>Lowest level written to the sinks; info lines can be silenced by a host.</summary>
    public static LogLevel minimumLevel = LogLevel.Info;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, string? context = null)
        => Write(LogLevel.Error, context == null ? e.ToString() : context + ": " + e);

    public static void Write(LogLevel level, string message)
    {
        if (level < minimumLevel) return;
        var entry = new LogEntry(level, message, DateTime.UtcNow);
        var sinks = _sinks.Value ?? Array.Empty<Action<LogEntry>>();
        for (int i = 0; i < sinks.Length; i++)
        {
            try { sinks[i](entry); }
            catch { /* a broken sink must not take the game down */ }
        }
    }

    public static IDisposable AddSink(Action<LogEntry> sink)
    {
        _sinks.Value = (_sinks.Value ?? Array.Empty<Action<LogEntry>>()).Append(sink).ToArray();
        return new SinkHandle(sink);
    }

    public static void RemoveSink(Action<LogEntry> sink)
    {
        if (_sinks.Value is { } sinks) _sinks.Value = sinks.Where(s => s != sink).ToArray();
    }

    public static string Format(LogEntry e)
    {
        string lvl = e.level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        return $"{e.utc:HH:mm:ss.fff} {lvl} {e.message}";
    }

    sealed class SinkHandle(Action<LogEntry> sink) : IDisposable
    {
        public void Dispose() => RemoveSink(sink);
    }
}

/// <summary>Collects log lines, for tests and tools.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<LogEntry> _entries = new();
    readonly IDisposable _handle;

    public LogCapture() => _handle = Log.AddSink(e => { lock (_entries) _entries.Add(e); });

    public IReadOnlyList<LogEntry> entries { get { lock (_entries) return _entries.ToArray(); } }
    public IEnumerable<string> Messages(LogLevel level) => entries.Where(e => e.level == level).Select(e => e.message);
    public bool Contains(string fragment, LogLevel? level = null)
        => entries.Any(e => (level == null || e.level == level) && e.message.Contains(fragment, StringComparison.Ordinal));
    public void Clear() { lock (_entries) _entries.Clear(); }
    public void Dispose() => _handle.Dispose();
}

/// <summary>Writes log lines to a file, one per line, flushed as they come.</summary>
public sealed class FileLogSink : IDisposable
{
    readonly StreamWriter _writer;
    readonly IDisposable _handle;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        _handle = Log.AddSink(e => { lock (_writer) _writer.WriteLine(Log.Format(e)); });
    }

    public void Dispose()
    {
        _handle.Dispose();
        lock (_writer)
        {
            // On a full disk the last lines cannot be written; closing must not end the game.
            try { _writer.Dispose(); }
            catch (IOException) { }
        }
    }
}
