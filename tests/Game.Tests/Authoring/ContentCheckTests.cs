using Nature.TestSupport;

namespace Game.Tests.Authoring;

using Platform.Authoring;
using Platform.Content;
using Platform.Hosting;

/// <summary>
/// The check of all content: the shipped content has no problem, and a copy broken in one place
/// gives a problem naming that file and line, whichever kind of break it is, while the rest of
/// the content is still checked.
/// </summary>
public class ContentCheckTests
{
    static IReadOnlyList<ContentProblem> CheckAll(HeadlessHost host)
        => ContentChecker.Check(host.engine, ContentChecker.FreshLibrary(host.engine), StoryContent.NamedTemplates(host.engine.options.contentRoot));

    [Fact]
    public void The_shipped_content_has_no_problems()
    {
        using var host = new HeadlessHost();
        var problems = CheckAll(host);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    public static TheoryData<string, string, string, string, int, string> Breaks() => new()
    {
        // file, text found, replaced by, file named in the problem, line offset from the edit, what the problem says
        { "resources/Levels/meadow-morning.yaml", "      prefabGame: MiniGames/MeadowMorning\n", "", "resources/Levels/meadow-morning.yaml", -1, "missing 'prefabGame'" },
        { "resources/MiniGames/EllasShower.yaml", "          controller: Animators/shower\n", "", "resources/MiniGames/EllasShower.yaml", int.MinValue, "no animator with a controller" },
        { "resources/Levels/ellas-shower.yaml", "type: NatureLevel", "type: NatureLevl", "resources/Levels/ellas-shower.yaml", 0, "unknown type 'NatureLevl'" },
        { "resources/MiniGames/MeadowMorning.yaml", "cutSceneIdle: {ref: idleWay}", "cutSceneIdle: {ref: idleWy}", "resources/MiniGames/MeadowMorning.yaml", 0, "no object or component has id 'idleWy'" },
        { "scenes/the-end.yaml", "rotation: [50, -30, 0]", "rotation: [50, -30, 0", "scenes/the-end.yaml", 0, "never closed" },
        { "scenes/flow.yaml", "levelId: wolf-digs}", "levelId: wolf-dig}", "scenes/flow.yaml", 0, "no level 'wolf-dig'" },
        { "resources/MiniGames/MeadowMorning.yaml", "correct: C", "correct: Z", "resources/MiniGames/MeadowMorning.yaml", 0, "'Z' is not one of OptionChoice's values" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_break_is_named_by_file_and_line(string file, string find, string replace, string named, int lineOffset, string what)
    {
        using var copy = new ContentCopy();
        int line = copy.Edit(file, find, replace);
        // A second, unrelated break elsewhere is listed too: the check does not stop at the first.
        int other = copy.Edit("resources/Levels/thirsty-flowers.yaml", "analyticsLevelType:", "analyticsLevelTyp:");
        using var host = copy.Host();
        var problems = CheckAll(host);

        var hit = problems.Where(p => p.file == "content/" + named && p.what.Contains(what, StringComparison.Ordinal)).ToList();
        Assert.True(hit.Count == 1, $"expected one problem '{what}' in {named}, got:\n" + string.Join("\n", problems));
        if (lineOffset != int.MinValue) Assert.Equal(line + lineOffset, hit[0].line);
        else Assert.True(hit[0].line > 0);
        Assert.Contains(problems, p => p.file == "content/resources/Levels/thirsty-flowers.yaml" && p.line == other && p.what.Contains("unknown field 'analyticsLevelTyp'", StringComparison.Ordinal));
        Assert.All(problems, p => Assert.Matches(@"^content/[^:]+:\d+: .+", p.ToString()));
    }

    [Fact]
    public void Loading_a_level_that_lacks_a_required_setting_names_its_file_and_line()
    {
        using var copy = new ContentCopy();
        int line = copy.Edit("resources/Levels/meadow-morning.yaml", "      prefabGame: MiniGames/MeadowMorning\n", "");
        using var host = copy.Host();
        var e = Assert.Throws<ContentException>(() => host.engine.resources.LoadTemplate("Levels/meadow-morning"));
        Assert.Equal("content/resources/Levels/meadow-morning.yaml", e.file);
        Assert.Equal(line - 1, e.line);
        Assert.StartsWith("missing 'prefabGame'", e.detail);
    }
}
