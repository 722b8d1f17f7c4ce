using System.Globalization;
using System.Text.Json;
using Nature.TestSupport;
using Vorn.MiniGames;

namespace EndToEnd.Tests;

using Platform.Actions;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Scenes;
using Platform.Services;
using Platform.Storage;
using Platform.UI;

/// <summary>
/// The whole story played headless from the start scene by the autoplayer, the way a player
/// would, with a seed for its names, choices and replies: the friends named, every level that
/// can be lost lost once and tried again, a relaunch in the middle of the second chapter while a
/// level is played, another while the third chapter's map walks, then on to the end, the
/// rating, a relaunch after the end and a restart from scratch. The chapters and their levels
/// are the ones the flow scene has.
/// </summary>
public class StoryPlaythroughTests : IDisposable
{

    readonly string _root = Path.Combine(Path.GetTempPath(), "nature-story-e2e-" + Guid.NewGuid().ToString("N"));
    string DataDir => Path.Combine(_root, "data");
    readonly List<string> _levelsLoaded = new();
    // Per level that came up: whether a character there wears an earned reward (null: nobody there can).
    readonly List<(string level, bool? wearing)> _rewardsSeen = new();
    readonly HashSet<string> _textsSeen = new();
    HeadlessHost? _host;

    public StoryPlaythroughTests()
    {
        Directory.CreateDirectory(_root);
        var remote = Path.Combine(_root, "remote-config.json");
        File.WriteAllText(remote, """{"vn_ad_mode": "live", "vn_ad_cooldown": "60", "retryAdMode": "1"}""");
        ServiceOptions.current = new ServiceOptions { remoteConfig = remote, interstitialCloseSeconds = 0 };
    }

    public void Dispose()
    {
        _host?.Dispose();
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

    /// <summary>Notes each level as it comes up, as "id@progress" with the progress its game begins at.</summary>
    Func<bool> Watching(Func<bool> until)
    {
        object? seen = null;
        int frame = 0;
        return () =>
        {
            // Every text on screen, now and then, to see the names the player gave in them.
            if (++frame % 20 == 0)
                foreach (var label in Scenes.FindAll<TextLabel>(false))
                    if (label.sceneObject.activeInHierarchy && label.text.Length > 0) _textsSeen.Add(label.text);
            var level = Scenes.FindFirst<NatureLevel>();
            if (level != null && !ReferenceEquals(level, seen) && level.GetMiniGame() is { } game && game.IsRunning())
            {
                seen = level;
                _levelsLoaded.Add($"{level.GetTaskId()}@{level.GetProgressParameter()}");
                var wearers = Scenes.FindAll<RewardWearer>();
                _rewardsSeen.Add((level.GetTaskId(), wearers.Length == 0 ? null : wearers.Any(w => w.isWearing)));
            }
            return until();
        };
    }

    static int Saved(string suffix) => Store.GetInt("nature" + suffix, -99);

    /// <summary>The level events of the levels (reward offers send level events too, of their own type).</summary>
    List<JsonElement> LevelEvents(string name) => Events(name).Where(e => Param(e, "level_type") != "reward").ToList();

    List<JsonElement> Events(string name)
    {
        var path = Path.Combine(DataDir, "analytics", "firebase.jsonl");
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone())
            .Where(r => r.GetProperty("type").GetString() == "event" && r.GetProperty("name").GetString() == name).ToList();
    }

    static string Param(JsonElement e, string name) => e.GetProperty("params").GetProperty(name).ToString();

    static IEnumerable<string> From(int progress, IEnumerable<string> levels) => levels.Select(l => $"{l}@{progress}");

    /// <summary>The seed of the player of record: its names differ from the default ones, so the texts show the names given.</summary>
    const int Seed = 7;

