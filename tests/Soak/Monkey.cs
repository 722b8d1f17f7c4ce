using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Nature.Flow;
using Nature.TestSupport;

namespace Nature.Soak;

using Platform.Hosting;
using Platform.Scenes;
using Platform.Services;

/// <summary>
/// The whole story played headless by the autoplayer while a second and a third finger tap and
/// drag at random places, a seeded number of times a second. The story must still end: stray
/// touches may cost a level or a gesture (a finger that is down first is the one a game follows),
/// but never leave the game where a calm player cannot finish. So the fingers settle down, as a
/// fidgety player would, in a level once it is lost or after a minute and a half in one place.
/// </summary>
public static class Monkey
{
    const int Fingers = 2;

    public static Figures Run(int seed, int scale)
    {
        var figures = new Figures("monkey");
        int runs = 2 * scale;
        var seeds = int.TryParse(Environment.GetEnvironmentVariable("SOAK_MONKEY_ONLY"), out var only)
            ? new[] { only }
            : Enumerable.Range(0, runs).Select(i => seed * 1000 + i).ToArray();
        // Each play is a process of its own, as the game is: one engine per process.
        Game.Parallel(seeds.Length, i =>
        {
            figures.Tried();
            var folder = Game.Folder("monkey");
            try
            {
                var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Nature.Soak.dll"), "--monkey", seeds[i].ToString(CultureInfo.InvariantCulture), Path.Combine(folder, "data") })
                    start.ArgumentList.Add(a);
                using var child = Process.Start(start)!;
                var errors = child.StandardError.ReadToEndAsync();
                var lines = child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
                if (!child.WaitForExit(Game.StoryTimeout)) child.Kill(entireProcessTree: true);
                foreach (var line in lines)
                {
                    var parts = line.Trim().Split('\t');
                    if (parts.Length == 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) figures.Count(parts[0], n);
                    else if (line.StartsWith("failed: ", StringComparison.Ordinal)) figures.Failed($"seed {seeds[i]}: {line["failed: ".Length..].Trim()}");
                }
                if (child.HasExited && child.ExitCode != 0 && !lines.Any(l => l.StartsWith("failed: ", StringComparison.Ordinal)))
                    figures.Failed($"seed {seeds[i]}: exit {child.ExitCode}: {errors.Result.Trim()}");
            }
            finally { Game.Remove(folder); }
        });
        return figures.Done();
    }

    /// <summary>The child: one play; prints its figures as "name TAB n" lines and "failed: ..." when the story did not end.</summary>
    public static int Child(int seed, string data)
    {
        var figures = new Figures("monkey");
        var failure = Play(seed, data, figures);
        foreach (var (name, n) in figures.counts) Console.WriteLine($"{name}\t{n.ToString(CultureInfo.InvariantCulture)}");
        if (failure == null) return 0;
        Console.WriteLine("failed: " + failure);
        return 1;
    }

    /// <summary>Null when the story ended, else where it stopped.</summary>
    static string? Play(int seed, string data, Figures figures)
    {
        ServiceOptions.current = new ServiceOptions();
        using var host = new HeadlessHost(dataDir: data);
        host.LoadScene(host.engine.scenes.startScene!);
        var player = new Autoplayer(host.engine) { seed = seed };
        var random = new Random(seed);
        var input = host.engine.input;
        // Per extra finger: frames left until it lifts (0: not down) and where it is.
        var held = new int[Fingers];
        var at = new Vector2[Fingers];
        float tapsPerSecond = 0.5f + (float)random.NextDouble() * 3f;
        string calmIn = "", place = "";
        int lost = 0, framesHere = 0, touches = 0, taps = 0;
        var result = Playthrough.Run(host.engine, player, () =>
        {
            var level = Scenes.FindFirst<NatureLevel>()?.GetTaskId() ?? "";
            int tries = player.journal.Count(n => n == "try again");
            if (tries > lost)
            {
                lost = tries;
                calmIn = level;
            }
            var here = Scenes.activeSceneName + "/" + level;
            framesHere = here == place ? framesHere + 1 : 0;
            place = here;
            bool calm = (level.Length > 0 && level == calmIn) || framesHere > 90 * 60;
            // The finger a game follows is the one that went down first. Between the player's
            // gestures the extra fingers only tap (down and up before the next frame), so the
            // player's next touch is still the one followed; while the player's finger is on the
            // glass they may rest and drag as well.
            bool playerDown = input.TryGetTouch(0, out var touch) && touch.held && !touch.up;
            for (int f = 0; f < Fingers; f++)
            {
                int id = 2 + f;
                if (held[f] > 0)
                {
                    at[f] += new Vector2(random.Next(-6, 7), random.Next(-6, 7));
                    input.PointerMove(id, at[f]);
                    if (--held[f] == 0) input.PointerUp(id, at[f]);
                }
                else if (!calm && random.NextDouble() < tapsPerSecond / 60 / Fingers)
                {
                    at[f] = new Vector2(random.Next(0, 540), random.Next(0, 960));
                    input.PointerDown(id, at[f]);
                    if (playerDown) held[f] = random.Next(1, 30);
                    else
                    {
                        input.PointerUp(id, at[f]);
                        taps++;
                    }
                    touches++;
                }
            }
            return Autoplayer.StoryComplete() || player.storyStuck;
        }, maxGameSeconds: 1500);
        figures.Count("extra touches", touches);
        figures.Count("resting beside the player's", touches - taps);
        figures.Count("frames", result.frames);
        if (player.storyStuck) return "a part of the story could not be opened";
        if (!result.finished)
        {
            var flow = Scenes.FindFirst<GameFlowOstrel>();
            var last = string.Join(" | ", player.journal.TakeLast(int.TryParse(Environment.GetEnvironmentVariable("SOAK_JOURNAL"), out var j) ? j : 4));
            return $"the story had not ended after {result.gameSeconds:0} s of game time, in scene '{Scenes.activeSceneName}' (chapter {flow?.GetChapterIndex()}, level {flow?.GetChapterLevelIndex()}); the player last: {last}";
        }
        return null;
    }
}
