using System.Collections;

namespace Vorn.Core;

/// <summary>Learns an install's origin from one provider; the defaults take part and do nothing.</summary>
public class AttributionSourceBase : SourceBase
{
    public override bool QueryActive() => true;
    public override IEnumerator InitializeBeforeConsent() => Done();
    public override IEnumerator InitializeAfterConsent() => Done();
    public override bool IsReady() => true;

    protected void SendAttributionToAnalytics(string source, string campaign, string medium, string creative)
        => AnalyticsService.InstallAttribution(source, campaign, medium, creative);

    protected void TriggerDeepLink(string url) => AttributionService.RaiseDeepLink(url);
}
