using System.Diagnostics;
using Platform;
using Vorn.MiniGames;

namespace Nature.Bench;

/// <summary>
/// The game from its start scene, headless: the services start, the flow comes up and plays the
/// first test level; once its mini-game runs and the scene is warm, the time and the bytes
/// allocated per frame of a level in play. (The analytics heartbeat once a minute writes a
/// record; a run of 600 frames between heartbeats shows the level itself makes no garbage.)
/// Usage: nature-bench level [frames]
/// </summary>
public static class LevelBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0]) : 3000;
        Log.minimumLevel = LogLevel.Warning;
        using var host = new HeadlessHost();
        host.LoadScene(host.engine.scenes.startScene ?? "start");
        if (!host.StepUntil(() => Scenes.FindFirst<MiniGame>() is { } g && g.IsRunning(), 1200))
        {
            Console.Error.WriteLine("no mini-game came up");
            return 1;
        }
        host.StepFrames(600); // the transition and the fader are gone, ads have loaded, tiering
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.StepFrames(frames);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"level '{Scenes.FindFirst<NatureLevel>()?.GetTaskId()}' in play: {sw.Elapsed.TotalMilliseconds / frames:0.000} ms per frame, {(double)allocated / frames:0.0} bytes per frame");
        return 0;
    }
}
