/*
 * Builds a production configuration from androidAppToken and starts the provider with it in the
 * before-consent phase. That phase ends without waiting for the provider, and IsReady keeps the
 * base class's constant true.
 */
using System.Collections;

namespace Vorn.Core;

using Platform.Services;

/// <summary>Starts the install-attribution provider, which attributes on its own; nothing goes to analytics from here.</summary>
public class AdjustAttributionSource : AttributionSourceBase
{
    [Comment("App token for iOS builds; not read on this platform.", CommentType.Info, 0)]
    public string iosAppToken = "";
    [Comment("App token; without one the source stays out.", CommentType.Warning, 1)]
    public string androidAppToken = "";

    public override bool QueryActive() => !string.IsNullOrEmpty(androidAppToken);

    public override IEnumerator InitializeBeforeConsent()
    {
        // The log level goes into the configuration before Start, which is what receives it.
        var config = new AdjustConfig(androidAppToken, AdjustEnvironment.Production, allowSuppressLogLevel: true);
        config.SetLogLevel(AdjustLogLevel.Info);
        ServiceProviders.adjust.Start(config);
        return Done();
    }
}
