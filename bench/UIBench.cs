/*
 * Times a busy canvas frame by frame, either without a window or through the desktop host. Run
 * creates the headless host first, since Build is passed no engine and simply adds its objects to
 * the running one. Without a window, each measured frame steps the host and then collects the draw
 * items itself; with one, the same engine is handed to the desktop host and the UI pass's times
 * are gathered after each frame. Spin and Finger run as components inside those frames, so the
 * canvas keeps changing while it is timed.
 */
using System.Numerics;

namespace Nature.Bench;

using Platform.Actions;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Raylib;
using Platform.Rendering;
using Platform.UI;

/// <summary>
/// A full canvas: cards with shadows, wrapped labels, buttons and radial fills, a pointer that
/// keeps moving and tapping, and (in the window) a few hundred lit shapes behind it. Prints the
/// time and the bytes allocated per frame once warm; in the window also the UI pass's own time
/// (the host waits for the driver after each pass) and the draws it took.
/// Usage: nature-bench ui [cards] [frames]            headless: events, layout, draw list
///        nature-bench ui-window [cards] [frames] [shapes]   the desktop host drawing it all (needs a display)
/// </summary>
public static class UIBench
{
    /// <summary>
    /// Changes the fill amount on each update, so the stars are never a static picture. An object
    /// without an Image is left alone.
    /// </summary>
    sealed class Spin : Component
    {
        public float speed = 0.3f;
        Image? _image;
        protected override void OnCreate() => _image = GetComponent<Image>();
        protected override void OnUpdate()
        {
            // The remainder keeps the amount from 0 up to just under 1: at speed 0.2 and 7
            // seconds, 1.4 becomes 0.4. One round takes 1 / speed seconds, here 5.
            if (_image != null) _image.fillAmount = (Clock.time * speed) % 1f;
        }
    }

    /// <summary>
    /// Taps the spots in turn, 30 frames for each: down on frame 0, up on frame 10, moves on the
    /// others. Press and release use the exact spot, while the moves sway by 0 to 6 along x.
    /// </summary>
    sealed class Finger : Component
    {
        /// <summary>
        /// Filled by Build, one spot per card, after the component has been added.
        /// </summary>
        public List<Vector2> spots = new();
        int _frame;
        protected override void OnUpdate()
        {
            // With zero cards the list stays empty, and the remainder below would divide by zero.
            if (spots.Count == 0) return;
            var input = Engine.Require().input;
            // Whole-number division holds the spot for 30 frames: frames 0 to 29 give spot 0, 30
            // to 59 spot 1. With 24 cards the round starts over after 720 frames.
            var p = spots[(_frame / 30) % spots.Count];
            if (_frame % 30 == 0) input.PointerDown(p);
            else if (_frame % 30 == 10) input.PointerUp(p);
            else input.PointerMove(p + new Vector2(_frame % 7, 0));
            _frame++;
        }
    }

