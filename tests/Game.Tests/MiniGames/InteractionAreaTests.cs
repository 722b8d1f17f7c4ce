/*
 * Checks how a running mini-game decides whether a pointer position counts as touching its
 * required interaction area. The constructor puts an event system, a container with a stock camera
 * and a started ProbeGame into a headless scene. The tests then set or clear the area and ask
 * through InAreaWithPointerAt, which needs that scene to be running.
 */
using System.Numerics;
using Vorn.MiniGames;

namespace Game.Tests.MiniGames;

using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.UI;

public class InteractionAreaTests : IDisposable
{
    readonly HeadlessHost _host = new(contentRoot: Path.GetTempPath());
    readonly ProbeGame _game;
    readonly MiniGameContainer _container;

    public InteractionAreaTests()
    {
        new SceneObject("events").AddComponent<EventSystem>();
        _container = new SceneObject("container").AddComponent<MiniGameContainer>();
        _container.stockCamera = new SceneObject("camera").AddComponent<Camera>();
        var template = new SceneObject("game").AddComponent<ProbeGame>();
        // Switched off before the container copies it, so the template itself does not take part
        // beside the started copy.
        template.sceneObject.SetActive(false);
        _game = (ProbeGame)_container.PreloadMiniGame(template, 0)!;
        _container.StartMiniGame(null);
    }

    public void Dispose() => _host.Dispose();

    Image AreaOnOwnCanvas()
    {
        var canvas = RectTransform.CreateObject("Canvas", _game.transform);
        canvas.sceneObject.AddComponent<Canvas>();
        canvas.sceneObject.AddComponent<UIRaycaster>();
        var pad = RectTransform.CreateObject("Pad", canvas);
        // The pad keeps its default position, where the tests find (270, 480) on it and (50, 50)
        // off it.
        pad.sizeDelta = new Vector2(100, 100);
        return pad.sceneObject.AddComponent<Image>();
    }

    bool InAreaWithPointerAt(float x, float y)
    {
        // The pointer moves to the same point that is asked about, and a frame passes in between
        // so the event system can take in the move first.
        _host.PointerMove(x, y);
        _host.Step();
        return _game.IsInRequiredArea(new Vector2(x, y));
    }

    [Fact]
    public void Without_an_area_every_point_counts()
    {
        Assert.True(InAreaWithPointerAt(5, 5));
        Assert.True(InAreaWithPointerAt(270, 480));
    }

    [Fact]
    public void A_ui_area_counts_only_touches_on_it_and_clearing_it_lifts_the_rule()
    {
        _game.SetRequiredInteractionArea(AreaOnOwnCanvas());
        Assert.True(InAreaWithPointerAt(270, 480));
        Assert.False(InAreaWithPointerAt(50, 50));
        _game.SetRequiredInteractionArea(null);
        Assert.True(InAreaWithPointerAt(50, 50));
    }

    [Fact]
    public void An_area_without_a_canvas_of_the_game_counts_nothing()
    {
        // This image has no canvas above it and the game has none either, so even the point that
        // hits the pad in the other test is refused.
        var elsewhere = RectTransform.CreateObject("Loose").sceneObject.AddComponent<Image>();
        _game.SetRequiredInteractionArea(elsewhere);
        Assert.Null(_game.GetCanvas());
        Assert.False(InAreaWithPointerAt(270, 480));
    }
}
