using System.Diagnostics;
using Nature.TestSupport;

namespace Nature.App;

using Platform.Authoring;
using Platform.Content;
using Platform.Core;

/// <summary>
/// "nature --check": every scene of the registry, every level and mini-game, and whatever they
/// lead to, read afresh and checked; each problem is printed as "file:line: what". With
/// --watch it checks again whenever a content file changes and prints what is new and what
/// was fixed.
/// </summary>
public sealed class ContentCheckCommand
{
    readonly Engine _engine;
    readonly TextWriter _out;
    HashSet<ContentProblem> _last = new();

    public ContentCheckCommand(Engine engine, TextWriter stdout)
    {
        _engine = engine;
        _out = stdout;
    }

    public IReadOnlyCollection<ContentProblem> problems => _last;

    /// <summary>Checks everything and prints every problem, then a summary line.</summary>
    public IReadOnlyCollection<ContentProblem> CheckAndPrint()
    {
        var now = Check(out var summary);
        foreach (var p in now) _out.WriteLine(p.ToString());
        _out.WriteLine(summary);
        _last = now.ToHashSet();
        return now;
    }

    /// <summary>Checks again and prints only what changed: the new problems and the fixed ones.</summary>
    public void CheckAgainAndPrintChanges()
    {
        var now = Check(out var summary);
        var set = now.ToHashSet();
        foreach (var p in _last.Where(p => !set.Contains(p)).OrderBy(p => p.file, StringComparer.Ordinal).ThenBy(p => p.line))
            _out.WriteLine("fixed: " + p);
        foreach (var p in now.Where(p => !_last.Contains(p)))
            _out.WriteLine("new: " + p);
        _out.WriteLine(summary);
        _last = set;
    }

    List<ContentProblem> Check(out string summary)
    {
        var clock = Stopwatch.StartNew();
        // Every round reads every file again: nothing of an earlier round is trusted.
        var (found, scenes, templates) = ContentChecker.Run(_engine, ContentChecker.FreshLibrary(_engine), StoryContent.NamedTemplates(_engine.options.contentRoot));
        clock.Stop();
        var what = $"{scenes} scenes and {templates} templates checked in {clock.Elapsed.TotalMilliseconds:0} ms";
        summary = found.Count == 0 ? $"{what}: no problems" : $"{what}: {found.Count} problem{(found.Count == 1 ? "" : "s")}";
        return found.ToList();
    }

    /// <summary>Checks, then with <paramref name="watch"/> keeps checking as files change until <paramref name="stop"/> says so.</summary>
    public static int Run(string contentRoot, string dataDir, bool watch, TextWriter stdout, Func<bool> stop)
    {
        using var engine = new Engine(new EngineOptions { contentRoot = contentRoot, dataDir = dataDir, hasWindow = false });
        var command = new ContentCheckCommand(engine, stdout);
        command.CheckAndPrint();
        if (watch)
        {
            stdout.WriteLine($"watching {contentRoot} (Ctrl+C ends)");
            stdout.Flush();
            using var files = new ContentWatch(new[] { contentRoot });
            while (!stop())
            {
                Thread.Sleep(40);
                if (!files.TakeSettledChange(TimeSpan.FromMilliseconds(60))) continue;
                command.CheckAgainAndPrintChanges();
                stdout.Flush();
            }
        }
        return command.problems.Count == 0 ? ExitCodes.Ok : ExitCodes.Content;
    }
}
