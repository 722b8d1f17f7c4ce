using Nature.TestSupport;
using Vorn.MiniGames;

namespace Game.Tests.Flow;

using Platform.Content;
using Platform.Hosting;
using Platform.Scenes;

/// <summary>
/// The story as authored in the flow scene, read without playing it: every kind of game is played
/// in one of its levels, in every light mood; every chapter opens on its title, has a map with a
/// stop for each of its levels and its end, walks that map after each level and ends on it.
/// </summary>
public class StoryShapeTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    NatureLevel Level(string id) => _host.engine.resources.LoadTemplate(LevelSceneManager.LEVELS_FOLDER + id)!.GetComponent<NatureLevel>()!;

    [Fact]
    public void Every_kind_of_game_is_played_in_the_story_in_every_light_mood()
    {
        var levels = StoryContent.ReadChapters(_host.engine).SelectMany(c => c.levels).Select(Level).ToList();
        var games = levels.Select(l => l.prefabGame!.GetComponentInChildren<MiniGame>()!).ToList();
        var kinds = typeof(MiniGame).Assembly.GetTypes().Where(t => typeof(MiniGame).IsAssignableFrom(t) && !t.IsAbstract && t != typeof(MiniGame));
        var played = games.Select(g => g.GetType()).ToHashSet();
        Assert.All(kinds, k => Assert.True(played.Contains(k), $"no level of the story plays a {k.Name}"));
        // The fill game's three gestures, the chop on a tap game and the first-person level.
        var mechanics = games.OfType<GenericMG>().Select(g => g.mechanic).ToHashSet();
        Assert.All(Enum.GetValues<GenericMG.GenericMechanic>(), m => Assert.Contains(m, mechanics));
        Assert.Contains(games, g => g.GetComponentInChildren<ChopHandler>(true) != null);
        Assert.Contains(levels, l => l.camMode == NatureLevel.CamMode.FPFixed);
        var moods = levels.Select(l => l.lightModifier).ToHashSet();
        Assert.Superset(new HashSet<NatureLevel.LightModifier> { NatureLevel.LightModifier.None, NatureLevel.LightModifier.Evening, NatureLevel.LightModifier.Night }, moods);
    }

    [Fact]
    public void Every_chapter_opens_on_its_title_and_walks_its_map_from_level_to_level_to_its_end()
    {
        var chapters = StoryContent.ReadChapters(_host.engine);
        Assert.True(chapters.Count >= 4, "the story has four chapters or more");
        _host.LoadScene("map");
        var maps = Scenes.FindFirst<MapSceneManager>()!.maps!;
        Assert.Equal(chapters.Count, maps.childCount);
        _host.LoadScene("chapter-title");
        Assert.Equal(chapters.Count, Scenes.FindFirst<ChaptersSceneManager>()!.rootChapters!.childCount);
        _host.LoadScene("map");
        maps = Scenes.FindFirst<MapSceneManager>()!.maps!;
        // The map shown on its own is the first chapter's: a numbered stone per level, then a star for the end.
        _host.Step();
        var trail = maps.GetChild(0).sceneObject.GetComponentsInChildren<Platform.UI.RectTransform>().Select(t => t.sceneObject).Where(o => o.activeInHierarchy).ToList();
        Assert.Equal(chapters[0].levels.Count, trail.Count(o => o.name == "Stop"));
        Assert.Single(trail, o => o.name == "Finish");
        for (int c = 0; c < chapters.Count; c++)
        {
            var steps = chapters[c].steps;
            string name = chapters[c].name;
            Assert.Equal("chapter-title", (steps[0] as LoadSceneTask)?.sceneId.ToString());
            var map = maps.GetChild(c).sceneObject.GetComponent<MapManager>()!;
            Assert.True(map.locations.Length == chapters[c].levels.Count + 1, $"{name}: the map has {map.locations.Length} stops for {chapters[c].levels.Count} levels and the end");
            // After the k-th level (from 1) the map walks to stop k, before anything but a view.
            int done = 0;
            for (int i = 0; i < steps.Count; i++)
            {
                if (steps[i] is not LoadLevelTask) continue;
                done++;
                var next = steps.Skip(i + 1).First(s => s is not LoadViewTask);
                Assert.True(next is LoadSceneTask { } scene && scene.sceneId.ToString() == "map" && scene.sceneVariable.ToString() == done.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    $"{name}: after level {done} ({steps[i].summary}) comes {next.summary}, not the map's stop {done}");
            }
        }
    }
}
