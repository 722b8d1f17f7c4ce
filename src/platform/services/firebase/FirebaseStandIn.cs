/*
 * Simulates the provider's start-up check and records its analytics calls. CheckAndFixDependencies
 * schedules a worker callback that either reports failure or publishes the default app and reports
 * success. Until a check succeeds defaultApp is null, while remoteConfig and analytics exist from
 * construction and do not wait for the check.
 */
namespace Platform.Services;

/// <summary>
/// Local stand-in of the remote-settings and analytics provider. The availability check
/// answers on a pool thread after <see cref="ServiceOptions.firebaseCheckSeconds"/>, and fails
/// when <see cref="ServiceOptions.firebaseUnavailable"/> is set.
/// </summary>
public sealed class FirebaseStandIn : IFirebaseSdk
{
    readonly ServiceOptions _options;
    readonly ServiceScheduler _scheduler;
    /// <summary>
    /// Volatile because the check assigns it on a worker while defaultApp may be read on another
    /// thread.
    /// </summary>
    volatile FirebaseApp? _app;

    public FirebaseStandIn(ServiceOptions options)
    {
        _options = options;
        _scheduler = ServiceScheduler.current;
        remoteConfig = new RemoteConfigStandIn(options);
        analytics = new FirebaseAnalyticsStandIn(options);
    }

    public FirebaseApp? defaultApp => _app;
    public IRemoteConfig remoteConfig { get; }
    public IFirebaseAnalytics analytics { get; }

    public void CheckAndFixDependencies(Action<DependencyStatus> continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        _scheduler.AfterOnWorker(_options.firebaseCheckSeconds, () =>
        {
            // Failure returns before _app is assigned, so a first check that fails leaves
            // defaultApp null.
            if (_options.firebaseUnavailable)
            {
                continuation(DependencyStatus.UnavailableOther);
                return;
            }
            // Assigned before the continuation runs, so code reacting to Available already finds
            // defaultApp set.
            _app = new FirebaseApp("[DEFAULT]");
            continuation(DependencyStatus.Available);
        });
    }
}

/// <summary>Writes what the analytics side of the provider receives to <c>analytics/firebase.jsonl</c>.</summary>
public sealed class FirebaseAnalyticsStandIn(ServiceOptions options) : IFirebaseAnalytics
{
    readonly AnalyticsFile _file = new("firebase", options.verbose);

    public string path => _file.path;

    /// <summary>
    /// Writes an empty "params" object, so events from both overloads have the same shape.
    /// </summary>
    public void LogEvent(string name) => _file.Write("event", w =>
    {
        w.WriteString("name", name);
        w.WriteStartObject("params");
        w.WriteEndObject();
    });

    public void LogEvent(string name, params FirebaseParameter[] parameters) => _file.Write("event", w =>
    {
        w.WriteString("name", name);
        w.WriteStartObject("params");
        foreach (var p in parameters)
        {
            w.WritePropertyName(p.name);
            // The kind decides which field is read, as the others hold only fillers: Of("n", 5L)
            // has number 0 and writes 5 from integer.
            switch (p.kind)
            {
                case FirebaseParameterKind.Integer: w.WriteNumberValue(p.integer); break;
                case FirebaseParameterKind.Double: AnalyticsFile.WriteDouble(w, p.number); break;
                default: w.WriteStringValue(p.text); break;
            }
        }
        w.WriteEndObject();
    });

    public void SetUserProperty(string name, string? value) => _file.Write("user_property", w =>
    {
        w.WriteString("name", name);
        // A null value is written as JSON null, so the property stays present.
        w.WriteString("value", value);
    });
}
