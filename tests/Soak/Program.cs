using System.Diagnostics;
using System.Globalization;

namespace Nature.Soak;

/// <summary>
/// The reliability suite from the command line, for long runs, with the figures at the end:
/// <c>dotnet run --project tests/Soak -- [--seed N] [--scale N] [KIND...]</c>. The same suites run
/// at scale 1 as tests. <c>--saver FILE SEED</c> is the crash harness's child that saves in a loop,
/// <c>--monkey SEED DATA</c> one play of the monkey.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == "--saver") return CrashHarness.Saver(args[1], int.Parse(args[2], CultureInfo.InvariantCulture));
        if (args.Length == 3 && args[0] == "--monkey") return Monkey.Child(int.Parse(args[1], CultureInfo.InvariantCulture), args[2]);

        int seed = 1, scale = 1;
        var kinds = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--scale": scale = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--help":
                    Console.WriteLine("soak [--seed N] [--scale N] [" + string.Join("|", Suites.All.Keys) + "...]");
                    return 0;
                default: kinds.Add(args[i]); break;
            }
        }
        if (kinds.Count == 0) kinds.AddRange(Suites.All.Keys);

        var all = Stopwatch.StartNew();
        var figures = new List<Figures>();
        foreach (var kind in kinds)
        {
            if (!Suites.All.TryGetValue(kind, out var suite))
            {
                Console.Error.WriteLine($"soak: no suite '{kind}'; these exist: {string.Join(", ", Suites.All.Keys)}");
                return 2;
            }
            var f = suite(seed, scale);
            figures.Add(f);
            Console.WriteLine(f.ToString());
            foreach (var note in f.failureNotes) Console.WriteLine("    " + note);
        }
        Console.WriteLine($"seed {seed}, scale {scale}: {figures.Sum(f => f.cases)} cases, {figures.Sum(f => f.failures)} failures, {all.Elapsed.TotalSeconds:0.0} s");
        return figures.Any(f => f.failures > 0) ? 1 : 0;
    }
}
