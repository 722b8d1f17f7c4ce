/*
 * Checks how StandardMiniGameContainer starts a game, hands back its result and plays vibrations,
 * with time moved by hand on a headless host. xUnit builds a new instance per test, so the
 * constructor and Dispose bracket each one with a fresh engine. A test preloads a game from the
 * inactive template, starts it with `_results.Add` as the callback, then steps the host and looks
 * at fader, game and results.
 */
using Vorn.MiniGames;

namespace Game.Tests.MiniGames;

using Platform.Core;
using Platform.Haptics;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Storage;
using Platform.UI;

public class StandardContainerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the engine exists before the first
    /// SceneObject is made.
    /// </summary>
    readonly HeadlessHost _host = new(contentRoot: Path.GetTempPath());
    readonly StandardMiniGameContainer _container;
    readonly List<MiniGameResult> _results = new();
    readonly ProbeGame _template;

    public StandardContainerTests()
    {
        // The journal is static and would otherwise carry entries over from an earlier test.
        ProbeGame.journal.Clear();
        _container = new SceneObject("container").AddComponent<StandardMiniGameContainer>();
        _template = new SceneObject("game").AddComponent<ProbeGame>();
        _template.sceneObject.SetActive(false);
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    Image Fader()
    {
        var img = RectTransform.CreateObject("Fader").sceneObject.AddComponent<Image>();
        // The alpha of 0.7 is a trap: a fade that began there would be full by the first check,
        // while one from 0 stands at 0.15 x 5 = 0.75.
        img.color = new Color(0.2f, 0.3f, 0.4f, 0.7f);
        img.sceneObject.SetActive(false);
        return img;
    }

    /// <summary>
    /// No host step is taken here, so both the start and the result have to arrive within the calls
    /// themselves.
    /// </summary>
    [Fact]
    public void Without_a_fader_a_run_starts_and_ends_at_once()
    {
        var game = (ProbeGame)_container.PreloadMiniGame(_template, 0)!;
        _container.StartMiniGame(_results.Add);
        Assert.True(game.IsRunning());
        game.TriggerEndFail();
        Assert.Single(_results);
    }

    [Fact]
    public void The_fader_covers_the_screen_before_the_game_shows_and_while_it_is_released()
    {
        var fader = _container.fader = Fader();
        var game = (ProbeGame)_container.PreloadMiniGame(_template, 0)!;
        _container.StartMiniGame(_results.Add);

        // Fade out at 5 alpha per second (about 0.2 s), hold 0.4 s, then the game shows.
        Assert.True(fader.sceneObject.activeSelf);
        Assert.False(game.sceneObject.activeSelf);
        _host.StepSeconds(0.15f);
        Assert.InRange(fader.color.a, 0.7f, 0.9f);
        Assert.Equal((0.2f, 0.3f, 0.4f), (fader.color.r, fader.color.g, fader.color.b));
        // Now at 0.55 s, just short of 0.2 + 0.4 = 0.6 s; the next step passes it.
        _host.StepSeconds(0.4f);
        Assert.False(game.sceneObject.activeSelf);
        _host.StepSeconds(0.1f);
        Assert.True(game.IsRunning());
        Assert.True(fader.sceneObject.activeSelf);
        _host.StepSeconds(0.25f);
        Assert.False(fader.sceneObject.activeSelf);

        // The end takes the same cover and hold, so the result is due after 0.6 s too.
        game.TriggerEndSucceed(1);
        Assert.Empty(_results);
        _host.StepSeconds(0.55f);
        Assert.Empty(_results);
        _host.StepSeconds(0.1f);
        var r = Assert.Single(_results);
        Assert.True(r.succeeded);
        Assert.True(fader.sceneObject.activeSelf); // the result arrives while the screen is covered
        _host.StepSeconds(0.25f);
        Assert.False(fader.sceneObject.activeSelf);
    }

    [Fact]
    public void Vibrations_play_the_pattern_of_the_same_name_unless_switched_off()
    {
        var haptics = _host.engine.GetSystem<HapticsSystem>();
        _container.Vibration(StockVibration.RigidImpact);
        Assert.Equal(HapticPattern.RigidImpact, haptics.latest!.Value.pattern);
        _container.Vibration(StockVibration.None);
        MiniGameContainer.vibrationsEnabled = false;
        _container.Vibration(StockVibration.Success);
        // The count of one is the RigidImpact: neither None nor the switched-off Success reached
        // the haptics.
        Assert.Equal(1, haptics.playedCount);
    }
}
