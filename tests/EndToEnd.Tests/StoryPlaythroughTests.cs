using System.Text.Json;
using Nature.TestSupport;
using Vorn.MiniGames;

namespace EndToEnd.Tests;

using Platform.Actions;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Scenes;
using Platform.Services;
using Platform.Storage;

/// <summary>
/// The whole story played headless from the start scene by the autoplayer, the way a player
/// would: one question answered wrongly on purpose and the level tried again, a relaunch in the
/// middle of the second chapter, then on to the end.
/// </summary>
public class StoryPlaythroughTests : IDisposable
{
    static readonly string[] Chapter1 = { "meadow-morning", "thirsty-flowers", "wolf-digs" };
    static readonly string[] Chapter2 = { "ella-by-the-river", "ellas-shower", "lanterns-at-night" };

    readonly string _root = Path.Combine(Path.GetTempPath(), "nature-story-e2e-" + Guid.NewGuid().ToString("N"));
    string DataDir => Path.Combine(_root, "data");
    readonly List<string> _levelsLoaded = new();
    HeadlessHost? _host;

    public StoryPlaythroughTests()
    {
        Directory.CreateDirectory(_root);
        var remote = Path.Combine(_root, "remote-config.json");
        File.WriteAllText(remote, """{"vn_ad_mode": "live", "vn_ad_cooldown": "60", "retryAdMode": "1"}""");
        ServiceOptions.current = new ServiceOptions { remoteConfig = remote, interstitialCloseSeconds = 0 };
        LevelSceneManager._p_id = "";
    }

    public void Dispose()
    {
        _host?.Dispose();
        LevelSceneManager._p_id = "";
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    HeadlessHost Launch()
    {
        _host?.Dispose();
        _host = new HeadlessHost(dataDir: DataDir);
        _host.engine.clock.startUtc = new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc);
        _host.LoadScene(_host.engine.scenes.startScene!);
        return _host;
    }

    /// <summary>Notes each level as it comes up, and the step its game begins at.</summary>
    Func<bool> Watching(Func<bool> until)
    {
        object? seen = null;
        return () =>
        {
            var level = Scenes.FindFirst<NatureLevel>();
            if (level != null && !ReferenceEquals(level, seen) && level.GetMiniGame() is { } game && game.IsRunning())
            {
                seen = level;
                _levelsLoaded.Add(game is ChoicesMG c ? $"{level.GetTaskId()}@{c.GetCurrentStep()}" : level.GetTaskId());
            }
            return until();
        };
    }

    static int Saved(string suffix) => Store.GetInt("nature" + suffix, -99);

    List<JsonElement> Events(string name)
    {
        var path = Path.Combine(DataDir, "analytics", "firebase.jsonl");
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone())
            .Where(r => r.GetProperty("type").GetString() == "event" && r.GetProperty("name").GetString() == name).ToList();
    }

    static string Param(JsonElement e, string name) => e.GetProperty("params").GetProperty(name).ToString();

    [Fact]
    public void Both_chapters_play_from_the_start_with_a_lost_level_retried_and_a_relaunch_resuming_the_saved_step()
    {
        // First launch: through chapter 1 (a wrong answer at the second question of the first
        // level, then a retry) and the first level of chapter 2; then the game is closed.
        var host = Launch();
        var player = new Autoplayer(host.engine).PickWrong("meadow-morning", 1);
        var first = Playthrough.Run(host.engine, player, Watching(() => Saved(".flow.c") == 1 && Saved(".flow.l") == 1), maxGameSeconds: 900);
        Assert.True(first.finished, "the first part did not get through: " + string.Join(" | ", player.journal));
        Assert.Equal(0, player.wrongPicksLeft);
        Assert.Contains("try again", player.journal);
        Assert.Equal(new[] { "meadow-morning@0", "meadow-morning@1", "thirsty-flowers", "wolf-digs", "ella-by-the-river@0" }, _levelsLoaded);
        host.engine.SetApplicationPaused(true);

        // Relaunch over the same data folder: the story goes on at the second level of chapter 2.
        host = Launch();
        _levelsLoaded.Clear();
        player = new Autoplayer(host.engine);
        var rest = Playthrough.Run(host.engine, player, Watching(Autoplayer.StoryComplete), maxGameSeconds: 900);
        Assert.True(rest.finished, "the story did not end: " + string.Join(" | ", player.journal));
        Assert.Equal(new[] { "ellas-shower", "lanterns-at-night" }, _levelsLoaded);

        // Saved progress: the last chapter with its three levels done; its end scene stays up.
        Assert.Equal("the-end", Scenes.activeSceneName);
        Assert.Equal(1, Saved(".flow.c"));
        Assert.Equal(3, Saved(".flow.l"));
        Assert.Equal(-1, Saved(".flow.a"));
        Assert.Equal(0, Saved(".flow.v"));

        // Level events: every level started and won, the lost one failed once and started twice.
        var starts = Events("vn_level_start").Select(e => Param(e, "level_id")).ToList();
        Assert.Equal(Chapter1.Take(1).Concat(Chapter1).Concat(Chapter2), starts);
        var wins = Events("vn_level_succeed");
        Assert.Equal(Chapter1.Concat(Chapter2), wins.Select(e => Param(e, "level_id")));
        var fail = Assert.Single(Events("vn_level_fail"));
        Assert.Equal("meadow-morning", Param(fail, "level_id"));
        Assert.Equal("choices", Param(fail, "level_type"));
        Assert.Equal("chapter1", Param(fail, "level_tag"));
        var shower = wins.Single(e => Param(e, "level_id") == "ellas-shower");
        Assert.Equal("generic", Param(shower, "level_type"));
        Assert.Equal("ellas-shower", Param(shower, "level_content"));
        Assert.Equal("4", Param(shower, "funnel_step"));

        // The funnel pinged every step of the story, in order, with the steps' titles.
        var pings = Events("vn_level_ping").Select(e => (step: Param(e, "funnel_step"), title: Param(e, "funnel_step_title"))).Distinct().ToList();
        Assert.Equal(new[] { "0", "1", "2", "3", "4", "5", "6" }, pings.Select(p => p.step));
        Assert.Equal("Load Level lanterns-at-night", pings[^2].title);
        Assert.Equal("Load Scene  the-end", pings[^1].title);

        // A relaunch after the end comes back to the end scene.
        host = Launch();
        Assert.True(host.StepUntil(Autoplayer.StoryComplete, 900), "a relaunch after the end did not show the end");
        Assert.Equal("the-end", Scenes.activeSceneName);
        Assert.Empty(host.log.Messages(LogLevel.Error));
    }
}
