/*
 * Records app events through an AnalyticsFile and answers initialisation and link requests from
 * the options after a scheduled delay. Init turns isInitialized on only when its delayed answer
 * runs, and LogAppEvent drops events until then, so callers wait for onInitComplete before
 * logging. ActivateApp and the two link requests do not depend on that flag.
 */
namespace Platform.Services;

using Platform.Diagnostics;

/// <summary>
/// Local stand-in of the app-events and app-links provider. Initialisation answers on the main
/// loop a frame or more later; the launch's app link is <see cref="ServiceOptions.deepLink"/>
/// and the install's deferred app link <see cref="ServiceOptions.deferredDeepLink"/>. What it
/// receives goes to <c>analytics/facebook.jsonl</c>.
/// </summary>
public sealed class FacebookStandIn : IFacebookSdk
{
    readonly ServiceOptions _options;
    readonly ServiceScheduler _scheduler;
    readonly AnalyticsFile _file;

    public FacebookStandIn(ServiceOptions options)
    {
        _options = options;
        _scheduler = ServiceScheduler.current;
        _file = new AnalyticsFile("facebook", options.verbose);
    }

    public bool isInitialized { get; private set; }
    /// <summary>How many initialisations were started.</summary>
    public int initCount { get; private set; }
    public string path => _file.path;

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        // Counted at the call, not at completion: two quick calls give 2 while isInitialized is
        // still false, and each call schedules its own answer.
        initCount++;
        _scheduler.After(_options.facebookInitSeconds, () =>
        {
            // Set before onInitComplete runs, so an event logged from inside that callback is
            // written, not dropped.
            isInitialized = true;
            _file.Write("initialize");
            onInitComplete();
        });
    }

    public void ActivateApp() => _file.Write("activate_app");

    public void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object?>? parameters)
    {
        if (!isInitialized)
        {
            Log.Warning($"facebook: app event '{name}' logged before initialisation; dropped");
            return;
        }
        _file.Write("app_event", w =>
        {
            w.WriteString("name", name);
            // The property is written even without a value: null for both valueToSum and
            // parameters gives "valueToSum": null and an empty "params" object.
            w.WritePropertyName("valueToSum");
            if (valueToSum is { } v) AnalyticsFile.WriteDouble(w, v); else w.WriteNullValue();
            w.WriteStartObject("params");
            if (parameters != null)
            {
                foreach (var (k, value) in parameters)
                {
                    w.WritePropertyName(k);
                    AnalyticsFile.WriteValue(w, value);
                }
            }
            w.WriteEndObject();
        });
    }

    public void GetAppLink(Action<AppLinkResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // The link is picked at the call, not when the delay ends.
        var url = _options.deepLink;
        _scheduler.After(_options.appLinkSeconds, () => callback(new AppLinkResult(url)));
    }

    public void FetchDeferredAppLink(Action<AppLinkResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var url = _options.deferredDeepLink;
        _scheduler.After(_options.deferredAppLinkSeconds, () => callback(new AppLinkResult(url)));
    }
}
