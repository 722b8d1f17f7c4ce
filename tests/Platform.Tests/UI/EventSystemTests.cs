using System.Numerics;
using static Platform.Tests.UI.UITestKit;

namespace Platform.Tests.UI;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.UI;

public class EventSystemTests : IDisposable
{
    readonly HeadlessHost _host = new(contentRoot: Path.GetTempPath());
    readonly EventSystem _events;
    readonly List<RaycastResult> _hits = new();

    public EventSystemTests()
    {
        _events = new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public void Dispose() => _host.Dispose();

    static readonly Vector2 Centre = new(270, 480);

    string[] NamesUnder(Vector2 point)
    {
        _events.RaycastAll(point, _hits);
        return _hits.Select(h => h.sceneObject!.name).ToArray();
    }

    [Fact]
    public void Raycasts_list_targets_top_most_first_across_canvases()
    {
        // Created first but sorted above: the popup canvas wins over the main one.
        var popup = NewCanvas("Popup", sortOrder: 5);
        var main = NewCanvas("Main", sortOrder: 0);
        var back = ImageBox(main.transform, "back", Vector2.Zero, new Vector2(400, 400));
        var card = ImageBox(back.transform, "card", Vector2.Zero, new Vector2(200, 200));
        ImageBox(card.transform, "icon", Vector2.Zero, new Vector2(50, 50));
        ImageBox(main.transform, "later sibling", new Vector2(50, 0), new Vector2(50, 50));
        ImageBox(popup.transform, "popup", Vector2.Zero, new Vector2(60, 60));
        var label = Box(card.transform, "label", Vector2.Zero, new Vector2(100, 100)).sceneObject.AddComponent<TextLabel>();
        var hidden = ImageBox(main.transform, "hidden", Vector2.Zero, new Vector2(500, 500));
        hidden.sceneObject.SetActive(false);
        var off = ImageBox(main.transform, "disabled", Vector2.Zero, new Vector2(500, 500));
        off.enabled = false;
        var ghost = ImageBox(main.transform, "no target", Vector2.Zero, new Vector2(500, 500));
        ghost.raycastTarget = false;

        Assert.Equal(new[] { "popup", "icon", "card", "back" }, NamesUnder(Centre));
        Assert.Equal(new[] { "later sibling", "card", "back" }, NamesUnder(Centre + new Vector2(60, 0)));
        Assert.Equal(new[] { "back" }, NamesUnder(Centre + new Vector2(150, 150)));
        Assert.Empty(NamesUnder(new Vector2(10, 10)));
        Assert.True(_events.IsPointOverUI(Centre + new Vector2(150, 0)));
        Assert.False(_events.IsPointOverUI(new Vector2(10, 10)));

        // A label that is a raycast target joins in; as the card's later child it is above the icon.
        label.raycastTarget = true;
        Assert.Equal(new[] { "popup", "label", "icon", "card", "back" }, NamesUnder(Centre));

        // Raising the main canvas puts all of it above the popup; one raycaster sees only its canvas.
        main.sortOrder = 10;
        Assert.Equal("label", NamesUnder(Centre)[0]);
        Assert.Equal("popup", NamesUnder(Centre)[^1]);
        _hits.Clear();
        popup.GetComponent<UIRaycaster>()!.Raycast(Centre, _hits);
        Assert.Equal("popup", Assert.Single(_hits).sceneObject!.name);

        // A canvas without a raycaster is not hit.
        popup.GetComponent<UIRaycaster>()!.enabled = false;
        Assert.DoesNotContain("popup", NamesUnder(Centre));
    }

    [Fact]
    public void Canvas_groups_let_rays_through_disable_buttons_and_multiply_alpha()
    {
        var canvas = NewCanvas();
        var behind = ButtonBox(canvas.transform, "behind", Vector2.Zero, new Vector2(300, 300));
        var panel = Box(canvas.transform, "panel", Vector2.Zero, new Vector2(300, 300));
        var group = panel.sceneObject.AddComponent<CanvasGroup>();
        var front = ButtonBox(panel, "front", Vector2.Zero, new Vector2(100, 100));
        int behindClicks = 0, frontClicks = 0;
        behind.onClick.AddListener(() => behindClicks++);
        front.onClick.AddListener(() => frontClicks++);

        _host.Tap(Centre.X, Centre.Y);
        Assert.Equal((0, 1), (behindClicks, frontClicks));

        // Not blocking: the ray passes the whole panel and reaches the button behind it.
        group.blocksRaycasts = false;
        Assert.Equal(new[] { "behind" }, NamesUnder(Centre));
        _host.Tap(Centre.X, Centre.Y);
        Assert.Equal((1, 1), (behindClicks, frontClicks));

        // Blocking but not interactable: the front button is hit yet gives no click and shows no press.
        group.blocksRaycasts = true;
        group.interactable = false;
        Assert.False(front.IsInteractable());
        _host.PointerDown(Centre.X, Centre.Y);
        _host.Step();
        Assert.False(front.IsPressed());
        Assert.Equal(front.disabledColor, front.targetGraphic!.tint);
        _host.PointerUp(Centre.X, Centre.Y);
        _host.Step();
        Assert.Equal((1, 1), (behindClicks, frontClicks));

        // A group that ignores the ones above it decides on its own.
        var inner = front.sceneObject.AddComponent<CanvasGroup>();
        inner.ignoreParentGroups = true;
        Assert.True(front.IsInteractable());

        // Alpha multiplies down the tree, unless a group ignores its parents.
        group.alpha = 0.5f;
        inner.alpha = 0.5f;
        inner.ignoreParentGroups = false;
        var child = ImageBox(front.transform, "child", Vector2.Zero, new Vector2(10, 10));
        child.sceneObject.AddComponent<CanvasGroup>().alpha = 0.8f;
        var items = new List<UIDrawItem>();
        var ui = UISystem.current!;
        ui.CollectDrawItems(canvas, items);
        float AlphaOf(Graphic g) => items.Single(i => i.graphic == g).alpha;
        Assert.Equal(1f, AlphaOf(behind.targetGraphic!));
        Assert.Equal(0.25f, AlphaOf(front.targetGraphic!), 5);
        Assert.Equal(0.2f, AlphaOf(child), 5);
        inner.ignoreParentGroups = true;
        ui.CollectDrawItems(canvas, items);
        Assert.Equal(0.4f, AlphaOf(child), 5);
        Assert.Equal(new[] { "behind", "front", "child" }, items.Select(i => i.graphic.name));
    }

    [Fact]
    public void A_button_is_pressed_while_held_over_it_and_clicks_on_release_over_it()
    {
        var canvas = NewCanvas();
        var button = ButtonBox(canvas.transform, "ok", Vector2.Zero, new Vector2(200, 100));
        var icon = ImageBox(button.transform, "icon", Vector2.Zero, new Vector2(40, 40));
        var other = ButtonBox(canvas.transform, "other", new Vector2(0, 300), new Vector2(200, 100));
        int clicks = 0, otherClicks = 0;
        button.onClick.AddListener(() => clicks++);
        other.onClick.AddListener(() => otherClicks++);

        // Press on the icon: the button above it takes the press.
        _host.PointerDown(Centre.X, Centre.Y);
        _host.Step();
        Assert.True(button.IsPressed());
        Assert.Same(button.sceneObject, _events.pointer.pointerPress);
        Assert.Same(icon.sceneObject, _events.hoveredObject);
        Assert.Equal(button.pressedColor, button.targetGraphic!.tint);

        // Sliding off releases the look of the press; sliding back restores it.
        _host.PointerMove(Centre.X, Centre.Y + 300);
        _host.Step();
        Assert.False(button.IsPressed());
        Assert.False(other.IsPressed());
        Assert.Equal(button.normalColor, button.targetGraphic!.tint);
        _host.PointerMove(Centre.X + 90, Centre.Y);
        _host.Step();
        Assert.True(button.IsPressed());
        Assert.Equal(0, clicks);

        _host.PointerUp(Centre.X + 90, Centre.Y);
        _host.Step();
        Assert.False(button.IsPressed());
        Assert.Equal(1, clicks);

        // Pressed here, released over another button: neither clicks.
        _host.PointerDown(Centre.X, Centre.Y);
        _host.Step();
        _host.PointerUp(Centre.X, Centre.Y + 300);
        _host.Step();
        Assert.Equal((1, 0), (clicks, otherClicks));

        // Pressed on empty screen and released over the button: no click either.
        _host.PointerDown(10, 10);
        _host.Step();
        _host.PointerUp(Centre.X, Centre.Y);
        _host.Step();
        Assert.Equal(1, clicks);

        // A tap quicker than a frame still clicks (its release comes a frame later), and so does
        // one released and pressed again between frames.
        _host.PointerDown(Centre.X, Centre.Y);
        _host.PointerUp(Centre.X, Centre.Y);
        _host.Step();
        Assert.True(button.IsPressed());
        _host.Step();
        Assert.Equal(2, clicks);
        _host.PointerDown(Centre.X, Centre.Y);
        _host.Step();
        _host.PointerUp(Centre.X, Centre.Y);
        _host.PointerDown(Centre.X, Centre.Y);
        _host.Step();
        Assert.Equal(3, clicks);
        _host.Step();
        Assert.True(button.IsPressed());
        _host.PointerUp(Centre.X, Centre.Y);
        _host.Step();
        Assert.Equal(4, clicks);

        // Not interactable: no press, no click.
        button.interactable = false;
        _host.Tap(Centre.X, Centre.Y);
        Assert.Equal(4, clicks);
    }

    [Fact]
    public void Presses_sent_from_code_hold_a_button_until_their_release_without_clicking()
    {
        var canvas = NewCanvas();
        var button = ButtonBox(canvas.transform, "ok", Vector2.Zero, new Vector2(200, 100));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var data = new PointerEventData(EventSystem.current);

        Assert.True(PointerEvents.SendDown(button.sceneObject, data));
        _host.PointerMove(5, 5); // the real pointer is elsewhere
        _host.StepFrames(3);
        Assert.True(button.IsPressed());
        Assert.True(PointerEvents.SendUp(button.sceneObject, data));
        Assert.False(button.IsPressed());
        Assert.Equal(0, clicks);

        // A click sent directly does invoke the list; objects without handlers report none.
        Assert.True(PointerEvents.SendClick(button.sceneObject, data));
        Assert.Equal(1, clicks);
        Assert.False(PointerEvents.SendDown(canvas.sceneObject, data));

        // Deactivating a held button drops its press.
        PointerEvents.SendDown(button.sceneObject, data);
        button.sceneObject.SetActive(false);
        button.sceneObject.SetActive(true);
        Assert.False(button.IsPressed());
    }

    [Fact]
    public void Click_lists_set_in_content_are_invoked_and_a_missing_event_system_is_reported_once()
    {
        using var content = new TestContent().Scene("menu", """
            objects:
              - name: Canvas
                components:
                  - type: Canvas
                  - type: UIRaycaster
                children:
                  - name: Play
                    rect: {sizeDelta: [200, 80]}
                    components:
                      - type: Image
                      - type: Button
                        onClick:
                          - {target: {ref: rec}, method: PingWith, arg: play}
              - name: Recorder
                id: rec
                components:
                  - type: Recorder
            """);
        _host.Dispose();
        var host = content.Host();
        host.LoadScene("menu");
        Recorder.journal.Clear();
        host.Tap(270, 480);
        host.Tap(270, 480);
        Assert.DoesNotContain(Recorder.journal, j => j.Contains("ping"));
        Assert.Single(host.log.Messages(LogLevel.Warning), m => m.Contains("no EventSystem"));

        new SceneObject("EventSystem").AddComponent<EventSystem>();
        host.Tap(270, 480);
        Assert.Contains("r:ping play", Recorder.journal);
    }
}
