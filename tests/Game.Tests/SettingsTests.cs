using System.Net;
using System.Net.Sockets;
using Vorn.Core;

namespace Game.Tests;

using Platform.Diagnostics;
using Platform.Services;

public class SettingsTests : IDisposable
{
    readonly List<ServiceBed> _beds = new();

    public void Dispose()
    {
        foreach (var b in _beds) b.Dispose();
        foreach (var b in _beds) b.DeleteFolder();
    }

    ServiceBed Bed(Action<Platform.Services.ServiceOptions>? configure = null, string? root = null)
    {
        var bed = new ServiceBed(configure, root);
        _beds.Add(bed);
        return bed;
    }

    TableSettingsSource TableService(ServiceBed bed, string? value)
    {
        var src = bed.Child("Settings", typeof(SettingsService), typeof(TableSettingsSource)).GetComponent<TableSettingsSource>()!;
        if (value != null) src.values["k"] = value;
        Assert.True(bed.StepUntilReady());
        return src;
    }

    [Theory]
    [InlineData("True", "bool", "false", "True")]
    [InlineData("TRUE", "bool", "false", "True")]
    [InlineData("untrue", "bool", "false", "True")]
    [InlineData("False", "bool", "true", "False")]
    [InlineData("yes", "bool", "true", "True")]
    [InlineData("yes", "bool", "false", "False")]
    [InlineData("0", "bool", "true", "False")]
    [InlineData("1", "bool", "false", "True")]
    [InlineData(null, "bool", "true", "True")]
    [InlineData(" 42 ", "int", "7", "42")]
    [InlineData("-3", "int", "7", "-3")]
    [InlineData("4.5", "int", "7", "7")]
    [InlineData("", "int", "7", "7")]
    [InlineData(null, "int", "7", "7")]
    [InlineData("2.5", "float", "1", "2.5")]
    [InlineData(" 1,000.5 ", "float", "1", "1000.5")]
    [InlineData("1e2", "float", "1", "100")]
    [InlineData("fast", "float", "1", "1")]
    [InlineData("", "text", "dflt", "dflt")]
    [InlineData("B", "text", "dflt", "B")]
    public void Getters_parse_the_remote_text_or_fall_back_to_the_callers_default(string? remote, string kind, string dflt, string expected)
    {
        TableService(Bed(), remote);
        string actual = kind switch
        {
            "bool" => SettingsService.GetVariableBool("k", bool.Parse(dflt)).ToString(),
            "int" => SettingsService.GetVariableInt("k", int.Parse(dflt, System.Globalization.CultureInfo.InvariantCulture)).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "float" => SettingsService.GetVariableFloat("k", float.Parse(dflt, System.Globalization.CultureInfo.InvariantCulture)).ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => SettingsService.GetVariable("k", dflt),
        };
        Assert.Equal(expected, actual);
        Assert.Equal(remote != null, SettingsService.HasVariable("k"));
    }

    [Fact]
    public void The_first_ready_source_with_the_key_decides_even_with_an_empty_value()
    {
        var bed = Bed();
        var obj = bed.Child("Settings", typeof(SettingsService), typeof(TableSettingsSource), typeof(TableSettingsSource), typeof(TableSettingsSource));
        var (notReady, empty, later) = (obj.GetComponents<TableSettingsSource>()[0], obj.GetComponents<TableSettingsSource>()[1], obj.GetComponents<TableSettingsSource>()[2]);
        notReady.ready = false;
        notReady.values["k"] = "not ready";
        empty.values["k"] = "";
        later.values["k"] = "later";
        later.values["only"] = "later";
        Assert.True(bed.StepUntilReady());

        Assert.Equal("dflt", SettingsService.GetVariable("k", "dflt"));
        Assert.Equal("later", SettingsService.GetVariable("only", "dflt"));
        notReady.ready = true;
        Assert.Equal("not ready", SettingsService.GetVariable("k", "dflt"));
    }

    [Fact]
    public void A_fetched_configuration_is_cached_and_used_when_a_later_fetch_fails_and_a_damaged_cache_is_kept_aside()
    {
        var first = Bed().WithRemote(new { vn_ab_test = "A", vn_ad_cooldown = "45" });
        first.AllServices();
        Assert.True(first.StepUntilReady());
        Assert.Equal("A", SettingsService.GetVariable("vn_ab_test", "none"));
        Assert.Equal(45, SettingsService.GetVariableInt("vn_ad_cooldown", 60));
        first.Dispose();

        // Second launch: the configuration file is gone.
        var second = Bed(root: first.root);
        File.Delete(second.remoteConfigPath);
        second.AllServices();
        Assert.True(second.StepUntilReady());
        Assert.Equal("A", SettingsService.GetVariable("vn_ab_test", "none"));
        Assert.True(second.log.Contains("using the configuration last obtained", LogLevel.Warning));
        second.Dispose();

        // Third launch: the cache is damaged too; start-up goes on with the defaults.
        var cache = Path.Combine(second.dataDir, "remote-config-cache.json");
        File.WriteAllText(cache, "{ \"values\": { broken");
        var third = Bed(root: first.root);
        third.AllServices();
        Assert.True(third.StepUntilReady());
        Assert.Equal("none", SettingsService.GetVariable("vn_ab_test", "none"));
        Assert.False(SettingsService.HasVariable("vn_ab_test"));
        Assert.False(File.Exists(cache));
        Assert.Single(Directory.GetFiles(third.dataDir, "remote-config-cache.json.corrupt-*"));
        Assert.True(third.log.Contains("is damaged", LogLevel.Warning));
    }

