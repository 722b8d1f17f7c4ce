using System.Diagnostics;
using System.Numerics;

namespace Nature.Bench;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Raylib;
using Platform.Rendering;

/// <summary>
/// What the lit world costs the graphics driver at the least, in the desktop window with the
/// host waiting for the driver after every pass (so a pass's time is what it costs to draw):
/// the world pass with nothing but the camera's background, with one shape covering the whole
/// screen (unlit; lit by the sun; lit with soft shadows; with four point lights too), and a
/// level's world as it is and with its pixels cut away (everything drawn into a 1 x 1 scissor:
/// what is left is the cost per draw, per point and per triangle, not per pixel).
/// Usage: nature-bench world-floor [frames]            the full-screen cases
///        nature-bench world-floor [frames] LEVEL      a level's world, whole and with its pixels cut away
/// </summary>
public static class WorldFloorBench
{
    /// <summary>Cuts the world pass's pixels away while on: a 1 x 1 scissor around it.</summary>
    sealed class Scissor(bool start) : IDrawPass
    {
        public static bool on;
        public int order => start ? DrawOrder.Scene - 1 : DrawOrder.Scene + 1;

        public void Draw(DrawContext ctx)
        {
            if (!on) return;
            if (start) Raylib_cs.Raylib.BeginScissorMode(0, 0, 1, 1);
            else Raylib_cs.Raylib.EndScissorMode();
        }
    }

    /// <summary>A full-screen rectangle in raylib's own plain shader, where the world pass is timed.</summary>
    sealed class PlainFill : IDrawPass
    {
        public static bool on;
        public int order => DrawOrder.Scene;

        public void Draw(DrawContext ctx)
        {
            if (on) Raylib_cs.Raylib.DrawRectangle(0, 0, ctx.width, ctx.height, new Raylib_cs.Color(168, 219, 138, 255));
        }
    }

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0]) : 300;
        string? level = args.Length > 1 ? args[1] : null;
        Log.minimumLevel = LogLevel.Warning;
        using var host = level != null ? LevelHost.Open(level) : new HeadlessHost(contentRoot: Path.GetTempPath());
        var cases = level != null ? LevelCases(level) : ScreenCases();

        DesktopHost desktop;
        try { desktop = new DesktopHost(host.engine, new DesktopHostOptions { targetFps = 0, openAudio = false }); }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using (desktop)
        {
            desktop.AddPass(new Scissor(true));
            desktop.AddPass(new Scissor(false));
            desktop.AddPass(new PlainFill());
            desktop.timings.exact = true;
            Console.WriteLine($"world pass and whole frame, median of {frames} frames each (LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "default"}):");
            var world = new double[frames];
            var frame = new double[frames];
            var handing = new double[frames];
            foreach (var (name, setUp) in cases)
            {
                setUp();
                // The first frame of a case makes the shader variants it needs.
                long first = Stopwatch.GetTimestamp();
                desktop.RunFrame();
                double firstMs = Stopwatch.GetElapsedTime(first).TotalMilliseconds;
                for (int i = 0; i < 60; i++) desktop.RunFrame();
                int worldIndex = IndexOf(desktop.timings.passNames, "world"), fillIndex = IndexOf(desktop.timings.passNames, nameof(PlainFill));
                for (int i = 0; i < frames; i++)
                {
                    long start = Stopwatch.GetTimestamp();
                    desktop.RunFrame();
                    frame[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    world[i] = desktop.timings.passMs[worldIndex] + desktop.timings.passMs[fillIndex];
                    handing[i] = desktop.scenePass.lastDrawMilliseconds;
                }
                var pass = desktop.scenePass;
                Console.WriteLine($"  {name,-60} world {Median(world),7:0.000} ms (handing over {Median(handing),6:0.000})   frame {Median(frame),7:0.000} ms   {pass.drawCalls} draws, {pass.drawnShapes} shapes, {pass.drawnVertices} points, {pass.drawnTriangles} triangles; its first frame {firstMs:0.0} ms");
            }
            Scissor.on = false;
        }
        return 0;
    }

    static int IndexOf(IReadOnlyList<string> names, string name)
    {
        for (int i = 0; i < names.Count; i++) if (names[i] == name) return i;
        throw new InvalidOperationException($"no {name} pass");
    }

    static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    static List<(string, Action)> LevelCases(string level) => new()
    {
        ($"{level}: as drawn", () => Scissor.on = false),
        ($"{level}: its pixels cut away (1 x 1 scissor)", () => Scissor.on = true),
        ($"{level}: as drawn, again", () => Scissor.on = false),
    };

    static List<(string, Action)> ScreenCases()
    {
        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 60;
        camera.backgroundColor = Color.Hex("#BFE3F5");

        var sun = new SceneObject("Sun");
        sun.transform.eulerAngles = new Vector3(50, 30, 0);
        var light = sun.AddComponent<Light>();
        RenderSettings.ambientColor = new Color(0.4f, 0.43f, 0.5f);
        var lamps = new List<SceneObject>();
        for (int i = 0; i < 4; i++)
        {
            var lamp = new SceneObject("lamp " + i);
            lamp.transform.position = new Vector3(i * 1.5f - 2.25f, 0.5f, 4f);
            var pl = lamp.AddComponent<Light>();
            pl.lightType = LightType.Point;
            pl.color = new Color(1f, 0.7f, 0.4f);
            pl.range = 6f;
            lamps.Add(lamp);
        }

        // A wall in front of the camera, bigger than the view.
        var wall = new SceneObject("Wall");
        wall.transform.position = new Vector3(0, 0, 5);
        wall.transform.localScale = new Vector3(12, 12, 1);
        var r = wall.AddComponent<MeshRenderer>();
        r.shape = MeshShape.Quad;
        r.sharedMaterial = new Material(Color.Hex("#A8DB8A"));
        // It takes shadows but casts none: the shadow map is cleared, not filled.
        r.castShadows = false;

        void Set(bool shape, bool unlit, bool sunOn, LightShadows shadows, bool points, bool receives = true)
        {
            Scissor.on = PlainFill.on = false;
            wall.SetActive(shape);
            r.unlit = unlit;
            r.receiveShadows = receives;
            sun.SetActive(sunOn);
            light.shadows = shadows;
            foreach (var l in lamps) l.SetActive(points);
        }

        return new()
        {
            ("the camera's background only", () => Set(false, false, false, LightShadows.None, false)),
            ("a full-screen rectangle in raylib's plain 2D shader", () =>
            {
                Set(false, false, false, LightShadows.None, false);
                PlainFill.on = true;
            }),
            ("one full-screen shape, unlit", () => Set(true, true, false, LightShadows.None, false)),
            ("one full-screen shape, lit by the sun", () => Set(true, false, true, LightShadows.None, false)),
            ("one full-screen shape that takes no shadow, soft shadows on", () => Set(true, false, true, LightShadows.Soft, false, receives: false)),
            ("one full-screen shape, the sun with hard shadows", () => Set(true, false, true, LightShadows.Hard, false)),
            ("one full-screen shape, the sun with soft shadows", () => Set(true, false, true, LightShadows.Soft, false)),
            ("one full-screen shape, soft shadows, 4 point lights", () => Set(true, false, true, LightShadows.Soft, true)),
            ("the same, its pixels cut away (1 x 1 scissor)", () =>
            {
                Set(true, false, true, LightShadows.Soft, true);
                Scissor.on = true;
            }),
        };
    }
}
