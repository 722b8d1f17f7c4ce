using System.Diagnostics;
using System.Globalization;

namespace Nature.Soak;

using Platform.Storage;

/// <summary>
/// A child process saves a counter (and a filler of changing size) in a loop and says each
/// finished save on stdout; it is killed at a random moment. After each kill the store must open
/// with the last save it finished, the one it was writing, or (from the backup) the one before.
/// </summary>
public static class CrashHarness
{
    public static Figures Run(int seed, int scale)
    {
        var figures = new Figures("crash");
        var random = new Random(seed);
        var folder = Game.Folder("crash");
        var path = Path.Combine(folder, "save.json");
        try
        {
            int kills = 25 * scale;
            for (int i = 0; i < kills; i++)
            {
                figures.Tried();
                int before = Read(path);
                var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Nature.Soak.dll"), "--saver", path, random.Next().ToString(CultureInfo.InvariantCulture) })
                    start.ArgumentList.Add(a);
                using var child = Process.Start(start)!;
                var errors = child.StandardError.ReadToEndAsync();
                int last = before;
                // Let it get going, then kill it a random while into its saving.
                var first = child.StandardOutput.ReadLine();
                if (first != null) last = int.Parse(first, CultureInfo.InvariantCulture);
                Thread.Sleep(random.Next(0, 40));
                try { child.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                string? line;
                while ((line = child.StandardOutput.ReadLine()) != null)
                    if (int.TryParse(line, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) last = n;
                child.WaitForExit();
                if (first == null)
                {
                    figures.Failed($"kill {i}: the saving child did not start: {errors.Result.Trim()}");
                    continue;
                }

                int found = Read(path);
                figures.Count("saves", last - before);
                if (found < last - 1 || found > last + 1)
                    figures.Failed($"kill {i}: the store opened with save {found}, the child had finished save {last}");
            }
        }
        finally { Game.Remove(folder); }
        return figures.Done();
    }

    static int Read(string path)
    {
        using var store = KeyValueStore.Open(path);
        return store.GetInt("n", 0);
    }

    /// <summary>The child: saves for ever, each save one more than the last, told on stdout once done.</summary>
    public static int Saver(string path, int seed)
    {
        var random = new Random(seed);
        using var store = KeyValueStore.Open(path);
        int n = store.GetInt("n", 0);
        while (true)
        {
            n++;
            store.SetInt("n", n);
            store.SetString("filler", new string('x', random.Next(0, 64 * 1024)));
            store.Save();
            Console.Out.WriteLine(n.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
    }
}
