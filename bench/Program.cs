using System.Collections;
using System.Numerics;

namespace Nature.Bench;

using Platform.Actions;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Rendering;

/// <summary>
/// Headless frame benchmark: a scene of a few thousand objects with every-frame hooks and running
/// routines. Prints frames per second and bytes allocated per frame once the scene is warm.
/// A second scene keeps objects moving with tweens, timelines, animators and action lists.
/// Usage: nature-bench [objects] [frames] [all|scene|animation]; "nature-bench ui ..." measures
/// the UI (see UIBench), "nature-bench gallery" the animation gallery (see GalleryBench),
/// "nature-bench level" a level of the game in play (see LevelBench), "nature-bench levels
/// [frames] id..." named levels left alone and dragged over (see LevelPlayBench), "nature-bench world ..."
/// the 3D set, physics and drawing (see WorldBench), "nature-bench story" the whole story played
/// by the autoplayer (see StoryBench), "nature-bench played ..." levels played by the
/// autoplayer one by one (see PlayedLevelBench), "nature-bench compare" the game beside a bare
/// window (see CompareBench), "nature-bench scenes" every scene and level (see ScenesBench),
/// "nature-bench allocs", "imgdiff" and "sheet" (see AllocBench, ImageDiff). bench/README.md keeps the figures.
/// </summary>
public static class Program
{
    sealed class Bobber : Component
    {
        public float phase;
        protected override void OnUpdate()
        {
            var p = transform.localPosition;
            p.Y = MathF.Sin(Clock.time + phase) * 0.25f;
            transform.localPosition = p;
        }
    }

    sealed class Ticker : Component
    {
        public int ticks;
        static readonly SecondsWait HalfSecond = Wait.Seconds(0.5f);

        protected override void OnStart() => StartRoutine(Loop());

        IEnumerator Loop()
        {
            while (true)
            {
                ticks++;
                yield return null;
                yield return HalfSecond;
                yield return Wait.EndOfFrame;
            }
        }
    }

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] is "ui" or "ui-window") return UIBench.Run(args[1..], window: args[0] == "ui-window");
        if (args.Length > 0 && args[0] == "gallery") return GalleryBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "level") return LevelBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "levels") return LevelPlayBench.Run(args[1..]);
        if (args.Length > 0 && args[0] is "world" or "world-window") return WorldBench.Run(args[1..], window: args[0] == "world-window");
        if (args.Length > 0 && args[0] == "world-floor") return WorldFloorBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "story") return StoryBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "loads") return LoadsBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "played") return PlayedLevelBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "scenes") return ScenesBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "sheet") return ContactSheet.Run(args[1..]);
        if (args.Length > 0 && args[0] == "imgdiff") return ImageDiff.Run(args[1..]);
        if (args.Length > 0 && args[0] == "allocs") return AllocBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "compare") return CompareBench.Run(args[1..]);
        int objects = args.Length > 0 ? int.Parse(args[0]) : 3000;
        int frames = args.Length > 1 ? int.Parse(args[1]) : 3000;
        string which = args.Length > 2 ? args[2] : "all";
        Log.minimumLevel = LogLevel.Warning;

        if (which is "all" or "scene")
        {
            using var host = new HeadlessHost(contentRoot: Path.GetTempPath());
            var rng = new Random(7);
            for (int i = 0; i < objects; i++)
            {
                var parent = new SceneObject("group " + i);
                parent.transform.position = new Vector3(rng.NextSingle() * 20 - 10, 0, rng.NextSingle() * 20);
                parent.AddComponent<MeshRenderer>();
                parent.AddComponent<Bobber>().phase = i * 0.1f;
                if (i % 3 == 0) parent.AddComponent<Ticker>();
                var child = new SceneObject("leaf " + i);
                child.transform.SetParent(parent.transform, false);
                child.AddComponent<Bobber>().phase = i * 0.2f;
            }
            Console.WriteLine($"objects: {objects * 2} ({objects} with children), routines: {(objects + 2) / 3}");
            Measure(host, frames);
        }
        if (which is "all" or "animation")
        {
            // A third as many animated objects: each carries far more work than a bobbing leaf.
            using var host = new HeadlessHost(contentRoot: Path.GetTempPath());
            Console.WriteLine("animation: " + AnimationScene.Build(Math.Max(4, objects / 3)));
            Measure(host, frames);
        }
        return 0;
    }

    // Warm-up frames let starts run, routines settle, pools fill and code tier up.
    static void Measure(HeadlessHost host, int frames)
        => FrameMeasure.Run(frames, () => host.Step()).Print();
}
