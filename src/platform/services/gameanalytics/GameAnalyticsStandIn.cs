/*
 * Appends design events to an AnalyticsFile, with a flag that Initialize sets once and
 * NewDesignEvent checks only to warn.
 */
namespace Platform.Services;

using Platform.Diagnostics;

/// <summary>Local stand-in of the design-event provider; writes to <c>analytics/gameanalytics.jsonl</c>.</summary>
public sealed class GameAnalyticsStandIn(ServiceOptions options) : IGameAnalyticsSdk
{
    readonly AnalyticsFile _file = new("gameanalytics", options.verbose);

    public bool isInitialized { get; private set; }
    public string path => _file.path;

    public void Initialize()
    {
        // Repeated calls return here, so one instance records a single "initialize" entry.
        if (isInitialized) return;
        isInitialized = true;
        _file.Write("initialize");
    }

    public void NewDesignEvent(string eventId)
    {
        // An early event is still written after the warning.
        if (!isInitialized) Log.Warning($"gameanalytics: design event '{eventId}' sent before initialisation");
        _file.Write("design", w => w.WriteString("id", eventId));
    }
}
