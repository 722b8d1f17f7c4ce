/*
 * Follows a campaign link from its query text to the firebase events and user properties, and
 * checks how the adjust source starts. ParseCampaign is tested directly with links and expected
 * fields. The other tests use Launch, which sets up the services without stepping them, so that a
 * test can still attach a listener before the link is delivered. Dispose cleans up the bed held in
 * the field.
 */
using Vorn.Core;

namespace Game.Tests;

using Platform.Diagnostics;
using Platform.Services;
using Platform.Storage;

public class AttributionTests : IDisposable
{
    ServiceBed? _bed;

    public void Dispose()
    {
        _bed?.Dispose();
        _bed?.DeleteFolder();
    }

    /// <summary>
    /// Expected fields are source, campaign, medium and creative. A campaign without a source gets
    /// facebook, and without a medium cpm; a source alone gets no defaults. Of a repeated key the
    /// last one wins, spaces around a pair are trimmed, and percent escapes stay encoded. A second
    /// "source=" inside a value disappears, so xsource=y gives xy.
    /// </summary>
    [Theory]
    [InlineData("https://nature.example/open?utm_campaign=spring", "facebook|spring|cpm|")]
    [InlineData("https://nature.example/open?utm_source=newsletter", "newsletter|||")]
    [InlineData("https://nature.example/open?ref=home&x=1", "|||")]
    [InlineData("app://o?source=tv&campaign=c1&medium=video&creative=c2", "tv|c1|video|c2")]
    [InlineData("app://o?utm_source=a&utm_source=b", "b|||")]
    [InlineData("app://o?utm_source=xsource=y", "xy|||")]
    [InlineData("app://o? utm_medium=banner &utm_campaign=fall", "facebook|fall|banner|")]
    [InlineData("app://o?utm_source=caf%C3%A9&utm_creative=a%20b", "caf%C3%A9|||a%20b")]
    [InlineData("app://o?utm_source=a;rm -rf /&utm_campaign=../../etc", "a;rm -rf /|../../etc|cpm|")]
    public void Campaign_fields_come_from_the_query_as_written(string url, string expected)
    {
        var (s, c, m, cr) = FacebookAttributionSource.ParseCampaign(url);
        Assert.Equal(expected, $"{s}|{c}|{m}|{cr}");
    }

    ServiceBed Launch(string? deepLink, string token = "tok-123456")
    {
        _bed = new ServiceBed(o => o.deepLink = deepLink).WithRemote(new { vn_ab_test = "A" });
        _bed.AllServices();
        // The token is set before the first step, so that the source finds it when it starts.
        _bed.Get<AdjustAttributionSource>().androidAppToken = token;
        return _bed;
    }

    [Fact]
    public void A_campaign_link_becomes_two_events_and_the_non_empty_properties()
    {
        var bed = Launch("https://nature.example/open?utm_campaign=spring");
        var links = new List<string>();
        Action<string> listen = links.Add;
        // Attached before the services start, as the link may be delivered while they are getting
        // ready.
        AttributionService.OnDeepLink += listen;
        try
        {
            Assert.True(bed.StepUntilReady());
            bed.host.StepSeconds(1);
        }
        finally { AttributionService.OnDeepLink -= listen; }

        Assert.Equal(new[] { "https://nature.example/open?utm_campaign=spring" }, links);
        foreach (var name in new[] { FirebaseNames.EventCampaignDetails, FirebaseNames.EventAppOpen })
        {
            var p = bed.Events("firebase", name).Single().GetProperty("params");
            // Events carry all four fields in this order, with an empty creative as empty text.
            // User properties leave the empty one out, as checked below.
            Assert.Equal(new[] { "source", "medium", "campaign", "creative_name" }, p.EnumerateObject().Select(x => x.Name));
            Assert.Equal(new[] { "facebook", "cpm", "spring", "" }, p.EnumerateObject().Select(x => x.Value.GetString()));
        }
        var props = bed.UserProperties("firebase");
        Assert.Equal("facebook", props["att_source"]);
        Assert.Equal("spring", props["att_campaign"]);
        Assert.Equal("cpm", props["att_medium"]);
        Assert.False(props.ContainsKey("att_creative"));
    }

    [Theory]
    [InlineData(5000, false)]
    [InlineData(100, true)]
    public void Links_with_control_characters_are_logged_escaped_and_enormous_ones_are_refused(int padding, bool delivered)
    {
        // Holds a real line break followed by text shaped like a log line. The padding decides the
        // length: 100 extra characters pass, 5000 are refused with a warning.
        var link = "app://o?utm_source=evil\n12:00:00 ERROR forged&pad=" + new string('x', padding);
        var bed = Launch(link);
        Assert.True(bed.StepUntilReady());
        bed.host.StepSeconds(1);
        Assert.Equal(delivered, bed.UserProperties("firebase").ContainsKey("att_source"));
        Assert.DoesNotContain(bed.log.entries, e => e.message.Contains('\n'));
        if (delivered) Assert.True(bed.log.Contains("utm_source=evil\\u000a12:00:00 ERROR forged", LogLevel.Info));
        else Assert.True(bed.log.Contains("app link of", LogLevel.Warning));
    }

    [Fact]
    public void Adjust_starts_with_its_token_masked_in_the_log_and_stays_out_without_one()
    {
        var bed = Launch(null);
        Assert.True(bed.StepUntilReady());
        var adjust = (AdjustStandIn)ServiceProviders.adjust;
        Assert.Equal("tok-123456", adjust.startedWith!.appToken);
        Assert.Equal(AdjustEnvironment.Production, adjust.startedWith.environment);
        Assert.Equal(AdjustLogLevel.Info, adjust.startedWith.logLevel);
        // The token has ten characters: six are masked and the last four shown.
        Assert.True(bed.log.Contains("app token ******3456"));
        Assert.False(bed.log.Contains("tok-123456"));
        // Cleaned up here because the next Launch replaces the field, and Dispose would reach the
        // second bed only.
        bed.Dispose();
        bed.DeleteFolder();

        bed = Launch(null, token: "");
        Assert.True(bed.StepUntilReady());
        Assert.Null(((AdjustStandIn)ServiceProviders.adjust).startedWith);
        Assert.True(bed.Get<AttributionService>().sceneObject.activeSelf);   // the facebook source keeps the service on
    }
}
