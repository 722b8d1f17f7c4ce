using System.Diagnostics;
using Nature.TestSupport;
using Vorn.MiniGames;

namespace Nature.Bench;

using Platform.Actions;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Scenes;

/// <summary>
/// The game from its start scene, headless: the services start, the flow comes up and plays the
/// first test level; once its mini-game runs and the scene is warm, the time and the bytes
/// allocated per frame of a level in play. (The analytics heartbeat once a minute writes a
/// record; a run of 600 frames between heartbeats shows the level itself makes no garbage.)
/// Usage: nature-bench level [frames]
/// With level ids after the frames ("nature-bench level 0 ride-on-ella ..."), each level is
/// instead played alone to its end by the autoplayer (see <see cref="PlayedLevelBench"/>).
/// </summary>
public static class LevelBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0]) : 3000;
        Log.minimumLevel = LogLevel.Warning;
        // Level ids after the frames: each level played alone, as "played" measures it.
        if (args.Length > 1) return PlayedLevelBench.Run(args[1..]);
        using var host = new HeadlessHost();
        host.LoadScene(host.engine.scenes.startScene ?? "start");
        if (!host.StepUntil(() => Scenes.FindFirst<MiniGame>() is { } g && g.IsRunning(), 1200))
        {
            Console.Error.WriteLine("no mini-game came up");
            return 1;
        }
        // The warm-up lets the transition and the fader go and the ads load.
        var f = FrameMeasure.Run(frames, () => host.Step(), warmupFrames: 600);
        Console.WriteLine($"level '{Scenes.FindFirst<NatureLevel>()?.GetTaskId()}' in play: {f.millisecondsPerFrame:0.000} ms per frame, {f.bytesPerFrame:0.0} bytes per frame");
        return 0;
    }

}
