using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Platform.Services;

using Platform.Actions;
using Platform.Content;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Storage;

/// <summary>
/// Local stand-in of remote configuration. A fetch reads a JSON object of key: value from a file
/// or an http(s) URL (<see cref="ServiceOptions.remoteConfig"/>, by default
/// <c>content/remote-config.json</c>), within <see cref="ServiceOptions.remoteFetchTimeoutSeconds"/>.
/// Values are text, as on the real service: numbers and yes/no values are kept as written.
/// The stand-in's round trip to the file begins when the provider starts (with its availability
/// check), as a real SDK opens its connection early: a fetch asked for later answers
/// <see cref="ServiceOptions.remoteFetchSeconds"/> after that start, or in the next frame when
/// that time has passed. The fetch still only ends after it was asked for.
/// <para>
/// Every successful fetch is cached in <c>&lt;data-dir&gt;/remote-config-cache.json</c> when it is
/// activated. Activating after a failed or timed-out fetch brings back that cache: the
/// configuration last obtained, possibly in an earlier run. A cache file that does not parse is
/// kept aside as <c>remote-config-cache.json.corrupt-&lt;time&gt;</c> and the run goes on without it.
/// </para>
/// </summary>
public sealed class RemoteConfigStandIn : IRemoteConfig
{
    public const string CacheFileName = "remote-config-cache.json";
    static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };

    readonly ServiceOptions _options;
    readonly ServiceScheduler _scheduler;
    readonly string _source;
    readonly string _sourceLabel;
    readonly string _cachePath;
    readonly object _gate = new();
    Dictionary<string, string>? _fetched;      // guarded by _gate: the last successful fetch of this run
    Dictionary<string, string> _active = new(StringComparer.Ordinal);
    readonly double _startedAt;

    public RemoteConfigStandIn(ServiceOptions options)
    {
        _options = options;
        _scheduler = ServiceScheduler.current;
        var contentRoot = Engine.Require().options.contentRoot;
        _source = string.IsNullOrWhiteSpace(options.remoteConfig) ? Path.Combine(contentRoot, "remote-config.json") : options.remoteConfig!;
        _sourceLabel = IsUrl(_source) ? RedactUrl(_source) : _source;
        _cachePath = Path.Combine(App.dataDir, CacheFileName);
        _startedAt = Engine.Require().clock.realtimeSinceStartup;
        // The round trip to a file begins now: it is read and parsed on a worker, and the fetch
        // hands on what it found when its answer is due.
        if (!IsUrl(_source)) _early = Task.Run(ReadSource);
    }

    Task<(Dictionary<string, string>? values, string? problem)>? _early;

    public string cachePath => _cachePath;
    public IReadOnlyCollection<string> keys => _active.Keys;

    public string GetString(string key) => _active.TryGetValue(key, out var v) ? v : "";

    public ProviderTask Fetch(TimeSpan cacheExpiration)
    {
        var task = new ProviderTask();
        if (cacheExpiration > TimeSpan.Zero && File.Exists(_cachePath) &&
            DateTime.UtcNow - File.GetLastWriteTimeUtc(_cachePath) < cacheExpiration && ReadCache() is { } cached)
        {
            lock (_gate) _fetched = cached;
            task.Complete();
            return task;
        }

        var cancel = new CancellationTokenSource();
        if (IsUrl(_source)) StartHttp(task, cancel.Token);
        else
        {
            double left = _startedAt + _options.remoteFetchSeconds - Engine.Require().clock.realtimeSinceStartup;
            _scheduler.AfterOnWorker(Math.Max(0, left), () => FinishFromFile(task));
        }

        // The time-out runs on the engine's real-time clock, so a headless run times out on the
        // same frame every time; the request itself is abandoned as well.
        float limit = _options.remoteFetchTimeoutSeconds;
        _scheduler.After(limit, () =>
        {
            if (task.Cancel($"no answer within {limit.ToString(CultureInfo.InvariantCulture)} s")) cancel.Cancel();
        });
        return task;
    }

    void StartHttp(ProviderTask task, CancellationToken token)
    {
        var url = _source;
        Task.Run(async () =>
        {
            try
            {
                using var reply = await Http.GetAsync(url, token).ConfigureAwait(false);
                if (!reply.IsSuccessStatusCode)
                {
                    task.Fail($"the server answered {(int)reply.StatusCode} {reply.ReasonPhrase}");
                    return;
                }
                var text = await reply.Content.ReadAsStringAsync(token).ConfigureAwait(false);
                Finish(task, text, _sourceLabel);
            }
            catch (OperationCanceledException) { task.Cancel("canceled"); }
            // Whatever goes wrong with the reply fails the fetch at once instead of waiting for the time-out.
            catch (Exception e) { task.Fail(e.Message); }
        });
    }

    void FinishFromFile(ProviderTask task)
    {
        // The first fetch takes the round trip begun at the start; a later one reads again.
        var early = Interlocked.Exchange(ref _early, null);
        var (values, problem) = early != null ? early.GetAwaiter().GetResult() : ReadSource();
        Finish(task, values, problem);
    }

    (Dictionary<string, string>? values, string? problem) ReadSource()
    {
        string text;
        try { text = File.ReadAllText(_source, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, e is FileNotFoundException or DirectoryNotFoundException ? $"{_sourceLabel} does not exist" : e.Message);
        }
        return TryParse(text, _sourceLabel, out var values, out var problem) ? (values, null) : (null, problem);
    }

    void Finish(ProviderTask task, string text, string label)
    {
        var ok = TryParse(text, label, out var values, out var problem);
        Finish(task, ok ? values : null, problem);
    }

    void Finish(ProviderTask task, Dictionary<string, string>? values, string? problem)
    {
        if (values == null)
        {
            task.Fail(problem!);
            return;
        }
        lock (_gate)
        {
            if (task.isDone) return; // timed out meanwhile: a late answer is not used
            _fetched = values;
            task.Complete();
        }
    }

    public bool Activate()
    {
        Dictionary<string, string>? fresh;
        lock (_gate) fresh = _fetched;
        if (fresh != null)
        {
            if (ReferenceEquals(fresh, _active)) return false;
            _active = fresh;
            WriteCache(fresh);
            return true;
        }
        if (ReadCache() is { } cached)
        {
            _active = cached;
            Log.Info($"remote configuration: using the configuration cached in {_cachePath}");
            return true;
        }
        return false;
    }

    // ---- parsing ----
    /// <summary>Reads a JSON object of key: value; every value becomes text.</summary>
    public static bool TryParse(string text, string label, out Dictionary<string, string> values, out string? problem)
    {
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"{label}: line 1: expected a JSON object of \"key\": value";
                return false;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                values[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString() ?? "",
                    JsonValueKind.Null => "",
                    _ => p.Value.GetRawText(),
                };
            }
            return true;
        }
        catch (JsonException e)
        {
            problem = $"{label}: line {(e.LineNumber ?? 0) + 1}: expected a JSON object of \"key\": value ({FirstSentence(e.Message)})";
            return false;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or DecoderFallbackException)
        {
            // Text the reader accepts but cannot turn into strings, e.g. a lone surrogate "\ud800".
            values.Clear();
            problem = $"{label}: expected a JSON object of \"key\": value with readable text ({FirstSentence(e.Message)})";
            return false;
        }
    }

    static string FirstSentence(string message)
    {
        int dot = message.IndexOf(". ", StringComparison.Ordinal);
        return dot < 0 ? message : message[..dot];
    }

    // ---- the cache ----
    Dictionary<string, string>? ReadCache()
    {
        if (!File.Exists(_cachePath)) return null;
        string text;
        try { text = File.ReadAllText(_cachePath, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            Log.Warning($"remote configuration: cannot read the cache {_cachePath}: {e.Message}");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object &&
                doc.RootElement.TryGetProperty("values", out var v) && v.ValueKind == JsonValueKind.Object &&
                TryParse(v.GetRawText(), _cachePath, out var values, out _))
                return values;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException) { }
        KeepAside();
        return null;
    }

    void KeepAside()
    {
        var aside = _cachePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Move(_cachePath, aside, overwrite: true);
            Log.Warning($"remote configuration: the cache {_cachePath} is damaged; kept it as {aside} and went on without it");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"remote configuration: the cache {_cachePath} is damaged and could not be moved aside ({e.Message}); ignoring it");
        }
    }

    void WriteCache(Dictionary<string, string> values)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_cachePath)!);
            var tmp = _cachePath + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteString("fetchedUtc", DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture));
                w.WriteStartObject("values");
                foreach (var (k, v) in values) w.WriteString(k, v);
                w.WriteEndObject();
                w.WriteEndObject();
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _cachePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"remote configuration: cannot write the cache {_cachePath}: {e.Message}");
        }
    }

    // ---- sources ----
    static bool IsUrl(string s)
        => s.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || s.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The URL without user name, password or query, which may carry keys, for the log.</summary>
    public static string RedactUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return "(an unreadable URL)";
        var shown = u.GetLeftPart(UriPartial.Path);
        if (!string.IsNullOrEmpty(u.UserInfo)) shown = shown.Replace(u.UserInfo + "@", "", StringComparison.Ordinal);
        return string.IsNullOrEmpty(u.Query) ? shown : shown + "?…";
    }

    /// <summary>Where the configuration is read from, for the log.</summary>
    public string sourceLabel => _sourceLabel;
}
