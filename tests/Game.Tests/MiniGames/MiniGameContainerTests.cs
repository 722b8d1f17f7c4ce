/*
 * Checks the container that prepares, starts and ends mini-games. A preload copies a template or a
 * named resource and leaves the copy inactive, StartMiniGame activates it, and ending it releases
 * the game and reports the result. Two small YAML resources, one loadable and one not, supply the
 * games. ProbeGame notes its life-cycle calls in a static journal, which the tests compare with
 * the expected order.
 */
using Vorn.MiniGames;

namespace Game.Tests.MiniGames;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Hosting;

public class MiniGameContainerTests : IDisposable
{
    readonly TestContent _content = new();
    readonly HeadlessHost _host;
    readonly MiniGameContainer _container;

    public MiniGameContainerTests()
    {
        // The journal is static and would otherwise still hold entries from tests that ran
        // earlier.
        ProbeGame.journal.Clear();
        _content.Resource("MiniGames/probe", """
            object:
              name: Probe
              components:
                - type: ProbeGame
                  label: res
            """);
        // The key lable is one that ProbeGame does not accept. Loading fails, and the logged error
        // has to name both the file and that key.
        _content.Resource("MiniGames/broken", """
            object:
              name: Broken
              components:
                - type: ProbeGame
                  lable: res
            """);
        _host = _content.Host();
        _container = new SceneObject("container").AddComponent<MiniGameContainer>();
    }

    public void Dispose()
    {
        // The host was made from the content, so it goes first, while the content it may use still
        // exists.
        _host.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void Preload_copies_the_template_prepares_it_inactive_and_sets_only_the_progress()
    {
        var game = (ProbeGame?)_container.PreloadMiniGame("MiniGames/probe", 3);
        Assert.NotNull(game);
        Assert.Equal("Probe(Clone)", game.name);
        Assert.Null(game.transform.parent);
        Assert.False(game.sceneObject.activeSelf);
        // An active template's copy wakes up before it is prepared.
        Assert.Equal(new[] { "res:create", "res:prepare active=True" }, ProbeGame.journal);
        Assert.Equal(3, game.Progress());
        // Progress travels as the parameter "_progress", and a preload given just a number adds no
        // other key.
        Assert.Equal(new[] { "_progress" }, game.Parameters().Keys);

        _container.StartMiniGame(null);
        Assert.True(game.sceneObject.activeSelf);
        Assert.True(game.IsRunning());
        // The game could already read its progress at the moment it started, not only afterwards.
        Assert.Equal(3, game.progressAtStart);
    }

    [Fact]
    public void Map_preload_takes_the_callers_map_which_the_next_preload_empties()
    {
        var map = new Dictionary<string, object?> { ["colour"] = "red", ["_progress"] = 2 };
        var game = (ProbeGame)_container.PreloadMiniGame("MiniGames/probe", map)!;
        // The container keeps the caller's dictionary itself, not a copy. The later preload
        // therefore empties it in the caller's hands, so a map should not be reused or relied on
        // after another preload.
        Assert.Same(map, game.Parameters());
        Assert.Equal(2, game.Progress());

        _container.PreloadMiniGame("MiniGames/probe", 1);
        Assert.DoesNotContain("colour", map.Keys);
    }

    [Fact]
    public void Preload_is_refused_while_a_game_runs_and_a_second_preload_drops_the_first_unstarted_copy()
    {
        var first = _container.PreloadMiniGame("MiniGames/probe", 1)!;
        var second = _container.PreloadMiniGame("MiniGames/probe", 2)!;
        // The replaced copy is let go but not destroyed: it stays alive and inactive.
        Assert.True(first.isAlive);
        Assert.False(first.sceneObject.activeSelf);
        Assert.Same(second, _container.GetMiniGame());

        _container.StartMiniGame(null);
        // The refusal returns null and leaves the running game untouched, with progress 2 and not
        // 5.
        Assert.Null(_container.PreloadMiniGame("MiniGames/probe", 5));
        Assert.Same(second, _container.GetMiniGame());
        Assert.Equal(2, ((ProbeGame)second).Progress());

        // Starting again while it runs does nothing either.
        ProbeGame.journal.Clear();
        _container.StartMiniGame(null);
        Assert.Empty(ProbeGame.journal);
    }

    [Fact]
    public void Missing_or_broken_resources_and_missing_templates_give_none()
    {
        Assert.Null(_container.PreloadMiniGame("MiniGames/nothing", 0));
        // The cast picks the template overload, since a bare null would fit the resource name as
        // well.
        Assert.Null(_container.PreloadMiniGame((MiniGame?)null, 0));
        Assert.Null(_container.PreloadMiniGame("MiniGames/broken", 0));
        Assert.Contains(_host.log.Messages(LogLevel.Error), m => m.Contains("broken.yaml", StringComparison.Ordinal) && m.Contains("lable", StringComparison.Ordinal));
        _container.StartMiniGame(null); // nothing prepared: nothing happens
        Assert.Null(_container.GetMiniGame());
    }

    [Fact]
    public void End_releases_the_game_then_calls_done_then_the_result_callback_then_the_event_list()
    {
        // Collects calls from two kinds of hook, the single callbacks (OnMiniGameStart,
        // OnMiniGameResult) and the listener lists, so their relative order can be checked.
        var order = new List<string>();
        _container.OnMiniGameResult = r => order.Add("result " + r.levelResult);
        _container.onMiniGameEnd.AddListener(() => order.Add("event list"));
        _container.OnMiniGameStart = g => order.Add("start " + g.name);
        _container.onMiniGameStart.AddListener(() => order.Add("start event list"));

        var game = (ProbeGame)_container.PreloadMiniGame("MiniGames/probe", 0)!;
        _container.StartMiniGame(r =>
        {
            order.Add("done alive=" + game.isAlive);
            // The container has already let go of the game when done runs, so the callback must
            // not look there for the game that ended.
            Assert.Null(_container.GetMiniGame());
        });
        _host.Step();
        game.TriggerEndFail();

        Assert.Equal(new[] { "start Probe(Clone)", "start event list", "done alive=False", "result Fail", "event list" }, order);
        // The filter drops the create and prepare entries. What remains shows that the game ends
        // before it is released, and that this release destroys it.
        Assert.Equal(new[] { "res:end", "res:release destroy=True" }, ProbeGame.journal.Where(j => j.Contains("end") || j.Contains("release")));
        // The result stays readable although the game itself is gone.
        Assert.Equal(MiniGameResult.LevelResult.Fail, _container.GetLastResult()!.levelResult);
    }
}