    [Theory]
    [InlineData("{ \"values\": { \"vn_ab_test\": \"\\ud800\" } }")]   // a lone surrogate the reader cannot turn into text
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"values\": [] }")]
    [InlineData("\u0000\u0001")]
    public void Any_damaged_cache_is_kept_aside_and_an_offline_start_goes_on_with_the_defaults(string damaged)
    {
        var bed = Bed();
        File.Delete(bed.remoteConfigPath);
        Directory.CreateDirectory(bed.dataDir);
        var cache = Path.Combine(bed.dataDir, "remote-config-cache.json");
        File.WriteAllText(cache, damaged);
        bed.AllServices();
        Assert.True(bed.StepUntilReady());
        Assert.Equal("none", SettingsService.GetVariable("vn_ab_test", "none"));
        Assert.False(File.Exists(cache));
        Assert.Single(Directory.GetFiles(bed.dataDir, "remote-config-cache.json.corrupt-*"));
    }

    [Fact]
    public void A_configuration_the_reader_cannot_turn_into_text_fails_the_fetch_at_once()
    {
        var bed = Bed();
        File.WriteAllText(bed.remoteConfigPath, "{ \"vn_ab_test\": \"\\ud800\" }");
        bed.AllServices();
        Assert.True(bed.StepUntilReady());
        Assert.Equal("none", SettingsService.GetVariable("vn_ab_test", "none"));
        Assert.True(bed.log.Contains("remote-config.json: expected a JSON object", LogLevel.Warning));
        Assert.False(bed.log.Contains("no answer within", LogLevel.Warning));
    }

    [Fact]
    public void A_broken_configuration_file_is_reported_with_its_line_and_the_defaults_apply()
    {
        var bed = Bed();
        File.WriteAllText(bed.remoteConfigPath, "{\n  \"vn_ab_test\": \"A\",\n  oops\n}");
        bed.AllServices();
        Assert.True(bed.StepUntilReady());
        Assert.Equal("none", SettingsService.GetVariable("vn_ab_test", "none"));
        Assert.True(bed.log.Contains("remote-config.json: line 3: expected a JSON object", LogLevel.Warning));
    }

    [Fact]
    public void With_the_provider_unavailable_start_up_goes_on_as_soon_as_the_check_fails()
    {
        var bed = Bed(o => o.firebaseUnavailable = true).WithRemote(new { vn_ab_test = "A" });
        bed.AllServices();
        bed.host.StepSeconds(bed.options.firebaseCheckSeconds);
        Assert.True(bed.StepUntilReady(maxFrames: 5));
        Assert.True(bed.log.Contains("Could not resolve all Firebase dependencies: UnavailableOther", LogLevel.Error));
        Assert.False(SettingsService.HasVariable("vn_ab_test"));
        Assert.Equal("none", SettingsService.GetVariable("vn_ab_test", "none"));
    }

    [Fact]
    public void The_stand_ins_fetch_runs_alongside_the_availability_check_yet_answers_only_after_it()
    {
        var bed = Bed(o =>
        {
            o.firebaseCheckSeconds = 0.5f;
            o.remoteFetchSeconds = 0.3f;
        }).WithRemote(new { vn_ab_test = "A" });
        bed.AllServices();
        bed.host.StepSeconds(0.45f);
        Assert.False(SettingsService.HasVariable("vn_ab_test"));
        // One after the other they would take 0.8 s; begun together, the fetch is due when the check ends.
        bed.host.StepSeconds(0.15f);
        Assert.Equal("A", SettingsService.GetVariable("vn_ab_test", "none"));
    }

    [Fact]
    public void A_server_that_never_answers_times_out_on_the_engine_clock()
    {
        using var server = new TcpListener(IPAddress.Loopback, 0);
        server.Start();
        var accepted = new List<TcpClient>();
        server.BeginAcceptTcpClient(r => { try { lock (accepted) accepted.Add(server.EndAcceptTcpClient(r)); } catch (ObjectDisposedException) { } catch (System.Net.Sockets.SocketException) { } catch (InvalidOperationException) { } }, null);
        int port = ((IPEndPoint)server.LocalEndpoint).Port;

        var bed = Bed(o =>
        {
            o.remoteConfig = $"http://user:secret@127.0.0.1:{port}/config.json?key=hush";
            o.remoteFetchTimeoutSeconds = 2;
        });
        bed.AllServices();
        bed.host.StepSeconds(2f);
        Assert.False(bed.vorn.isReady);
        Assert.True(bed.StepUntilReady(maxFrames: 60));
        Assert.True(bed.log.Contains("was abandoned (no answer within 2 s)", LogLevel.Warning));
        Assert.DoesNotContain(bed.log.entries, e => e.message.Contains("secret", StringComparison.Ordinal) || e.message.Contains("hush", StringComparison.Ordinal));
        lock (accepted) foreach (var c in accepted) c.Dispose();
    }
}
