/*
 * Plays a drawing game on a headless test bed and checks when strokes count, when the clear and
 * finish buttons show, and what the configuration check reports. The constructor adds two wired
 * buttons and a paintable sheet to the bed's template and lines the stock camera up with it. Run
 * starts the game and journals its events; Stroke and Tap then send pointer input, and Painted
 * reads the result off the surface. The configuration test works on the template without Run.
 */
using System.Numerics;
using Game.Tests.MiniGames.PerfectPress;
using Nature.TestSupport;
using Vorn.MiniGames;
using Vorn.UI;

namespace Game.Tests.MiniGames.Draw;

using Platform.Actions;
using Platform.Content;
using Platform.Core;
using Platform.Events;
using Platform.Painting;
using Platform.Rendering;
using Platform.UI;

public class SimpleDrawMGTests : IDisposable
{
    readonly TimingBed<SimpleDrawMG> _bed = new(withContent: true);
    readonly List<string> _journal = new();
    SimpleDrawMG _game = null!;

    public SimpleDrawMGTests()
    {
        var t = _bed.template;
        var canvas = t.GetCanvas()!.transform;
        t.buttonClear = Button(canvas, "Clear", -120, nameof(SimpleDrawMG.ClickClear));
        t.buttonFinish = Button(canvas, "Finish", 120, nameof(SimpleDrawMG.ClickFinish));
        // The area of the bed is a UI element in the middle of the screen; strokes go elsewhere.
        _bed.area.raycastTarget = false;
        // A sheet of paper in front of the camera, filling the middle of the screen.
        var paper = new SceneObject("Paper");
        paper.transform.SetParent(t.transform, false);
        // Three units in front of the camera, which is placed below at the same x and y; if one
        // moves, the other has to follow or the strokes miss the sheet.
        paper.transform.position = new Vector3(0, 2, -7);
        paper.transform.localScale = new Vector3(2, 2, 1);
        paper.AddComponent<MeshRenderer>().shape = MeshShape.Quad;
        var surface = paper.AddComponent<PaintableSurface>();
        surface.textureWidth = surface.textureHeight = 32;
        _bed.container.stockCamera!.transform.position = new Vector3(0, 2, -10);
    }

    /// <summary>
    /// Wires the click as a stored binding of target and method name instead of a code listener,
    /// because the configuration check examines that binding and one test rewrites its method.
    /// </summary>
    PastelButton Button(Transform canvas, string name, float x, string method)
    {
        var o = Component.Instantiate(Resources.LoadTemplate("Views/PastelButton")!, canvas);
        o.name = name;
        ((RectTransform)o.transform).anchoredPosition = new Vector2(x, -380);
        var b = o.GetComponent<PastelButton>()!;
        b.onValidClick.bindings.Add(new EventBinding(_bed.template, method));
        return b;
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The listeners are attached once the bed has started the game. The two frames after that let
    /// it settle before the tests look at the buttons.
    /// </summary>
    void Run()
    {
        _game = _bed.Run();
        _game.onBeginDraw.AddListener(() => _journal.Add("begin"));
        _game.onEndDraw.AddListener(() => _journal.Add("end"));
        _game.onClear.AddListener(() => _journal.Add("clear"));
        _game.onFinish.AddListener(() => _journal.Add("finish"));
        _bed.host.StepFrames(2);
    }

    /// <summary>
    /// Presses, moves by (40, 20) and releases, with a frame between the steps so that the game
    /// sees them separately. The default path runs from (250, 470) to (290, 490), through the
    /// middle of the screen where the sheet is, and away from the buttons.
    /// </summary>
    void Stroke(float x = 250, float y = 470)
    {
        _bed.host.PointerDown(x, y);
        _bed.host.Step();
        _bed.host.PointerMove(x + 40, y + 20);
        _bed.host.Step();
        _bed.host.PointerUp(x + 40, y + 20);
        _bed.host.StepFrames(2);
    }

    void Tap(PastelButton b)
    {
        var p = AutoplayContext.Center(b.sceneObject);
        _bed.host.Tap(p.X, p.Y);
        _bed.host.StepFrames(2);
    }

    /// <summary>
    /// True when both buttons are visible. False means that at least one is hidden, so the first
    /// test spells out the case where neither shows.
    /// </summary>
    bool ButtonsShown => _game.buttonClear!.sceneObject.activeSelf && _game.buttonFinish!.sceneObject.activeSelf;

    /// <summary>
    /// Takes an undo step on the surface as proof of paint: a stroke adds one, and a clear leaves
    /// none.
    /// </summary>
    bool Painted => _game.GetComponentInChildren<PaintableSurface>()!.canUndo;

    [Fact]
    public void The_buttons_come_after_the_first_stroke_and_go_with_a_clear_until_the_next()
    {
        Run();
        Assert.False(_game.buttonClear!.sceneObject.activeSelf || _game.buttonFinish!.sceneObject.activeSelf);
        Stroke();
        Assert.True(ButtonsShown);
        Assert.True(Painted);
        Tap(_game.buttonClear!);
        Assert.False(_game.buttonClear.sceneObject.activeSelf || _game.buttonFinish!.sceneObject.activeSelf);
        Assert.False(Painted);
        Stroke();
        Assert.True(ButtonsShown);
        // The tap on the clear button adds just its own entry, with no begin or end around it, so
        // it was not taken for a stroke.
        Assert.Equal(new[] { "begin", "end", "clear", "begin", "end" }, _journal);
        Assert.Null(_bed.result);
    }

    [Fact]
    public void A_touch_that_begins_on_the_finish_button_is_not_a_stroke_and_finishing_wins()
    {
        Run();
        Stroke();
        // Drops the entries of the first stroke, so that what follows comes from the tap alone.
        _journal.Clear();
        Tap(_game.buttonFinish!);
        Assert.Equal(new[] { "finish" }, _journal);
        Assert.False(ButtonsShown);
        Assert.Equal((MiniGameResult.LevelResult.Succeed, 1.0, -1), (_bed.result!.levelResult, _bed.result.score, _bed.result.customInt));
    }

    public static readonly TheoryData<string, string> Miswirings = new()
    {
        { "nothing", "" },
        { "no paper", "no paintable surface to draw on" },
        { "no finish", "no buttonFinish" },
        { "clear calls finish", "buttonClear does not call ClickClear on this game" },
    };

    [Theory]
    [MemberData(nameof(Miswirings))]
    public void The_check_wants_paper_and_two_wired_buttons(string fault, string problem)
    {
        var t = _bed.template;
        switch (fault)
        {
            case "no paper":
                // Moves the sheet out of the template's hierarchy, where the check searches.
                // Inactive objects are included, so the sheet is found whether or not the template
                // is active.
                t.GetComponentInChildren<PaintableSurface>(includeInactive: true)!.transform.SetParent(null, false);
                break;
            case "no finish": t.buttonFinish = null; break;
            // The button keeps a binding, but to the other method, so the check has to compare the
            // method name and not just see that a binding exists.
            case "clear calls finish": t.buttonClear!.onValidClick.bindings[0].method = nameof(SimpleDrawMG.ClickFinish); break;
        }
        var problems = new List<string>();
        t.CheckConfiguration(problems);
        // An empty expected text stands for an empty list; otherwise the list must hold this one
        // message and nothing more.
        Assert.Equal(problem.Length == 0 ? Array.Empty<string>() : new[] { problem }, problems);
    }
}
