using System.Collections;

namespace Vorn.Core;

/// <summary>Carries analytics to one outside provider; the defaults take part and do nothing.</summary>
public class AnalyticsSourceBase : SourceBase
{
    public override bool QueryActive() => true;
    public override IEnumerator InitializeBeforeConsent() => Done();
    public override IEnumerator InitializeAfterConsent() => Done();
    public override bool IsReady() => true;

    public virtual void TrackEvent(string eventName, Dictionary<string, object?> parameters) { }
    public virtual void SetUserProperty(string propName, string propValue) { }
    public virtual void InstallAttribution(string source, string campaign, string medium, string creative) { }
}
