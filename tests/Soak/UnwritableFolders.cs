using System.Diagnostics;

namespace Nature.Soak;

using Platform.Tests.Storage;

/// <summary>
/// The whole story played over a data folder whose saves cannot be written, each made the way it
/// happens on a player's machine: read-only (with and without its logs folder), a full disk, a
/// folder in place of the save file, its backup or its temp file. The story must end (exit 0),
/// the player be told once, and nothing that was on disk be lost or cut short.
/// </summary>
public static class UnwritableFolders
{
    sealed record Case(string name, string reason, Func<string, bool> block, Action<string> unblock);

    public static Figures Run(int seed, int scale)
    {
        var figures = new Figures("unwritable");
        var cases = new List<Case>
        {
            new("read-only", "the save folder cannot be written to", d => { Directory.CreateDirectory(Path.Combine(d, "logs")); return ReadOnlyFolder.Make(d); }, ReadOnlyFolder.Undo),
            new("read-only, no logs", "the save folder cannot be written to", ReadOnlyFolder.Make, ReadOnlyFolder.Undo),
            new("save file a folder", "a folder is in the way of the save file", d => Directory.CreateDirectory(Path.Combine(d, "save.json")) != null, _ => { }),
            new("backup a folder", "a folder is in the way of the save file", d => Directory.CreateDirectory(Path.Combine(d, "save.json.bak")) != null, _ => { }),
            new("temp file a folder", "a folder is in the way of the save file", d => Directory.CreateDirectory(Path.Combine(d, "save.json.tmp")) != null, _ => { }),
            new("full disk", "the disk is full", FillDisk, d => Tool("umount", d)),
        };
        var runs = Enumerable.Range(0, scale).SelectMany(_ => cases).ToList();
        Game.OnShippedContent("unwritable", runs.Count, (i, content, folder) =>
        {
            var c = runs[i];
            var data = Path.Combine(folder, "data");
            Directory.CreateDirectory(data);
            // A save from an earlier run, which must come out whole (not where a folder is in the way).
            byte[]? before = null;
            if (!c.name.StartsWith("save file", StringComparison.Ordinal) && !c.name.StartsWith("full", StringComparison.Ordinal))
            {
                using (var earlier = Platform.Storage.KeyValueStore.Open(Path.Combine(data, "save.json")))
                {
                    earlier.SetString("earlier", "kept");
                    earlier.Save();
                }
                before = File.ReadAllBytes(Path.Combine(data, "save.json"));
            }
            try
            {
                if (!c.block(data)) return; // this machine cannot make it (no way to make a folder read-only or mount a small disk)
                figures.Tried();
                var result = Game.Run(content, Game.StoryTimeout, "--headless", "--autoplay", "--frames", Game.StoryFrames.ToString(), "--data-dir", data);
                var told = result.stderr.Split('\n').Count(l => l.Contains("cannot save the progress", StringComparison.Ordinal));
                if (result.timedOut) figures.Failed($"{c.name}: the game did not end");
                else if (result.code != 0 || !result.stdout.StartsWith("the story is over", StringComparison.Ordinal))
                    figures.Failed($"{c.name}: exit {result.code}: {result.stdout.Trim()} {result.stderr.Split('\n').FirstOrDefault()}");
                else if (told != 1 || !result.stderr.Contains(c.reason, StringComparison.Ordinal))
                    figures.Failed($"{c.name}: told {told} times, expected once with '{c.reason}': {result.stderr.Trim()}");
                else if (before != null && c.name.StartsWith("read-only", StringComparison.Ordinal) && !before.SequenceEqual(File.ReadAllBytes(Path.Combine(data, "save.json"))))
                    figures.Failed($"{c.name}: the earlier save changed on disk");
                else if (before != null && !File.ReadAllText(Path.Combine(data, "save.json")).Contains("kept", StringComparison.Ordinal))
                    figures.Failed($"{c.name}: the earlier save lost its values");
            }
            finally { c.unblock(data); }
        });
        return figures.Done();
    }

    /// <summary>A tiny disk of its own for the data folder, filled up; false where one cannot be mounted.</summary>
    static bool FillDisk(string data)
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess) return false;
        if (!Tool("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", data)) return false;
        Directory.CreateDirectory(Path.Combine(data, "logs"));
        try
        {
            using var fill = new FileStream(Path.Combine(data, "filler"), FileMode.Create);
            var block = new byte[4096];
            while (true) fill.Write(block);
        }
        catch (IOException) { }
        return true;
    }

    static bool Tool(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start)!;
            p.WaitForExit(10_000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
