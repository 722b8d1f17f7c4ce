using System.Diagnostics;

namespace Nature.TestSupport;

using Platform.Actions;
using Platform.Core;

/// <summary>How a run of the autoplayer ended.</summary>
public readonly record struct PlaythroughResult(bool finished, int frames, double gameSeconds, TimeSpan wallTime);

/// <summary>Steps an engine with the autoplayer at the wheel until a condition holds (by default: the story is over).</summary>
public static class Playthrough
{
    public const float Delta = 1f / 60f;

    public static PlaythroughResult Run(Engine engine, Autoplayer player, Func<bool>? until = null, double maxGameSeconds = 1800)
    {
        until ??= Autoplayer.StoryComplete;
        var wall = Stopwatch.StartNew();
        int frames = 0;
        double seconds = 0;
        bool done = until();
        while (!done && seconds < maxGameSeconds)
        {
            player.BeforeFrame(Delta);
            engine.Frame(Delta);
            frames++;
            seconds += Delta;
            done = until();
        }
        return new PlaythroughResult(done, frames, seconds, wall.Elapsed);
    }
}
