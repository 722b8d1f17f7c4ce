/*
 * Fills a 3D scene with drawing, physics, IK, audio and painting work and times its frames,
 * headless or in a window. Run creates the host, lets Build populate the scene, and passes Measure
 * either the host's step or the desktop's frame. Turn, Rain and Scribble then keep the scene
 * moving from within those frames. Run and Measure share the static desktop field, which must be
 * set before a window measurement starts, because Measure takes the scene pass from it.
 */
using System.Numerics;

namespace Nature.Bench;

using Platform.Actions;
using Platform.Audio;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.IK;
using Platform.Painting;
using Platform.Physics;
using Platform.Raylib;
using Platform.Rendering;

/// <summary>
/// A lit 3D set of a few hundred objects: shapes in shared and own materials, some textured,
/// turning and bobbing, a sun with soft shadows, point lights, a rag of rigid bodies tumbling
/// onto the ground and bouncing in trigger volumes, solvers and a paintable quad being painted.
/// Prints the time and the bytes allocated per frame once warm.
/// Usage: nature-bench world [objects] [frames]                 headless: physics, IK, audio, painting
///        nature-bench world-window [objects] [frames] [soft|hard|none]   drawn in the desktop window (needs a display)
/// </summary>
public static class WorldBench
{
    sealed class Turn : Component
    {
        public float speed;
        public float phase;
        protected override void OnUpdate()
        {
            // Scaling by the frame's duration makes the speed a rate per second, whatever the
            // frame rate.
            transform.Rotate(new Vector3(0, speed * Clock.deltaTime, 0));
            var p = transform.localPosition;
            // Height is set outright, not added to, so it swings between 0.3 and 0.7 whatever
            // height the object started at. X and Z stay as they were.
            p.Y = 0.5f + MathF.Sin(Clock.time * 2f + phase) * 0.2f;
            transform.localPosition = p;
        }
    }

    /// <summary>Drops the bodies again from up high once they have settled, so the physics keeps working.</summary>
    sealed class Rain : Component
    {
        public List<Rigidbody> bodies = new();
        int _next;
        protected override void OnUpdate()
        {
            // Time alone decides: one body is lifted every sixth frame, whether or not it has come
            // to rest. With 40 bodies each one gets its turn again after 240 frames.
            if (bodies.Count == 0 || Clock.frameCount % 6 != 0) return;
            var b = bodies[_next++ % bodies.Count];
            // The counter has already moved on here: body 0 is placed with _next at 1, at (-2, 4,
            // 7). X runs from -3 to 3 and Z from 6 to 10, so bodies dropped one after another land
            // apart.
            b.transform.position = new Vector3((_next % 7) - 3f, 4f, 6f + (_next % 5));
            // Replaces the speed gained in the last fall, which would otherwise carry over into
            // the new one.
            b.velocity = new Vector3(0.5f, 0, 0);
        }
    }

    /// <summary>Strokes round and round; every ninth stroke resets, so the undo steps are reused once warm.</summary>
    sealed class Scribble : Component
    {
        /// <summary>
        /// Set by Build right after the component is added; while it is null nothing is painted.
        /// </summary>
        public PaintableSurface? surface;
        protected override void OnUpdate()
        {
            if (surface == null) return;
            if (Clock.frameCount % 30 == 0)
            {
                // Every 30 frames the old stroke is closed before the next one opens. The reset
                // sits between the two, so it never falls inside an open stroke.
                surface.EndStroke();
                if (surface.undoSteps > 8) surface.ResetToInitial();
                surface.BeginStroke();
            }
            float t = Clock.time;
            // Different rates for the two axes trace a looping curve instead of a circle. Both
            // coordinates stay between 0.15 and 0.85, clear of the surface's edges.
            surface.PaintTo(new Vector2(0.5f + MathF.Cos(t * 3f) * 0.35f, 0.5f + MathF.Sin(t * 2f) * 0.35f));
        }
    }

    /// <summary>
    /// Null in a headless run, which is how Measure knows there is no scene pass to report on.
    /// </summary>
    static Platform.Raylib.DesktopHost? _desktop;

