using Nature.Demo;

namespace Nature.Bench;

using Platform.Actions;
using Platform.Diagnostics;
using Platform.Scenes;

/// <summary>
/// The animation gallery of content-demo/scenes/gallery.yaml, headless: each view in turn shown and
/// left in its active phase (looping tweens, timelines, an animator, action graphs), then the
/// time and the bytes allocated per frame once warm.
/// Usage: nature-bench gallery [frames]
/// </summary>
public static class GalleryBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0]) : 1200;
        Log.minimumLevel = LogLevel.Warning;
        using var host = DemoContent.Host();
        host.LoadScene("gallery");
        host.StepFrames(2);
        var tour = Scenes.FindFirst<GalleryTour>() ?? throw new InvalidOperationException("the gallery scene has no GalleryTour");
        for (int view = 0; view < tour.views.Count; view++)
        {
            tour.SelectView(view);
            // The warm-up lets the solo and the shows finish.
            var f = FrameMeasure.Run(frames, () => host.Step());
            Console.WriteLine($"{tour.views[view].name}: {f.millisecondsPerFrame:0.000} ms per frame, {f.bytesPerFrame:0.0} bytes per frame");
        }
        return 0;
    }
}
