using System.Collections;

namespace Vorn.Core;

using Platform.Services;

/// <summary>
/// The game's own events as design events (without parameters). The framework's events, whose
/// names start with "vn_", are not sent.
/// </summary>
public class GameAnalyticsSource : AnalyticsSourceBase
{
    IGameAnalyticsSdk? _sdk;

    public override IEnumerator InitializeBeforeConsent()
    {
        _sdk = ServiceProviders.gameAnalytics;
        _sdk.Initialize();
        return Done();
    }

    public override void TrackEvent(string eventName, Dictionary<string, object?> parameters)
    {
        if (eventName.StartsWith("vn_", StringComparison.Ordinal)) return;
        (_sdk ??= ServiceProviders.gameAnalytics).NewDesignEvent(eventName);
    }
}
