/*
 * Forwards analytics events to the wrapper that InitializeBeforeConsent finds or creates and
 * starts. Events tracked before the wrapper reports ready are dropped, not queued.
 */
using System.Collections;

namespace Vorn.Core;

/// <summary>Analytics as app events, through the shared <see cref="FacebookWrapper"/>; names pass unchanged.</summary>
public class FacebookAnalyticsSource : AnalyticsSourceBase
{
    FacebookWrapper? _facebook;

    public override IEnumerator InitializeBeforeConsent()
    {
        _facebook = FacebookWrapper.FindOrCreate();
        _facebook.Init();
        return Done();
    }

    public override bool IsReady() => _facebook != null && _facebook.IsReady();

    public override void TrackEvent(string eventName, Dictionary<string, object?> parameters)
    {
        if (!IsReady()) return;
        // Hands over a copy, so later changes to the caller's dictionary don't reach it; null is
        // passed on as null because the copy constructor throws on it.
        _facebook!.TrackEvent(eventName, parameters == null ? null : new Dictionary<string, object?>(parameters));
    }

    public override void SetUserProperty(string propName, string propValue) { }
    public override void InstallAttribution(string source, string campaign, string medium, string creative) { }
}
