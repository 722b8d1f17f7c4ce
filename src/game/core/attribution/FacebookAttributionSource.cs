using System.Collections;

namespace Vorn.Core;

/// <summary>
/// Reads the campaign of the launch's app link (or the install's deferred one): announces the
/// raw link, takes source, campaign, medium and creative from its query, and reports them. The
/// link is only read here; it never names a file, a command or a query of ours.
/// </summary>
public class FacebookAttributionSource : AttributionSourceBase
{
    FacebookWrapper? _facebook;

    public override IEnumerator InitializeBeforeConsent()
    {
        _facebook = FacebookWrapper.FindOrCreate();
        _facebook.Init();
        _facebook.RegisterDeeplinkAction(OnDeeplink);
        return Done();
    }

    void OnDeeplink(string url)
    {
        TriggerDeepLink(url);
        var (source, campaign, medium, creative) = ParseCampaign(url);
        if (!string.IsNullOrEmpty(source)) SendAttributionToAnalytics(source, campaign, medium, creative);
    }

    /// <summary>The campaign fields of a link's query; values are taken as written (not percent-decoded).</summary>
    internal static (string source, string campaign, string medium, string creative) ParseCampaign(string url)
    {
        string source = "", campaign = "", medium = "", creative = "";
        foreach (var raw in url.Split('?', '&'))
        {
            var piece = raw.Trim();
            if (Starts(piece, "utm_source=", "source=")) source = Strip(piece, "utm_source=", "source=");
            else if (Starts(piece, "utm_campaign=", "campaign=")) campaign = Strip(piece, "utm_campaign=", "campaign=");
            else if (Starts(piece, "utm_medium=", "medium=")) medium = Strip(piece, "utm_medium=", "medium=");
            else if (Starts(piece, "utm_creative=", "creative=")) creative = Strip(piece, "utm_creative=", "creative=");
        }
        if (!string.IsNullOrEmpty(campaign))
        {
            if (string.IsNullOrEmpty(medium)) medium = "cpm";
            if (string.IsNullOrEmpty(source)) source = "facebook";
        }
        return (source, campaign, medium, creative);
    }

    static bool Starts(string piece, string a, string b)
        => piece.StartsWith(a, StringComparison.Ordinal) || piece.StartsWith(b, StringComparison.Ordinal);

    static string Strip(string piece, string a, string b)
        => piece.Replace(a, "", StringComparison.Ordinal).Replace(b, "", StringComparison.Ordinal);
}
