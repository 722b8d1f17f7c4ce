/*
 * Drives a drag-and-drop game through a headless host with simulated pointer input and checks
 * drops, cancels, cut-scenes, the score and the configuration check. The constructor builds an
 * inactive template; a test adjusts it and then calls Run, which preloads the game, attaches the
 * journal listeners and starts the container. Screen and Drag turn world positions into pointer
 * positions with the running game's camera, so they need Run first. Time passes when the host is
 * stepped, and the order of events is read from the shared journal.
 */
using System.Numerics;
using Game.Tests.MiniGames.Choices;
using Vorn.MiniGames;

namespace Game.Tests.MiniGames.DragDrop;

using Platform.Actions;
using Platform.Audio;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics;
using Platform.Rendering;
using Platform.Timeline;

/// <summary>
/// A drag-and-drop game built in code: its own camera ten units in front of the origin, three
/// items on a row of home spots at y = -2, and above each a drop zone with its target at y = 2.
/// </summary>
public class DragDropMGTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before the first
    /// scene object is created.
    /// </summary>
    readonly HeadlessHost _host = new();
    readonly KeepingContainer _container;
    readonly DragDropMG _template;
    readonly List<string> _journal = new();
    DragDropMG _game = null!;
    /// <summary>
    /// Set by Run from the running game, not from the template; Screen fails on null before that.
    /// </summary>
    Camera _cam = null!;

    public DragDropMGTests()
    {
        _container = new SceneObject("Container").AddComponent<KeepingContainer>();
        _container.stockCamera = new SceneObject("Stock camera").AddComponent<Camera>();
        var root = new SceneObject("Drag drop");
        // Switched off before the game component is added, so the template is put together while
        // inactive.
        root.SetActive(false);
        _template = root.AddComponent<DragDropMG>();
        _template.releaseMode = MiniGame.ReleaseMode.Manual;
        var cam = Child(root, "Camera", new Vector3(0, 0, -10));
        _template.overrideCamera = cam.AddComponent<Camera>();
        var items = new List<DragDropItem>();
        for (int i = 0; i < 3; i++)
        {
            // Gives x = -1.5, 0 and 1.5. The zones are one unit wide, so half a unit stays free
            // between neighbours and a point cannot lie in two of them.
            float x = (i - 1) * 1.5f;
            var home = Child(root, $"Home {i}", new Vector3(x, -2, 0));
            // The item sits at the zero point of its home, so a local position of zero under that
            // parent means it is back in place.
            var item = Child(home, $"Item {i}", Vector3.Zero);
            item.AddComponent<SphereCollider>().radius = 0.4f;
            var dd = item.AddComponent<DragDropItem>();
            var zone = Child(root, $"Zone {i}", new Vector3(x, 2, 0));
            var box = zone.AddComponent<BoxCollider>();
            box.size = new Vector3(1, 1, 1);
            box.isTrigger = true;
            dd.dropArea = box;
            // The target lies a little above and behind the zone's centre, so landing on it
            // differs from staying where the finger let go.
            dd.dropTarget = Child(root, $"Target {i}", new Vector3(x, 2.2f, 0.5f)).transform;
            // The flight time behind the waits of 0.55 and 0.6 seconds in the tests, which must
            // stay longer than this.
            dd.snapTime = 0.5f;
            items.Add(dd);
        }
        _template.items = items.ToArray();
    }

    /// <summary>
    /// Parents first without keeping the world position, then sets the local one. The root stays at
    /// the origin, so for its direct children the given point is also the world position.
    /// </summary>
    static SceneObject Child(SceneObject parent, string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, false);
        o.transform.localPosition = at;
        return o;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Changes to the template have to be made before this call. The listeners are attached between
    /// preloading and Start, or the start event would be missed. The complete entry also records
    /// how many results the container holds at that moment, which shows whether the event comes
    /// before the result.
    /// </summary>
    DragDropMG Run()
    {
        _game = (DragDropMG)_container.PreloadMiniGame(_template, 0)!;
        _game.onStart.AddListener(() => _journal.Add("start"));
        _game.onDrag.AddListener(() => _journal.Add("drag"));
        _game.onDrop.AddListener(() => _journal.Add("drop"));
        _game.onCancel.AddListener(() => _journal.Add("cancel"));
        _game.onComplete.AddListener(() => _journal.Add($"complete results={_container.results.Count}"));
        _container.Start();
        _host.Step();
        _cam = _game.overrideCamera!;
        return _game;
    }

    DragDropItem Item(int i) => _game.items[i];

    /// <summary>
    /// Drops the depth of the projected point, since the pointer needs just x and y.
    /// </summary>
    Vector2 Screen(Vector3 world)
    {
        var p = _cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Takes five frames: one for the press, three for the movement and one for the release. The
    /// item must be at the from point, or the press takes hold of nothing.
    /// </summary>
    void Drag(Vector3 from, Vector3 to)
    {
        var a = Screen(from);
        var b = Screen(to);
        _host.PointerMove(a.X, a.Y);
        _host.PointerDown(a.X, a.Y);
        _host.Step();
        for (int f = 1; f <= 3; f++)
        {
            // The float divisor matters: f / 3 in integers would give 0, 0, 1. With 3f the pointer
            // goes one third, two thirds and the whole way, so it already rests on the end point
            // for a frame before it is released.
            var p = Vector2.Lerp(a, b, f / 3f);
            _host.PointerMove(p.X, p.Y);
            _host.Step();
        }
        _host.PointerUp(b.X, b.Y);
        _host.Step();
    }

    /// <summary>
    /// Builds a cut-scene with nothing but a length. It stands outside the template's root, and the
    /// third-drop test watches this very player while the game runs it.
    /// </summary>
    TimelinePlayer CutScene(string name, float duration)
    {
        var asset = new TimelineAsset { duration = duration };
        asset.Prepare();
        var player = new SceneObject(name).AddComponent<TimelinePlayer>();
        player.asset = asset;
        return player;
    }

    [Fact]
    public void Let_go_outside_its_zone_an_item_flies_back_home_and_nothing_counts()
    {
        var game = Run();
        Assert.Equal(new[] { "start" }, _journal);
        // The stock camera is off while the game shows its own.
        Assert.False(_container.stockCamera!.sceneObject.activeSelf);
        var item = Item(0);
        // Zone 0 spans x from -2 to -1 and y from 1.5 to 2.5, so (0.5, 0) lies outside it, and
        // outside the other two zones as well.
        Drag(new Vector3(-1.5f, -2, 0), new Vector3(0.5f, 0, 0));
        Assert.Equal(new[] { "start", "drag", "cancel" }, _journal);
        // Right after the release the item already has its home as parent but is still flying
        // there, and the game stays busy until the half-second flight is over.
        Assert.True(game.IsBusy());
        Assert.Same(item.dragSource, item.transform.parent);
        Assert.Equal("Home 0", item.transform.parent!.name);
        _host.StepSeconds(0.55f);
        Assert.False(game.IsBusy());
        Assert.Equal(Vector3.Zero, item.transform.localPosition);
        Assert.Equal(0, game.GetMatches());
        Assert.False(item.IsDone());
    }

    [Fact]
    public void A_dragged_item_follows_the_finger_and_knows_when_it_is_over_its_zone()
    {
        var game = Run();
        var a = Screen(new Vector3(0, -2, 0));
        _host.PointerDown(a.X, a.Y);
        _host.Step();
        Assert.Same(Item(1), game.GetGrabbed());
        var over = Screen(new Vector3(0, 2, 0));
        _host.PointerMove(over.X, over.Y);
        _host.Step();
        // The item was taken at its centre, so its centre follows the pointer. Three decimals
        // allow for rounding on the way from world to screen and back.
        Assert.Equal(0f, Item(1).transform.position.X, 3);
        Assert.Equal(2f, Item(1).transform.position.Y, 3);
        Assert.True(game.IsOverDropZone());
        // This is the centre of Zone 2, while the dragged item 1 belongs to Zone 1.
        var beside = Screen(new Vector3(1.5f, 2, 0));
        _host.PointerMove(beside.X, beside.Y);
        _host.Step();
        // Over another item's zone is not over its own.
        Assert.False(game.IsOverDropZone());
    }

    [Fact]
    public void The_third_drop_wins_with_score_3_after_its_snap_and_its_cut_scene()
    {
        var cheer = CutScene("cheer", 1f);
        _template.items[2].cutSceneDrop = cheer.sceneObject;
        _template.items[0].dropClip = Platform.Audio.AudioClip.Create("pop", new float[100], 1, 1000);
        _template.items[0].dropVibration = true;
        var game = Run();
        Drag(new Vector3(-1.5f, -2, 0), new Vector3(-1.5f, 2, 0));
        Assert.True(Item(0).IsDone());
        Assert.Same(Item(0).dropTarget, Item(0).transform.parent);
        Assert.Equal(new[] { StockVibration.Selection }, _container.vibrations);
        // The collider goes off at the drop, before the flight ends. A press needs it to take hold
        // of an item, which the second press further down relies on.
        Assert.False(Item(0).GetComponent<Collider>()!.enabled);
        // The next item can be taken while the first is still flying.
        Drag(new Vector3(0, -2, 0), new Vector3(0, 2, 0));
        // A match counts at the drop, not at the landing: the second item has not finished its
        // flight yet.
        Assert.Equal(2, game.GetMatches());
        // Covers the half-second flights of both items.
        _host.StepSeconds(0.6f);
        Assert.Equal(Vector3.Zero, Item(0).transform.localPosition);

        // A placed item cannot be taken again.
        _journal.Clear();
        // Taken from the item's present position, since it now rests on its target and no longer
        // at the centre of the zone.
        var placed = Screen(Item(0).transform.position);
        _host.PointerDown(placed.X, placed.Y);
        _host.Step();
        _host.PointerUp(placed.X, placed.Y);
        _host.Step();
        Assert.Empty(_journal);

        Drag(new Vector3(1.5f, -2, 0), new Vector3(1.5f, 2, 0));
        Assert.Equal(3, game.GetMatches());
        // The third flight takes 0.5 seconds, so after 0.55 the cut-scene has just begun. It lasts
        // one second, and the further 1.0 below brings the total to 1.55, past its end at about
        // 1.5.
        _host.StepSeconds(0.55f);
        Assert.True(cheer.isPlaying);
        Assert.DoesNotContain(_journal, j => j.StartsWith("complete"));
        _host.StepSeconds(1.0f);
        // The zero shows that the complete event is raised before the container receives the
        // result; the result has arrived by the time the step returns.
        Assert.Equal("complete results=0", _journal[^1]);
        var result = Assert.Single(_container.results);
        Assert.Equal(MiniGameResult.LevelResult.Succeed, result.levelResult);
        // The score is the number of matches, so it is 3 here and 1 in the test with a single
        // item.
        Assert.Equal(3, result.score);
        Assert.Equal(-1, result.customInt);
    }

    [Fact]
    public void Without_a_drop_area_every_release_is_a_drop_and_an_empty_cut_scene_holds_nothing_up()
    {
        // With one item left in the list a single drop completes the game. The other two stay in
        // the scene but are not counted.
        _template.items = _template.items.Take(1).ToArray();
        _template.items[0].dropArea = null;
        _template.items[0].cutSceneDrop = new SceneObject("Nothing to play");
        var game = Run();
        // Moves the item just 0.3 to the right and 0.2 up, far from its former zone, and this
        // still counts as a drop.
        Drag(new Vector3(-1.5f, -2, 0), new Vector3(-1.2f, -1.8f, 0));
        Assert.Equal(new[] { "start", "drag", "drop" }, _journal);
        _host.StepSeconds(0.55f);
        Assert.Equal(MiniGameResult.LevelResult.Succeed, Assert.Single(_container.results).levelResult);
        Assert.Equal(1, _container.results[0].score);
    }

    [Fact]
    public void An_intro_cut_scene_plays_before_any_item_can_be_taken()
    {
        var intro = CutScene("intro", 1f);
        _template.introCutScene = intro.sceneObject;
        var game = Run();
        // The start event waits for the intro, so the journal is still empty after the first
        // frame.
        Assert.Empty(_journal);
        // This is where item 1 lies, so the press would take it if the game had started.
        var a = Screen(new Vector3(0, -2, 0));
        _host.PointerDown(a.X, a.Y);
        _host.Step();
        Assert.Null(game.GetGrabbed());
        _host.PointerUp(a.X, a.Y);
        // The intro lasts one second; the wait is slightly longer, so that it has ended and the
        // start event has been raised.
        _host.StepSeconds(1.05f);
        Assert.Equal(new[] { "start" }, _journal);
        Assert.True(game.HasStarted());
    }

    /// <summary>
    /// Pairs a fault with the one message expected for it. The messages contain the index and name
    /// of the item, so they depend on the names given in the constructor.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "no items", "no items to place (items)" },
        { "no collider", "items[1] (Item 1): no collider on the item itself to take it by" },
        { "no target", "items[2] (Item 2): no drop target (dropTarget)" },
        { "empty cut-scene", "items[0] (Item 0): cutSceneCancel: nothing to play on 'Empty'" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void The_configuration_check_names_what_keeps_an_item_from_being_placed(string broken, string problem)
    {
        var problems = new List<string>();
        _template.CheckConfiguration(problems);
        // Proves that the untouched template passes, and leaves the list empty so that the second
        // check adds just what the fault causes.
        Assert.Empty(problems);
        switch (broken)
        {
            case "no items": _template.items = Array.Empty<DragDropItem>(); break;
            // The step lets the destruction take effect before the check looks for the collider.
            case "no collider": Component.Destroy(_template.items[1].GetComponent<Collider>()); _host.Step(); break;
            case "no target": _template.items[2].dropTarget = null; break;
            case "empty cut-scene": _template.items[0].cutSceneCancel = new SceneObject("Empty"); break;
        }
        _template.CheckConfiguration(problems);
        Assert.Equal(new[] { problem }, problems);
    }
}
