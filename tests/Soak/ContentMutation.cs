using System.Text.RegularExpressions;

namespace Nature.Soak;

/// <summary>
/// One change at a time to one line of a copy of the shipped content, the kinds of slip an
/// author makes (a bracket left open, a tab, a misspelt setting or type, a word for a number, a
/// reference or anchor to nothing, an emptied file); then the whole story plays itself. Each
/// change must either stop the game with exit 3 naming the file and a line within one of the
/// changed line, or be taken and played to the end. Never exit 1, never a story that stalls.
/// </summary>
public static partial class ContentMutation
{
    public readonly record struct Mutation(string kind, string file, int line, string text);

    public static Figures Run(int seed, int scale)
    {
        var figures = new Figures("content");
        var shipped = Game.ShippedContent;
        var files = Directory.GetFiles(shipped, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
        var random = new Random(seed);
        // Drawn up front from the one seeded sequence, so a run is the same at any parallelism.
        var mutations = new List<Mutation>();
        int count = 12 * scale;
        while (mutations.Count < count)
        {
            var file = files[random.Next(files.Length)];
            if (Mutate(File.ReadAllLines(file), random) is { } m)
                mutations.Add(m with { file = Path.GetRelativePath(shipped, file).Replace('\\', '/') });
        }

        Game.Parallel(mutations.Count, i =>
        {
            var m = mutations[i];
            figures.Tried();
            var folder = Game.Folder("content");
            try
            {
                Game.CopyTree(shipped, Path.Combine(folder, "content"));
                File.WriteAllText(Path.Combine(folder, "content", m.file), m.text);
                var data = Path.Combine(folder, "data");
                var result = Game.Run(folder, Game.StoryTimeout, "--headless", "--autoplay", "--frames", Game.StoryFrames.ToString(), "--data-dir", data);
                var log = File.Exists(Path.Combine(data, "logs", "nature.log")) ? File.ReadAllText(Path.Combine(data, "logs", "nature.log")) : "";
                if (Judge(m, result, log) is { } failure) figures.Failed($"{m.kind} at content/{m.file}:{m.line}: {failure}");
                else figures.Count(result.code == 0 ? "taken and played" : "refused with exit 3", 1);
            }
            finally { Game.Remove(folder); }
        });
        return figures.Done();
    }

    /// <summary>Null when the game did what it should with the change, else what went wrong.</summary>
    static string? Judge(Mutation m, Game.Result result, string log)
    {
        if (result.timedOut) return "the game did not end";
        if (result.code == 0)
        {
            return result.stdout.StartsWith("the story is over", StringComparison.Ordinal)
                ? null
                : "the story did not get to its end: " + First(result.stdout);
        }
        if (result.code != 3) return $"exit {result.code}: {First(result.stderr)}";
        // Exit 3: the file and a line near the change are named somewhere the author looks.
        var named = new Regex(Regex.Escape("content/" + m.file) + @":(\d+):");
        var lines = named.Matches(result.all + "\n" + log).Select(x => int.Parse(x.Groups[1].Value)).ToList();
        // A name a style sheet defines, misspelt, is a rename: what breaks is each use of the old
        // name, which must be named with its line and point at the sheet.
        if (lines.Count == 0 && m.kind == "misspelt-key" && m.file.StartsWith("resources/Styles/", StringComparison.Ordinal)
            && Regex.IsMatch(result.all, @"\.yaml:\d+: unknown [a-z ]+'\$[^']+' \(expected [^)]*" + Regex.Escape("content/" + m.file)))
            return null;
        if (lines.Count == 0) return "exit 3 without naming the file: " + First(result.stderr + result.stdout);
        if (!lines.Any(l => Math.Abs(l - m.line) <= 1)) return $"exit 3 naming line {string.Join(", ", lines.Distinct())}: " + First(result.stderr + result.stdout);
        return null;
    }

    static string First(string text)
    {
        var line = text.Split('\n').FirstOrDefault(l => l.Trim().Length > 0)?.Trim() ?? "(nothing)";
        return line.Length > 300 ? line[..300] : line;
    }

    [GeneratedRegex(@"^(\s*-?\s*)([A-Za-z_][A-Za-z0-9_]*):")]
    private static partial Regex Key();

    [GeneratedRegex(@"(?<=[\s:\[,])-?\d+(\.\d+)?(?=[\s,\]}]|$)")]
    private static partial Regex Number();

    [GeneratedRegex(@"type: ([A-Za-z][A-Za-z0-9]*)")]
    private static partial Regex TypeName();

    [GeneratedRegex(@"\{ref: ([A-Za-z0-9_-]+)\}")]
    private static partial Regex Reference();

    /// <summary>One change to one line of a file, or null when the drawn kind does not fit the drawn line.</summary>
    public static Mutation? Mutate(string[] lines, Random random)
    {
        var kinds = new[] { "unclosed-bracket", "tab", "misspelt-key", "word-for-number", "unknown-type", "dangling-ref", "undefined-anchor", "empty-file" };
        var kind = kinds[random.Next(kinds.Length)];
        if (kind == "empty-file") return new Mutation(kind, "", 1, "");
        var candidates = Enumerable.Range(0, lines.Length).Where(i => lines[i].Trim().Length > 0 && !lines[i].TrimStart().StartsWith('#')).ToArray();
        if (candidates.Length == 0) return null;
        int at = candidates[random.Next(candidates.Length)];
        var line = lines[at];
        string? changed = null;
        switch (kind)
        {
            case "unclosed-bracket":
                int close = line.LastIndexOfAny(new[] { ']', '}' });
                if (close > 0 && !line.Contains('#')) changed = line.Remove(close, 1);
                break;
            case "tab":
                int indent = line.Length - line.TrimStart(' ').Length;
                if (indent >= 2) changed = "\t" + line[indent..];
                break;
            case "misspelt-key":
                var key = Key().Match(line);
                if (key.Success) changed = line[..key.Groups[2].Index] + key.Groups[2].Value + "Typo" + line[(key.Groups[2].Index + key.Groups[2].Length)..];
                break;
            case "word-for-number":
                var number = Number().Match(line);
                if (number.Success) changed = line[..number.Index] + "lots" + line[(number.Index + number.Length)..];
                break;
            case "unknown-type":
                var type = TypeName().Match(line);
                if (type.Success) changed = line[..type.Groups[1].Index] + type.Groups[1].Value + "Nope" + line[(type.Groups[1].Index + type.Groups[1].Length)..];
                break;
            case "dangling-ref":
                var reference = Reference().Match(line);
                if (reference.Success) changed = line[..reference.Groups[1].Index] + reference.Groups[1].Value + "-nowhere" + line[(reference.Groups[1].Index + reference.Groups[1].Length)..];
                break;
            case "undefined-anchor":
                var value = Key().Match(line);
                if (value.Success && line.TrimEnd().Length > value.Length && !line.Contains('#')) changed = line[..value.Length] + " *nowhere";
                break;
        }
        if (changed == null || changed == line) return null;
        var copy = (string[])lines.Clone();
        copy[at] = changed;
        return new Mutation(kind, "", at + 1, string.Join("\n", copy) + "\n");
    }
}