    public static int Run(string[] args, bool window)
    {
        int objects = args.Length > 0 ? int.Parse(args[0]) : 400;
        int frames = args.Length > 1 ? int.Parse(args[1]) : (window ? 600 : 3000);
        // Upper or lower case doesn't matter, but an unknown name throws. The setting reaches the
        // sun in a headless run too, though only the window's heading prints it.
        var shadows = args.Length > 2 ? Enum.Parse<LightShadows>(args[2], ignoreCase: true) : LightShadows.Soft;
        Log.minimumLevel = LogLevel.Warning;

        using var host = new HeadlessHost(contentRoot: Path.GetTempPath());
        var summary = Build(objects, shadows);
        if (!window) return Measure($"headless world: {summary}", frames, () => host.Step());

        Platform.Raylib.DesktopHost desktop;
        try { desktop = new Platform.Raylib.DesktopHost(host.engine, new Platform.Raylib.DesktopHostOptions { targetFps = 0, openAudio = false }); }
        catch (Platform.Raylib.WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using (desktop)
        {
            // Has to come before Measure, which reads the field once at its start.
            _desktop = desktop;
            int result = Measure($"window: {summary}, shadows {shadows}", frames, desktop.RunFrame);
            // Read while the desktop is still open; the figures are those left by the last frame
            // run.
            Console.WriteLine($"shapes drawn in the last frame: {desktop.scenePass.drawnShapes}, shadows drawn: {desktop.scenePass.drewShadows}, textures on the card: {desktop.scenePass.texturesLoaded}");
            return result;
        }
    }

    static int Measure(string what, int frames, Action frame)
    {
        // The callback below adds to this sum after each frame, and the report divides it by the
        // frame count to get a mean. Without a window no callback is passed.
        double sceneMs = 0;
        var pass = _desktop?.scenePass;
        // The warm-up uploads meshes and textures and compiles the shaders.
        var figures = FrameMeasure.Run(frames, frame, afterEach: pass == null ? null : () => sceneMs += pass.lastDrawMilliseconds);
        Console.WriteLine(what);
        if (pass != null) Console.WriteLine($"the scene pass took {sceneMs / frames:0.000} ms per frame to hand its shapes to the driver");
        figures.Print();
        return 0;
    }

    /// <summary>
    /// Populates the scene and returns the line that describes it. The counts of bodies and
    /// triggers are tallied as they are made.
    /// </summary>
    static string Build(int objects, LightShadows shadows)
    {
        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 3, -9);
        cam.transform.eulerAngles = new Vector3(14, 0, 0);
        cam.AddComponent<Camera>().fieldOfView = 55;
        var sun = new SceneObject("Sun");
        sun.transform.eulerAngles = new Vector3(50, 30, 0);
        var light = sun.AddComponent<Light>();
        light.shadows = shadows;
        RenderSettings.ambientColor = new Platform.Rendering.Color(0.4f, 0.43f, 0.5f);
        // Four lamps in a slanting row, from (-4.5, 1.2, 3) to (4.5, 1.2, 6).
        for (int i = 0; i < 4; i++)
        {
            var lamp = new SceneObject("lamp " + i);
            lamp.transform.position = new Vector3(i * 3 - 4.5f, 1.2f, 3 + i);
            var pl = lamp.AddComponent<Light>();
            pl.lightType = LightType.Point;
            pl.color = new Platform.Rendering.Color(1f, 0.7f, 0.4f);
            pl.range = 4f;
        }

        var ground = new SceneObject("Ground");
        ground.transform.localScale = new Vector3(40, 1, 40);
        ground.transform.position = new Vector3(0, 0, 10);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.shape = MeshShape.Plane;
        gr.castShadows = false;
        gr.sharedMaterial = new Material { texture = new TextureRecipe { pattern = TexturePattern.Checker, color = Platform.Rendering.Color.Hex("#A8DB8A"), color2 = Platform.Rendering.Color.Hex("#9CD27E"), cells = 2 }.Make(), tiling = new Vector2(10, 10) };
        ground.AddComponent<BoxCollider>().size = new Vector3(1, 0.02f, 1);

        var shared = new[]
        {
            new Material(Platform.Rendering.Color.Hex("#FF9E8A")),
            new Material(Platform.Rendering.Color.Hex("#B9A7D8")),
            new Material(Platform.Rendering.Color.Hex("#7BCB6A")) { texture = new TextureRecipe { pattern = TexturePattern.Stripes, color = Platform.Rendering.Color.white, color2 = Platform.Rendering.Color.Hex("#DDEEDD") }.Make() },
        };
        // The fixed seed repeats the same layout on each run. Objects with their own colour draw
        // two more numbers, so changing that rule moves all later objects as well.
        var rng = new Random(11);
        int bodies = 0, triggers = 0;
        var rain = new SceneObject("Rain").AddComponent<Rain>();
        for (int i = 0; i < objects; i++)
        {
            var o = new SceneObject("thing " + i);
            // X falls between -7 and 7 and Z between 1 and 17.
            o.transform.position = new Vector3(rng.NextSingle() * 14 - 7, 0.5f, rng.NextSingle() * 16 + 1);
            o.transform.localScale = new Vector3(0.3f + rng.NextSingle() * 0.4f);
            var r = o.AddComponent<MeshRenderer>();
            r.shape = (MeshShape)(i % 7);
            // Every fourth object gets a colour of its own through its own material; the others
            // take turns with the three shared ones. Of 400 objects, 100 have their own and 300
            // share.
            if (i % 4 == 0) r.material.color = new Platform.Rendering.Color(0.6f + rng.NextSingle() * 0.4f, 0.6f + rng.NextSingle() * 0.4f, 0.7f);
            else r.sharedMaterial = shared[i % shared.Length];
            // Each object gets one role. Of 400, 40 become bodies (0, 10, 20...), 16 triggers (1,
            // 26, 51...) and 344 turn. Trigger numbers end in 1 or 6, so the first test never
            // takes one away.
            if (i % 10 == 0)
            {
                // Lifts the body to a height of 3.5, so it has a fall ahead of it from the first
                // frame.
                o.transform.position += new Vector3(0, 3, 0);
                o.AddComponent<BoxCollider>();
                // Registering the body here is what lets Rain drop it again later.
                rain.bodies.Add(o.AddComponent<Rigidbody>());
                bodies++;
            }
            else if (i % 25 == 1)
            {
                var t = o.AddComponent<BoxCollider>();
                t.isTrigger = true;
                t.size = new Vector3(3, 3, 3);
                triggers++;
            }
            else
            {
                var turn = o.AddComponent<Turn>();
                // Speeds run from 20 to 69, and the phase grows by 0.37 per object, so neighbours
                // neither turn nor bob in step.
                turn.speed = 20 + i % 50;
                turn.phase = i * 0.37f;
            }
        }

        // A small character: a head that looks at a moving target, an arm reaching for it.
        var target = new SceneObject("target");
        // The bobbing moves the target up and down, so both solvers have a changed goal to work
        // out as the frames go by.
        target.AddComponent<Turn>().speed = 90;
        var head = new SceneObject("head");
        head.transform.position = new Vector3(0, 1.5f, 0);
        head.AddComponent<MeshRenderer>().shape = MeshShape.Sphere;
        head.AddComponent<LookAtIK>().target = target.transform;
        var shoulder = new SceneObject("shoulder");
        shoulder.transform.position = new Vector3(0.5f, 1.2f, 0);
        var elbow = new SceneObject("elbow");
        elbow.transform.SetParent(shoulder.transform, false);
        // The small Z offset means shoulder, elbow and hand don't start out in one straight line.
        elbow.transform.localPosition = new Vector3(0.4f, 0, 0.05f);
        var hand = new SceneObject("hand");
        hand.transform.SetParent(elbow.transform, false);
        hand.transform.localPosition = new Vector3(0.4f, 0, 0);
        // Only the target is handed over; elbow and hand are tied to the shoulder by parenting
        // alone, so that chain is built first.
        shoulder.AddComponent<LimbIK>().target = target.transform;

        var board = new SceneObject("board");
        board.transform.position = new Vector3(2, 1.5f, 0);
        board.AddComponent<MeshRenderer>().shape = MeshShape.Quad;
        var surface = board.AddComponent<PaintableSurface>();
        // Leaves the strokes to Scribble, with no pointer input mixed in.
        surface.paintWithPointer = false;
        board.AddComponent<Scribble>().surface = surface;

        var speaker = new SceneObject("speaker").AddComponent<AudioSource>();
        speaker.clip = new SoundRecipe { parts = { new Tone { duration = 1f } } }.Synthesise("hum");
        // The tone lasts one second, so without looping the audio would fall silent early in the
        // run.
        speaker.loop = true;
        speaker.Play();

        // The lights, solvers and quad are written out as fixed text, so this line must be edited
        // when their number above changes.
        return $"{objects} shapes ({bodies} rigid bodies, {triggers} triggers), 4 point lights, 2 solvers, a painted quad";
    }
}
