using System.Text.Json;
using Vorn.Core;

namespace Game.Tests;

using Platform.Content;
using Platform.Diagnostics;
using Platform.Services;

public class AnalyticsSourceTests : IDisposable
{
    ServiceBed? _bed;

    public void Dispose()
    {
        _bed?.Dispose();
        _bed?.DeleteFolder();
    }

    /// <summary>
    /// Options and the remote ab test value are set before the services are created. The field
    /// holds one bed, so a second call in the same test would leave the first one undisposed.
    /// </summary>
    ServiceBed Ready(Action<ServiceOptions>? configure = null)
    {
        _bed = new ServiceBed(configure).WithRemote(new { vn_ab_test = "A" });
        _bed.AllServices();
        Assert.True(_bed.StepUntilReady());
        return _bed;
    }

    /// <summary>
    /// The result is lower case. A space is dropped ("Level Id" gives "levelid"), while a dash and
    /// a dot each become an underscore.
    /// </summary>
    [Theory]
    [InlineData("Level Id", "levelid")]
    [InlineData("Chapter-No.2", "chapter_no_2")]
    [InlineData("play_time", "play_time")]
    public void Parameter_names_are_converted_for_the_provider(string name, string expected)
        => Assert.Equal(expected, FirebaseWrapper.ConvertFirebaseEvent(name, true));

    [Fact]
    public void Parameter_values_reach_the_provider_as_integer_double_or_text()
    {
        var bed = Ready();
        AnalyticsService.TrackEvent("values", new Dictionary<string, object?>
        {
            ["Level Id"] = "forest1",
            ["ratio"] = 0.5f,
            ["count"] = 3,
            ["big"] = 5L,
            ["score"] = 2.0,
            ["empty"] = "",
            ["none"] = null,
            ["flag"] = true,
        });
        var p = bed.Events("firebase", "values").Single().GetProperty("params");
        // Raw JSON text keeps the quotes and the decimal point, so 2.0 sent as a double is told
        // apart from an integer 2, and a number from its text.
        string Raw(string n) => p.GetProperty(n).GetRawText();
        Assert.Equal("\"forest1\"", Raw("levelid"));
        Assert.Equal("0.5", Raw("ratio"));
        Assert.Equal("3", Raw("count"));
        Assert.Equal("5", Raw("big"));
        Assert.Equal("2.0", Raw("score"));
        // Null and empty text both arrive as a dash, so the parameter is still present.
        Assert.Equal("\"-\"", Raw("empty"));
        Assert.Equal("\"-\"", Raw("none"));
        Assert.Equal("\"True\"", Raw("flag"));
        Assert.Equal("\"A\"", Raw("ab_test"));
        Assert.Equal("A", bed.UserProperties("firebase")["ab_test"]);
    }

    [Fact]
    public void Framework_events_skip_the_design_event_provider_and_game_events_reach_all_three()
    {
        var bed = Ready();
        bed.host.StepSeconds(0.5f);   // the facebook initialisation answers after the host is ready
        AnalyticsService.TrackEvent("vn_minute", null);
        AnalyticsService.TrackEvent("game_completed", null);

        foreach (var provider in new[] { "firebase", "facebook" })
        {
            Assert.Single(bed.Events(provider, "vn_minute"));
            Assert.Single(bed.Events(provider, "game_completed"));
        }
        // Two events were tracked but a single design record is expected, which shows that
        // vn_minute was held back from this provider.
        var designs = bed.Records("gameanalytics").Where(r => r.GetProperty("type").GetString() == "design").ToList();
        var design = Assert.Single(designs);
        Assert.Equal("game_completed", design.GetProperty("id").GetString());
        Assert.False(design.TryGetProperty("params", out _));

        // The facebook copy of the event keeps names unchanged and carries the stock parameters.
        var fb = bed.Events("facebook", "game_completed").Single();
        Assert.Equal(JsonValueKind.Null, fb.GetProperty("valueToSum").ValueKind);
        Assert.Equal("A", fb.GetProperty("params").GetProperty("ab_test").GetString());
    }

    [Fact]
    public void Both_facebook_sources_start_one_initialisation_and_only_the_first_app_link_is_delivered()
    {
        var bed = Ready(o =>
        {
            o.deepLink = "nature://open?utm_source=launch";
            o.deferredDeepLink = "nature://open?utm_source=deferred";
        });
        var links = new List<string>();
        Action<string> listen = links.Add;
        // The event is static and outlives the bed, so the handler is removed in the finally
        // block, or it would stay attached for later tests.
        AttributionService.OnDeepLink += listen;
        try
        {
            bed.host.StepSeconds(1);
            var facebook = (FacebookStandIn)ServiceProviders.facebook;
            Assert.Equal(1, facebook.initCount);
            Assert.Single(bed.Records("facebook"), r => r.GetProperty("type").GetString() == "initialize");
            Assert.Single(bed.log.Messages(LogLevel.Info), m => m.StartsWith("*************************** URL: ", StringComparison.Ordinal));
            Assert.True(bed.log.Contains("*************************** URL: nature://open?utm_source=launch"));
            Assert.Equal("launch", bed.UserProperties("firebase")["att_source"]);
        }
        finally { AttributionService.OnDeepLink -= listen; }
    }

    [Fact]
    public void The_deferred_link_is_delivered_when_it_answers_first()
    {
        var bed = Ready(o =>
        {
            // The launch link answers after 2 seconds and the deferred one after 0.5, so the 3
            // seconds stepped below cover both and the later answer has its chance to be wrongly
            // delivered.
            o.deepLink = "nature://open?utm_source=launch";
            o.appLinkSeconds = 2;
            o.deferredDeepLink = "nature://open?utm_source=deferred";
            o.deferredAppLinkSeconds = 0.5f;
        });
        bed.host.StepSeconds(3);
        Assert.Equal("deferred", bed.UserProperties("firebase")["att_source"]);
        Assert.False(bed.log.Contains("utm_source=launch"));
    }
}