    [Fact]
    public void The_whole_story_plays_from_the_start_losing_each_level_once_with_relaunches_mid_chapter_on_a_map_and_after_the_end()
    {
        var host = Launch();
        var chapters = StoryContent.ReadChapters(host.engine);
        Assert.True(chapters.Count >= 4 && chapters[1].levels.Count >= 2 && chapters[2].levels.Count >= 2, "the story needs four chapters, the second and third of two levels or more");
        var levels = chapters.SelectMany(c => c.levels).ToList();
        var chapter1 = chapters[0].levels;
        // The story ends on a scene that stays: the last step of the last chapter.
        var end = Assert.IsType<LoadSceneTask>(chapters[^1].steps[^1]).sceneId.ToString();
        var funnel = chapters.SelectMany(c => c.steps).Where(t => t.enabled).ToList();
        // Every chapter opens on its title and ends (before the end screen) on its map.
        Assert.All(chapters, c => Assert.Equal("chapter-title", Assert.IsType<LoadSceneTask>(c.steps[0]).sceneId.ToString()));
        Assert.All(chapters, c => Assert.Equal("map", Assert.IsType<LoadSceneTask>(c.steps.Last(t => t.sceneId() != "the-end")).sceneId.ToString()));

        // First launch: through chapter 1, losing every level once that can be lost, and on into
        // chapter 2 until its second level is being played; then the game is closed mid-level.
        var player = new Autoplayer(host.engine) { seed = Seed, loseOnce = true, takeRewards = true };
        var (dog, girl, elephant) = (player.NameOf("wolf"), player.NameOf("anna"), player.NameOf("elephant"));
        Assert.NotEqual(Autoplayer.NameFor("wolf"), dog);
        var midLevel = chapters[1].levels[1];
        bool Playing(string level) => Scenes.FindFirst<NatureLevel>() is { } l && l.GetTaskId() == level && l.GetMiniGame() is { } g && g.IsRunning();
        var first = Playthrough.Run(host.engine, player, Watching(() => Saved(".flow.c") == 1 && Saved(".flow.l") == 1 && Playing(midLevel)), maxGameSeconds: 900);
        Assert.True(first.finished, "the first part did not get through: " + string.Join(" | ", player.journal));
        var journal = new List<string>(player.journal);
        // The dog was named on the screen's keys, the girl on the keyboard, before they appeared.
        Assert.Equal(new[] { $"name the wolf {dog}", $"name the anna {girl} (Enter)" }, player.journal.Where(l => l.StartsWith("name the ")).Take(2));
        Assert.Equal((dog, girl), (NatureData.GetNamedItem("wolf", ""), NatureData.GetNamedItem("anna", "")));
        Assert.Contains($"{dog} wants to play! What should {girl} throw?", _textsSeen);
        host.engine.SetApplicationPaused(true);

        // Relaunch mid-chapter: the story goes on at the map before the level that was cut short.
        host = Launch();
        player = new Autoplayer(host.engine) { seed = Seed, loseOnce = true, takeRewards = true };
        Assert.True(host.StepUntil(() => Scenes.FindFirst<MapSceneManager>() != null || Scenes.FindFirst<NatureLevel>() != null, 1200), "the relaunch showed nothing");
        Assert.NotNull(Scenes.FindFirst<MapSceneManager>());
        var mapLevels = Saved(".flow.l");
        // Then on, until the third chapter's map walks between its second and third level; closed on the map.
        bool OnMap() => Saved(".flow.c") == 2 && Saved(".flow.l") == 2 && Scenes.FindFirst<MapSceneManager>() is { } m && m.GetSceneParameter() == "2";
        var second = Playthrough.Run(host.engine, player, Watching(OnMap), maxGameSeconds: 900);
        Assert.True(second.finished, "the second part did not get to the map: " + string.Join(" | ", player.journal));
        journal.AddRange(player.journal);
        host.engine.SetApplicationPaused(true);

        // Relaunch on the map: the same map walks again, the chat after it takes its reply, and the story plays to its end.
        host = Launch();
        player = new Autoplayer(host.engine) { seed = Seed, loseOnce = true, takeRewards = true };
        Assert.True(host.StepUntil(() => Scenes.FindFirst<MapSceneManager>() is { } m && m.GetSceneParameter() == "2", 1200), "the relaunch did not come back to the map");
        var rest = Playthrough.Run(host.engine, player, Watching(Autoplayer.StoryComplete), maxGameSeconds: 1200);
        Assert.True(rest.finished, "the story did not end: " + string.Join(" | ", player.journal));
        journal.AddRange(player.journal);
        Assert.Equal(1, mapLevels);

        // Every level came up in order; each lost one came up again, and so did the one cut short.
        var lost = journal.Where(l => l.EndsWith(": lost once (on purpose)")).Select(l => l[..l.IndexOf(':')]).ToList();
        Assert.True(lost.Count >= 6, "too few levels were lost on purpose: " + string.Join(", ", lost));
        var expected = levels.SelectMany(l => lost.Contains(l) ? new[] { l, l } : new[] { l }).ToList();
        expected.Insert(expected.IndexOf(midLevel), midLevel);
        Assert.Equal(expected, _levelsLoaded.Select(l => l[..l.IndexOf('@')]));

        // The names in the texts of later chapters and of the end; no placeholder left anywhere.
        Assert.Contains($"Hold {elephant} to shower {dog}!", _textsSeen);
        Assert.Contains($"Will you bring {elephant} home before the stars come out?", _textsSeen);
        Assert.Contains($"Sleep well, {dog} and {elephant}. Goodnight!", _textsSeen);
        Assert.Contains($"{girl}, {dog} and {elephant} will be back with new adventures soon.", _textsSeen);
        Assert.Equal(Array.Empty<string>(), _textsSeen.Where(t => t.Contains("@@")));
        // The friends were given other names, so their first names never show.
        Assert.Equal(Array.Empty<string>(), _textsSeen.Where(t => System.Text.RegularExpressions.Regex.IsMatch(t, @"\b(Wolf|Anna|Ella)\b")));
        Assert.Contains("like the story", player.journal);

        // Saved keys: the last chapter with all its levels done, its end scene up; the names,
        // the rewards and the rating kept.
        Assert.Equal(end, Scenes.activeSceneName);
        Assert.Equal(chapters.Count - 1, Saved(".flow.c"));
        Assert.Equal(chapters[^1].levels.Count, Saved(".flow.l"));
        Assert.Equal(-1, Saved(".flow.a"));
        Assert.Equal(0, Saved(".flow.v"));
        Assert.Equal((dog, girl, elephant), (NatureData.GetNamedItem("wolf", ""), NatureData.GetNamedItem("anna", ""), NatureData.GetNamedItem("elephant", "")));
        Assert.Equal(1, Store.GetInt(EndScreenManager.RATE_KEY, -1));

        // Level events: every level started (twice when lost or cut short) and won, at its own
        // step of the funnel; the lost ones failed once each, in order.
        var starts = LevelEvents("vn_level_start").Select(e => Param(e, "level_id")).ToList();
        Assert.Equal(expected, starts);
        var wins = LevelEvents("vn_level_succeed");
        Assert.Equal(levels, wins.Select(e => Param(e, "level_id")));
        Assert.Equal(levels.Select(l => funnel.FindIndex(t => t is LoadLevelTask task && task.levelId.ToString() == l).ToString(CultureInfo.InvariantCulture)),
            wins.Select(e => Param(e, "funnel_step")));
        Assert.Equal(lost, LevelEvents("vn_level_fail").Select(e => Param(e, "level_id")));
        var shower = wins.Single(e => Param(e, "level_id") == "ellas-shower");
        Assert.Equal("generic", Param(shower, "level_type"));
        Assert.Equal("ellas-shower", Param(shower, "level_content"));
        Assert.Single(Events("game_completed"));

        // Every chat was answered and tapped on; every reward offered was taken through the
        // rewarded ad, kept, and worn in the levels after it by whoever can wear it.
        var views = chapters.SelectMany(c => c.steps).OfType<LoadViewTask>().ToList();
        var chats = views.Where(v => v.viewId.ToString() == "Chat").ToList();
        var offers = views.Where(v => v.viewId.ToString() == "RewardOffer").Select(v => v.viewVariable.ToString()).ToList();
        Assert.NotEmpty(chats);
        Assert.NotEmpty(offers);
        Assert.Equal(chats.Count, journal.Count(l => l.StartsWith("chat ") && l.Contains(": reply ")));
        Assert.Equal(chats.Count, journal.Count(l => l.StartsWith("chat ") && l.EndsWith(": tap to continue")));
        Assert.Equal(offers.Select(r => "take the reward " + r), journal.Where(l => l.StartsWith("take the reward ")));
        Assert.Equal(offers, Events("vn_level_succeed").Where(e => Param(e, "level_type") == "reward").Select(e => Param(e, "level_content")));
        Assert.All(offers, r => Assert.Equal(1, Store.GetInt("_reward." + r)));
        var firstOffer = funnel.FindIndex(t => t is LoadViewTask v && v.viewId.ToString() == "RewardOffer");
        var before = funnel.Take(firstOffer).OfType<LoadLevelTask>().Select(t => t.levelId.ToString()).ToHashSet();
        Assert.All(_rewardsSeen.Where(s => s.wearing != null && before.Contains(s.level)), s => Assert.False(s.wearing));
        var after = _rewardsSeen.Where(s => s.wearing != null && !before.Contains(s.level)).ToList();
        Assert.NotEmpty(after);
        Assert.All(after, s => Assert.True(s.wearing, s.level + ": the reward earned before is not worn"));

        // The funnel pinged every step of the story, in order, with the steps' titles.
        var pings = Events("vn_level_ping").Select(e => (step: Param(e, "funnel_step"), title: Param(e, "funnel_step_title"))).Distinct().ToList();
        Assert.Equal(funnel.Select((t, i) => (i.ToString(CultureInfo.InvariantCulture), t.summary)), pings);
        Assert.Equal("Load Scene  " + end, pings[^1].title);

        // A relaunch after the end comes back to the end scene, rated already.
        host = Launch();
        Assert.True(host.StepUntil(Autoplayer.StoryComplete, 900), "a relaunch after the end did not show the end");
        Assert.Equal(end, Scenes.activeSceneName);
        var thanks = Scenes.FindFirst<EndScreenManager>()!.uiThanks!;
        Assert.True(host.StepUntil(() => thanks.GetState() == Vorn.UI.AoState.Active, 120));
        Assert.Empty(host.log.Messages(LogLevel.Error));

        // Playing again forgets everything: the story starts over at chapter 1's first step, as
        // after a fresh install, and so does a relaunch; at the end the question comes back.
        var restart = AutoplayContext.Find(thanks.sceneObject, "Restart")!;
        var at = AutoplayContext.Center(restart);
        host.Tap(at.X, at.Y);
        Assert.True(host.StepUntil(() => Scenes.FindFirst<ChaptersSceneManager>() != null && SceneObject.Find("Chapter 1 Title") != null, 300), "the restart did not open chapter 1");
        Assert.False(Store.HasKey(EndScreenManager.RATE_KEY) || Store.HasKey("_named.item.wolf") || Store.HasKey("nature.flow.c"));
        host = Launch();
        Assert.True(host.StepUntil(() => Scenes.FindFirst<ChaptersSceneManager>() != null && SceneObject.Find("Chapter 1 Title") != null, 300), "a relaunch after the restart did not open chapter 1");
        player = new Autoplayer(host.engine);
        bool Asked() => Scenes.FindFirst<EndScreenManager>() is { uiRate: { } rate } && rate.GetState() == Vorn.UI.AoState.Active;
        Assert.True(Playthrough.Run(host.engine, player, Asked, maxGameSeconds: 1200).finished, "the story played again did not ask for a rating: " + string.Join(" | ", player.journal));
        Assert.Empty(host.log.Messages(LogLevel.Error));
    }
}

static class StepNames
{
    /// <summary>The scene a step names, or "" when it is not a scene step.</summary>
    public static string sceneId(this FlowActionTask t) => t is LoadSceneTask s ? s.sceneId.ToString() : "";
}