    public static int Run(string[] args, bool window)
    {
        // Arguments go by position, so giving a frame count means giving the cards too. Text that
        // is not a whole number throws out of int.Parse.
        int cards = args.Length > 0 ? int.Parse(args[0]) : 24;
        int frames = args.Length > 1 ? int.Parse(args[1]) : (window ? 600 : 3000);
        int shapes = args.Length > 2 ? int.Parse(args[2]) : 300;
        Log.minimumLevel = LogLevel.Warning;

        // Declared outside the desktop's using block, so the engine outlives the window that draws
        // it.
        using var host = new HeadlessHost(contentRoot: Path.GetTempPath());
        var engine = host.engine;
        // Zero shapes makes Build leave out the camera, the sun and the shapes, which only the
        // window would show.
        int graphics = Build(cards, window ? shapes : 0);

        if (!window)
        {
            var ui = engine.GetSystem<UISystem>();
            // Made once and shared by all frames, so the bytes counted per frame don't include a
            // new list each time.
            var items = new List<UIDrawItem>(512);
            void Frame()
            {
                host.Step();
                // No window asks for the drawing here, so the frame prepares and collects it by
                // hand. This follows the step so that it sees that step's changes.
                ui.PrepareDraw();
                var canvases = ui.canvasesInDrawOrder;
                for (int c = 0; c < canvases.Count; c++) ui.CollectDrawItems(canvases[c], items);
            }
            return Measure($"headless UI: {cards} cards, {graphics} graphics", frames, Frame);
        }

        Platform.Raylib.DesktopHost desktop;
        // A machine without a display ends here with the message and exit code 1, before anything
        // is measured.
        try { desktop = new Platform.Raylib.DesktopHost(engine, new Platform.Raylib.DesktopHostOptions { targetFps = 0, openAudio = false }); }
        catch (Platform.Raylib.WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using (desktop)
        {
            // Waiting for the driver after each pass gives the UI pass's own time.
            desktop.timings.exact = true;
            var uiMs = new List<double>(frames);
            // Index of the UI pass, -1 until AfterEach has found it by name; later frames skip the
            // search.
            int ui = -1;
            void AfterEach()
            {
                var t = desktop.timings;
                if (ui < 0)
                    for (int i = 0; i < t.passNames.Count; i++)
                        if (t.passNames[i] == "ui") ui = i;
                // Nothing is recorded while the pass is unknown or has no time yet, so uiMs may
                // end up shorter than the frame count, or empty.
                if (ui >= 0 && ui < t.passMs.Length) uiMs.Add(t.passMs[ui]);
            }
            var figures = FrameMeasure.Run(frames, desktop.RunFrame, afterEach: AfterEach);
            Console.WriteLine($"window: {cards} cards, {graphics} graphics over {shapes} lit shapes");
            figures.Print();
            // Sorting puts the median in the middle and the worst time last. With 600 times the
            // median is index 300, the upper of the two middle ones.
            uiMs.Sort();
            if (uiMs.Count > 0) Console.WriteLine($"ui pass: {uiMs[uiMs.Count / 2]:0.000} ms median, {uiMs[^1]:0.000} ms worst");
            Console.WriteLine($"graphics drawn in the last frame: {desktop.canvasPass.drawnGraphics} in {desktop.canvasPass.drawCalls} draws");
            return 0;
        }
    }

    static int Measure(string what, int frames, Action frame)
    {
        var figures = FrameMeasure.Run(frames, frame); // the warm-up loads pictures and glyphs
        Console.WriteLine(what);
        figures.Print();
        return 0;
    }

    /// <summary>
    /// Returns the number of images and labels made. Each card adds six, four images and two
    /// labels, so 24 cards give 144.
    /// </summary>
    static int Build(int cards, int shapes)
    {
        if (shapes > 0)
        {
            var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
            cam.transform.position = new Vector3(0, 2, -10);
            cam.AddComponent<Camera>();
            new SceneObject("Sun").AddComponent<Light>();
            // A fixed seed gives the same shapes on each run, which keeps results comparable. One
            // more or one fewer draw from it shifts all that follow.
            var rng = new Random(3);
            for (int i = 0; i < shapes; i++)
            {
                var o = new SceneObject("shape " + i);
                o.transform.position = new Vector3(rng.NextSingle() * 16 - 8, rng.NextSingle() * 6 - 2, rng.NextSingle() * 12 + 2);
                o.transform.localScale = new Vector3(0.4f);
                var r = o.AddComponent<MeshRenderer>();
                r.shape = (MeshShape)(i % 6);
                r.color = new Platform.Rendering.Color(0.6f + rng.NextSingle() * 0.4f, 0.6f + rng.NextSingle() * 0.4f, 0.7f);
            }
        }
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = RectTransform.CreateObject("Canvas");
        canvas.sceneObject.AddComponent<Canvas>();
        canvas.sceneObject.AddComponent<CanvasScaler>();
        canvas.sceneObject.AddComponent<UIRaycaster>();
        var card = new Sprite { shape = SpriteShape.RoundedRectangle, cornerRadius = 18 };
        var shadow = new Sprite { shape = SpriteShape.RoundedRectangle, cornerRadius = 20, softness = 14 };
        var pill = new Sprite { shape = SpriteShape.RoundedRectangle, cornerRadius = 22, outlineWidth = 3 };
        var star = new Sprite { shape = SpriteShape.Star, outlineWidth = 2, outlineColor = Platform.Rendering.Color.Hex("#F4A259") };
        var finger = canvas.sceneObject.AddComponent<Finger>();
        int graphics = 0;

        RectTransform Box(Transform parent, string name, Vector2 pos, Vector2 size)
        {
            var rt = RectTransform.CreateObject(name, parent);
            rt.sizeDelta = size;
            rt.anchoredPosition = pos;
            return rt;
        }
        Image Img(Transform parent, string name, Vector2 pos, Vector2 size, Sprite? sprite, Platform.Rendering.Color color)
        {
            var img = Box(parent, name, pos, size).sceneObject.AddComponent<Image>();
            img.sprite = sprite;
            img.color = color;
            graphics++;
            return img;
        }
        TextLabel Label(Transform parent, string text, Vector2 size, float fontSize)
        {
            var l = Box(parent, "label", Vector2.Zero, size).sceneObject.AddComponent<TextLabel>();
            l.text = text;
            l.fontSize = fontSize;
            l.color = Platform.Rendering.Color.Hex("#5B5170");
            graphics++;
            return l;
        }

        int columns = 2;
        for (int i = 0; i < cards; i++)
        {
            // Two columns, 260 apart, and rows 78 apart: card 0 lies at (-130, 400), card 1 at
            // (130, 400), card 2 at (-130, 322). The row comes from whole-number division, and
            // cards of 250 x 70 leave gaps of 10 and 8.
            var pos = new Vector2((i % columns - 0.5f) * 260, 400 - (i / columns) * 78);
            var group = Box(canvas, "card " + i, pos, new Vector2(250, 70));
            group.sceneObject.AddComponent<CanvasGroup>().alpha = 0.9f;
            Img(group, "shadow", new Vector2(0, -4), new Vector2(250, 70), shadow, new Platform.Rendering.Color(0.3f, 0.25f, 0.45f, 0.15f));
            var back = Img(group, "back", Vector2.Zero, new Vector2(250, 70), card, Platform.Rendering.Color.white);
            var fill = Img(back.transform, "star", new Vector2(-95, 0), new Vector2(44, 44), star, Platform.Rendering.Color.Hex("#FFD166"));
            fill.fillMethod = FillMethod.Radial;
            // Each card spins slightly faster than the one before, 0.2 for card 0 and 0.43 for
            // card 23, so the fills drift out of step.
            fill.sceneObject.AddComponent<Spin>().speed = 0.2f + i * 0.01f;
            Label(back.transform, "Card " + i + ": a line that wraps in its box", new Vector2(120, 60), 15);
            var button = Img(back.transform, "button", new Vector2(85, 0), new Vector2(64, 44), pill, Platform.Rendering.Color.Hex("#7BD389"));
            button.sceneObject.AddComponent<Button>();
            Label(button.transform, "Go", new Vector2(64, 44), 18).bold = true;
            // The (85, 0) repeats the button's offset within its card and must change with it, or
            // the taps land elsewhere. Card 0 gives (225, 880).
            finger.spots.Add(new Vector2(270, 480) + pos + new Vector2(85, 0));
        }
        return graphics;
    }
}
