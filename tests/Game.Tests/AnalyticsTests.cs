/*
 * Runs AnalyticsService against a RecordingAnalyticsSource to check retention counters, play time,
 * stock parameters, funnel pings, level events and install attribution. Launch stands for one
 * start of the game: it shuts down the previous bed and builds a new one, on the same root folder
 * when a test wants stored values to carry over. Time moves only through the host's steps and the
 * UTC date given to Launch. Tests read results from the recorder's lists, from Store and from the
 * log.
 */
using Vorn.Core;

namespace Game.Tests;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Storage;

public class AnalyticsTests : IDisposable
{
    readonly List<ServiceBed> _beds = new();

    /// <summary>
    /// Beds of one test can share a root folder, so they are all shut down before a folder is
    /// deleted. Earlier beds were already disposed by Launch, so Dispose has to bear a second call.
    /// </summary>
    public void Dispose()
    {
        foreach (var b in _beds) b.Dispose();
        foreach (var b in _beds) b.DeleteFolder();
    }

    (ServiceBed bed, RecordingAnalyticsSource rec) Launch(DateTime? utc = null, string? root = null, bool ready = true)
    {
        // The previous launch ends before the next begins, but its folder stays, since the new bed
        // may read the values stored there.
        _beds.LastOrDefault()?.Dispose();
        var bed = new ServiceBed(root: root, utc: utc);
        _beds.Add(bed);
        var settings = bed.Child("Settings", typeof(SettingsService), typeof(TableSettingsSource));
        settings.GetComponent<TableSettingsSource>()!.values["vn_ab_test"] = "B";
        var rec = bed.Child("Analytics", typeof(AnalyticsService), typeof(RecordingAnalyticsSource)).GetComponent<RecordingAnalyticsSource>()!;
        // Set before the first step, so that a source meant to be late is not ready from the very
        // start.
        rec.ready = ready;
        return (bed, rec);
    }

