/*
 * Plays a search game in which a lens is dragged over a hidden item, and checks the one-second
 * hold, the limits at the screen edge, the camera drift and the configuration check. The
 * constructor builds an inactive template; a test changes it and then calls Run, which journals
 * the game's events and starts the container. DragBy moves the finger and Lens reads where the
 * lens ends up, both on the running game. Expected positions are in pixels on a screen of 540 by
 * 960.
 */
using System.Numerics;
using Game.Tests.MiniGames.Choices;
using Vorn.MiniGames;

namespace Game.Tests.MiniGames.DragFind;

using Platform.Actions;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Physics;
using Platform.Rendering;
using Platform.Timeline;
using Platform.UI;

/// <summary>
/// A search game built in code: its own camera ten units in front of a hidden box at the
/// origin (under the middle of the screen), and a lens on the game's canvas that starts 200
/// pixels below the middle.
/// </summary>
public class DragFindTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly KeepingContainer _container;
    readonly Vorn.MiniGames.DragFind _template;
    readonly List<string> _journal = new();
    Vorn.MiniGames.DragFind _game = null!;

    public DragFindTests()
    {
        _container = new SceneObject("Container").AddComponent<KeepingContainer>();
        _container.stockCamera = new SceneObject("Stock camera").AddComponent<Camera>();
        var root = new SceneObject("Search");
        root.SetActive(false);
        _template = root.AddComponent<Vorn.MiniGames.DragFind>();
        _template.releaseMode = MiniGame.ReleaseMode.Manual;
        var cam = new SceneObject("Camera");
        cam.transform.SetParent(root.transform, false);
        cam.transform.localPosition = new Vector3(0, 0, -10);
        _template.camera = cam.AddComponent<Camera>();
        var item = new SceneObject("Hidden");
        item.transform.SetParent(root.transform, false);
        _template.findItem = item.AddComponent<BoxCollider>();
        var canvas = RectTransform.CreateObject("Canvas", root.transform);
        canvas.sceneObject.AddComponent<Canvas>();
        var lens = RectTransform.CreateObject("Lens", canvas);
        lens.sizeDelta = new Vector2(100, 100);
        lens.anchoredPosition = new Vector2(0, -200);
        // The lens starts hidden and the game shows it at its start. The configuration test
        // depends on this: with enableTargetOnStart off, the lens would stay hidden.
        lens.sceneObject.SetActive(false);
        _template.targetOverlay = lens;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Preloads the template, attaches the listeners and then starts the container, in that order,
    /// since intro and start are raised during the first frame and would otherwise be missed.
    /// </summary>
    Vorn.MiniGames.DragFind Run()
    {
        _game = (Vorn.MiniGames.DragFind)_container.PreloadMiniGame(_template, 0)!;
        // The loop variables are new in each round, so a listener keeps the name it was added
        // with.
        foreach (var (list, name) in new[] { (_game.onIntro, "intro"), (_game.onStart, "start"), (_game.onPress, "press"), (_game.onRelease, "release"), (_game.onFindItem, "found"), (_game.onCompleted, "completed") })
            list.AddListener(() => _journal.Add(name));
        _container.Start();
        _host.Step();
        return _game;
    }

    /// <summary>
    /// Reads the running game's lens, so it needs Run first. At the start it gives (270, 280), the
    /// middle of the screen less 200.
    /// </summary>
    Vector2 Lens => new(_game.targetOverlay!.position.X, _game.targetOverlay.position.Y);

    /// <summary>Finger down at (270, 100), then moved by the offset over two frames.</summary>
    void DragBy(Vector2 offset, bool release = true)
    {
        _host.PointerMove(270, 100);
        _host.PointerDown(270, 100);
        _host.Step();
        _host.PointerMove(270 + offset.X / 2, 100 + offset.Y / 2);
        _host.Step();
        _host.PointerMove(270 + offset.X, 100 + offset.Y);
        _host.Step();
        // With the finger left down the lens stays where it is, so a test can let time pass while
        // it rests on the item.
        if (!release) return;
        _host.PointerUp(270 + offset.X, 100 + offset.Y);
        _host.Step();
    }

    [Fact]
    public void Without_its_item_the_game_warns_and_is_lost_at_once()
    {
        _template.findItem = null;
        Run();
        _host.Step();
        Assert.Contains("Required DragFind items not found", _host.log.Messages(LogLevel.Warning));
        var result = Assert.Single(_container.results);
        Assert.Equal(MiniGameResult.LevelResult.Fail, result.levelResult);
        // Not even the intro or start event is raised when the item is missing.
        Assert.Empty(_journal);
    }

    [Fact]
    public void The_lens_keeps_its_offset_from_the_finger_and_a_second_on_the_item_finds_it()
    {
        var cheer = new SceneObject("Cheer").AddComponent<TimelinePlayer>();
        cheer.asset = new TimelineAsset { duration = 0.5f };
        cheer.asset.Prepare();
        _template.cutSceneFindItem = cheer.sceneObject;
        var game = Run();
        Assert.Equal(new[] { "intro", "start" }, _journal);
        Assert.True(game.targetOverlay!.sceneObject.activeSelf);
        Assert.Equal(new Vector2(270, 280), Lens);
        // The finger goes down far from the lens and moves 200 up: the lens moves 200 up, onto the item.
        DragBy(new Vector2(0, 200), release: false);
        Assert.Equal(new Vector2(270, 480), Lens);
        Assert.True(game.IsOnItem());
        // The hold takes one second. With 0.9 plus the frame of arrival it is not yet complete;
        // the 0.15 below takes it past the second.
        _host.StepSeconds(0.9f);
        Assert.DoesNotContain("found", _journal);
        _host.StepSeconds(0.15f);
        // There is no release entry: the item is found while the finger is still down.
        Assert.Equal(new[] { "intro", "start", "press", "found" }, _journal);
        Assert.Equal(StockVibration.Success, Assert.Single(_container.vibrations));
        // The result waits for the find cut-scene.
        Assert.Empty(_container.results);
        // Slightly longer than the half-second cut-scene.
        _host.StepSeconds(0.55f);
        Assert.Equal("completed", _journal[^1]);
        var result = Assert.Single(_container.results);
        Assert.Equal(MiniGameResult.LevelResult.Succeed, result.levelResult);
        Assert.Equal(1, result.score);
    }

    [Fact]
    public void Leaving_the_item_after_nine_tenths_of_a_second_starts_the_full_second_again()
    {
        var game = Run();
        DragBy(new Vector2(0, 200), release: false);
        _host.StepSeconds(0.8f);
        // The countdown runs down from one second, so after 0.8 about 0.2 is left, less the frames
        // already counted on arrival.
        Assert.InRange(game.debugFindCountdown, 0.05f, 0.2f);
        // Off the item for a frame, then back.
        _host.PointerMove(270, 100);
        _host.Step();
        Assert.False(game.IsOnItem());
        // The finger is 200 above where it went down, so the lens is back at y = 480, on the item.
        _host.PointerMove(270, 300);
        _host.Step();
        // Together with the first 0.8 this makes 1.7 seconds on the item. If time added up across
        // the gap, the item would be found by now.
        _host.StepSeconds(0.9f);
        Assert.DoesNotContain("found", _journal);
        _host.StepSeconds(0.15f);
        Assert.Contains("found", _journal);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void The_lens_stays_on_the_screen_and_the_camera_drifts_with_its_clamped_movement(float follow)
    {
        _template.camZoomMovement = follow;
        var game = Run();
        var cam = game.camera!.transform;
        var start = cam.position;
        // 400 to the right would take the lens 130 past the right edge.
        DragBy(new Vector2(400, 0));
        Assert.Equal(new Vector2(540, 280), Lens);
        Assert.Equal(new[] { "intro", "start", "press", "release" }, _journal);
        // The camera follows the 270 pixels the lens really moved, not the 400 of the finger. With
        // a factor of 0.5 it moves 135 units, with 0 it stays.
        Assert.Equal(start + new Vector3(270 * follow, 0, 0), cam.position);
        // Starts from (540, 280), so the lens would go to (-360, -620) and is held at the corner.
        // The limit applies to its centre, so part of the lens may leave the screen.
        DragBy(new Vector2(-900, -900));
        Assert.Equal(new Vector2(0, 0), Lens);
    }

    [Fact]
    public void The_configuration_check_wants_an_item_an_overlay_and_cut_scenes_with_something_to_play()
    {
        var problems = new List<string>();
        _template.CheckConfiguration(problems);
        Assert.Empty(problems);
        _template.findItem = null;
        _template.enableTargetOnStart = false;
        _template.cutSceneIntro = new SceneObject("Empty");
        _template.CheckConfiguration(problems);
        // Three faults are set at once, so the check must go on after the first one. The
        // comparison also fixes the order of the messages.
        Assert.Equal(new[]
        {
            "no item to find (findItem)",
            "targetOverlay is hidden and enableTargetOnStart is off: nothing to drag",
            "cutSceneIntro: nothing to play on 'Empty'",
        }, problems);
    }
}
