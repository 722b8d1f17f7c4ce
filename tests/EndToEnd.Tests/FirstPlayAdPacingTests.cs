using System.Text.Json;
using Nature.TestSupport;

namespace EndToEnd.Tests;

using Platform.Hosting;
using Platform.Scenes;
using Platform.Services;
using Platform.Storage;

/// <summary>
/// A first play with the remote settings the game ships with: the first chapter, a level lost and
/// tried again on the way, shows no interstitial and no retry ad; the second chapter has them again.
/// What was shown is read from what the analytics provider received.
/// </summary>
public class FirstPlayAdPacingTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "nature-first-play-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost _host;

    public FirstPlayAdPacingTests()
    {
        var shipped = Path.Combine(HeadlessHost.FindContentRoot()!, "remote-config.json");
        ServiceOptions.current = new ServiceOptions { remoteConfig = shipped, interstitialCloseSeconds = 0 };
        _host = new HeadlessHost(dataDir: _data);
        _host.LoadScene(_host.engine.scenes.startScene!);
    }

    public void Dispose()
    {
        _host.Dispose();
        ServiceOptions.current = new ServiceOptions();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    List<(string type, string placement)> Impressions()
    {
        var path = Path.Combine(_data, "analytics", "firebase.jsonl");
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(r => r.GetProperty("type").GetString() == "event" && r.GetProperty("name").GetString() == "vn_ad_impression")
            .Select(r => (r.GetProperty("params").GetProperty("ad_type").GetString()!, r.GetProperty("params").GetProperty("placement").GetString()!))
            .ToList();
    }

    [Fact]
    public void The_shipped_settings_keep_interstitials_and_retry_ads_out_of_the_first_chapter()
    {
        var chapters = StoryContent.ReadChapters(_host.engine);
        var player = new Autoplayer(_host.engine) { takeRewards = true }.PickWrong(chapters[0].levels[0], 1);
        var chapter1 = Playthrough.Run(_host.engine, player, () => Store.GetInt("nature.flow.c", 0) >= 1, maxGameSeconds: 900);
        Assert.True(chapter1.finished, "the first chapter did not get through: " + string.Join(" | ", player.journal));
        Assert.Contains("try again", player.journal);
        Assert.DoesNotContain(player.journal, l => l.Contains("pause menu"));
        // Rewarded ads the player asked for are fine; nothing else interrupts a first chapter.
        Assert.All(Impressions(), i => Assert.Equal("rewarded", i.type));

        // The second chapter counts its interstitials from the last ad again.
        var chapter2 = Playthrough.Run(_host.engine, player, () => Impressions().Any(i => i.type == "interstitial"), maxGameSeconds: 900);
        Assert.True(chapter2.finished, "no interstitial came in the second chapter: " + string.Join(" | ", player.journal));
        Assert.Equal(1, Store.GetInt("nature.flow.c", 0));
    }
}