    static DateTime Utc(int month, int day, int hour) => new(2026, month, day, hour, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void Retention_counters_follow_launches_over_simulated_days()
    {
        // First launch, on 10 March at 9:00. No _daysPlayed is stored yet, and the retained day is
        // 0; the default of -1 in the check tells a stored 0 from a missing key.
        var (bed, rec) = Launch(Utc(3, 10, 9));
        Assert.True(bed.StepUntilReady());
        Assert.Equal(AnalyticsService.FormatDate(Utc(3, 10, 9)), Store.GetString("_install"));
        Assert.Equal(App.version, Store.GetString("_first_install_v"));
        Assert.True(Store.HasKey("_lastSession"));
        Assert.False(Store.HasKey("_daysPlayed"));
        Assert.Equal(0, Store.GetInt("_retDay", -1));
        Assert.Single(rec.names, "vn_first_consent");
        Assert.Contains(("ab_test", "B"), rec.properties);

        // The root is kept because the later launches must find the same store. At 18:00 on the
        // same day nothing is counted and first consent is not sent again.
        var root = bed.root;
        (bed, rec) = Launch(Utc(3, 10, 18), root);
        Assert.True(bed.StepUntilReady());
        Assert.False(Store.HasKey("_daysPlayed"));
        Assert.DoesNotContain("vn_first_consent", rec.names);

        (bed, rec) = Launch(Utc(3, 11, 10), root);
        // 25 hours after the install the retained day is 1. The days played go from missing
        // straight to 2, as the first day counts as 1 without being stored.
        Assert.True(bed.StepUntilReady());
        Assert.Equal(2, Store.GetInt("_daysPlayed"));
        Assert.Equal(1, Store.GetInt("_retDay"));

        // Only the day of the month is compared: the 11th of the next month is not a new play day.
        (bed, rec) = Launch(Utc(4, 11, 10), root);
        Assert.True(bed.StepUntilReady());
        AnalyticsService.TrackEvent("probe", null);
        var stock = rec.events.Single(e => e.name == "probe").parameters;
        Assert.Equal(2, stock["play_day"]);
        // From 10 March 9:00 to 11 April 10:00 is 32 whole days, so the retained day moves on
        // although the play day stays at 2.
        Assert.Equal(32, stock["retained_day"]);
        Assert.Equal(App.version, stock["first_version"]);
        Assert.Equal("B", stock["ab_test"]);
    }

    [Fact]
    public void A_stored_date_that_does_not_parse_is_treated_as_missing_without_a_second_first_consent()
    {
        var (bed, _) = Launch(Utc(3, 10, 9));
        Assert.True(bed.StepUntilReady());
        Store.SetString("_install", "not a date");
        Store.SetString("_lastSession", "garbage");
        Store.Save();

        var (again, rec) = Launch(Utc(3, 12, 9), bed.root);
        Assert.True(again.StepUntilReady());
        // Had the install date been readable, 12 March would give a retained day of 2. The 0 and
        // the new _install value show that counting starts over from this launch.
        Assert.Equal(0, Store.GetInt("_retDay", -1));
        Assert.Equal(AnalyticsService.FormatDate(Utc(3, 12, 9)), Store.GetString("_install"));
        Assert.DoesNotContain("vn_first_consent", rec.names);
        Assert.True(again.log.Contains("is not a date", LogLevel.Warning));
    }

    [Fact]
    public void Play_time_counts_at_most_one_second_per_frame_and_a_minute_of_it_sends_the_heartbeat()
    {
        var (bed, rec) = Launch();
        var service = bed.Get<AnalyticsService>();
        // 239 frames of 0.25 make 59.75 seconds, which reads as 59. One more frame reaches 60 and
        // sends the first heartbeat.
        bed.host.StepFrames(239, 0.25f);
        Assert.Equal(59, service.playTime);
        Assert.DoesNotContain("vn_minute", rec.names);
        bed.host.Step(0.25f);
        Assert.Single(rec.names, "vn_minute");

        // A 5 second frame adds just 1 second, giving 61. The next 235 frames bring it to 119.75,
        // still short of the second heartbeat, and 4 more to 120.75.
        bed.host.Step(5f);
        Assert.Equal(61, service.playTime);
        bed.host.StepFrames(235, 0.25f);
        Assert.Single(rec.names, "vn_minute");
        bed.host.StepFrames(4, 0.25f);
        Assert.Equal(2, rec.names.Count(n => n == "vn_minute"));

        // Pausing stores the play time; the next launch goes on from it.
        bed.host.engine.SetApplicationPaused(true);
        Assert.Equal(120, Store.GetInt("_playTime"));
        var (next, _) = Launch(root: bed.root);
        Assert.Equal(120, next.Get<AnalyticsService>().playTime);
    }

    [Fact]
    public void Events_carry_the_stock_parameters_and_a_clash_with_one_is_refused()
    {
        var (bed, rec) = Launch();
        var funnel = new TestFunnel { id = "chapter1", step = 3, title = "forest" };
        AnalyticsService.AttachFunnel(funnel);
        bed.host.Step();
        // Drops what the launch and the first step sent, so that Single below finds the tested
        // event alone.
        rec.events.Clear();

        AnalyticsService.TrackEvent("score", new Dictionary<string, object?> { ["points"] = 5 });
        var p = rec.events.Single().parameters;
        // The order is checked too: funnel values first, then the other stock parameters, then the
        // caller's own. On a first day play_day is 1 and retained_day is 0.
        Assert.Equal(new[] { "funnel_id", "funnel_step", "funnel_step_title", "ab_test", "retained_day", "play_day", "play_time", "current_version", "first_version", "points" }, p.Keys);
        Assert.Equal(new object?[] { "chapter1", 3, "forest", "B", 0, 1, 0, App.version, App.version, 5 }, p.Values);

        // A clash refuses the whole event and logs an error, rather than dropping or overwriting
        // the one parameter.
        AnalyticsService.TrackEvent("bad", new Dictionary<string, object?> { ["play_time"] = 99 });
        Assert.DoesNotContain("bad", rec.names);
        Assert.True(bed.log.Contains("'play_time', which is a stock parameter", LogLevel.Error));

        rec.ready = false;
        AnalyticsService.TrackEvent("dropped", null);
        Assert.DoesNotContain("dropped", rec.names);
    }

    [Fact]
    public void The_funnel_is_pinged_once_per_step_and_not_while_in_transition()
    {
        var (bed, rec) = Launch();
        var funnel = new TestFunnel { id = "chapter1", step = 0, title = "" };
        AnalyticsService.AttachFunnel(funnel);
        Assert.Same(funnel, AnalyticsService.GetAttachedFunnel());
        // An empty title marks the funnel as in transition, so no ping goes out until the title is
        // set below, even though the step stays 0.
        bed.host.StepFrames(3);
        Assert.DoesNotContain("vn_level_ping", rec.names);

        funnel.title = "map";
        bed.host.StepFrames(3);
        Assert.Single(rec.names, "vn_level_ping");
        Assert.Contains(("funnel_id", "chapter1"), rec.properties);
        Assert.Contains(("funnel_step", "0"), rec.properties);

        funnel.step = 1;
        // Several frames are stepped after each change to show that a step is pinged once and not
        // on each frame.
        bed.host.StepFrames(3);
        Assert.Equal(2, rec.names.Count(n => n == "vn_level_ping"));
        Assert.Contains(("funnel_step", "1"), rec.properties);

        AnalyticsService.AttachFunnel(funnel);   // attaching again pings the current step again
        bed.host.Step();
        Assert.Equal(3, rec.names.Count(n => n == "vn_level_ping"));

        // Attaching null detaches the funnel, so the step change that follows goes unnoticed.
        AnalyticsService.AttachFunnel(null);
        funnel.step = 2;
        bed.host.StepFrames(3);
        Assert.Equal(3, rec.names.Count(n => n == "vn_level_ping"));
    }

    [Fact]
    public void Level_events_map_to_their_names_and_an_unknown_value_sends_nothing()
    {
        var (bed, rec) = Launch();
        bed.host.Step();
        rec.events.Clear();
        // Seven values are cast from numbers but six names are expected, so the value without a
        // name must send nothing.
        for (int e = 0; e <= 6; e++) AnalyticsService.TrackLevelEvent("forest1", (LevelTrackingEvent)e, 2.5, "content", "type", "tag");
        Assert.Equal(new[] { "vn_level_start", "vn_level_succeed", "vn_level_fail", "vn_level_skip", "vn_level_giveup", "vn_level_abort" }, rec.names);
        var p = rec.events[0].parameters;
        Assert.Equal("forest1", p["level_id"]);
        Assert.Equal(2.5, p["level_score"]);
        Assert.Equal("tag", p["level_tag"]);
    }

    [Fact]
    public void Install_attribution_waits_up_to_a_minute_for_each_source_to_be_ready()
    {
        // Two sources on one service: one becomes ready in time, the other too late. Each has to
        // be waited for on its own.
        var (bed, late) = Launch(ready: false);
        var never = bed.Get<AnalyticsService>().AddComponent<RecordingAnalyticsSource>();
        never.ready = false;
        bed.host.Step(0.5f);

        AnalyticsService.InstallAttribution("newsletter", "spring", "cpm", "");
        bed.host.StepSeconds(30, 0.5f);
        Assert.Empty(late.attributions);
        late.ready = true;
        bed.host.Step(0.5f);
        // Delivered on the step after the source became ready, and once only. The empty creative
        // shows as nothing between the last bar and the @ sign.
        Assert.Single(late.attributions);
        Assert.StartsWith("newsletter|spring|cpm|@", late.attributions[0]);

        // The steps so far add up to 30 + 0.5 + 29 + 2 = 61.5 seconds, past the one-minute limit,
        // so the second source gets nothing although it then becomes ready.
        bed.host.StepSeconds(29, 0.5f);
        bed.host.StepSeconds(2, 0.5f);
        never.ready = true;
        bed.host.StepFrames(4, 0.5f);
        Assert.Empty(never.attributions);
    }
}
