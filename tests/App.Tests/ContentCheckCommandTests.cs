/*
 * Writes a small content folder to a temporary place for each test and deletes it afterwards. Some
 * tests go through NatureApp.Run with a command line and look at exit code and output; others make
 * an Engine and drive ContentCheckCommand or StartupContentCheck directly, reading the results
 * from a writer or from captured log messages. Several rewrite files halfway through to see what a
 * later check makes of the change. The last tests cover which command lines turn watching on and
 * which cannot go with --check.
 */
namespace Nature.App.Tests;

using Platform.Content;
using Platform.Core;
using Platform.Diagnostics;

/// <summary>
/// "nature --check" (with and without --watch) and the check at start-up, over a small content
/// folder: one good scene, one with an unknown shape, one with a field that does not exist.
/// </summary>
public sealed class ContentCheckCommandTests : IDisposable
{
    /// <summary>
    /// A new name for each instance keeps tests that run side by side out of each other's files.
    /// Content and data both lie below it, so one delete removes everything.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "nature-check-" + Guid.NewGuid().ToString("N"));
    string content => Path.Combine(_dir, "content");
    string data => Path.Combine(_dir, "data");

    const string Good = "objects:\n  - name: Text\n    components:\n      - type: ScreenLabel\n        text: hello\n";
    const string BadShape = "objects:\n  - name: Thing\n    components:\n      - type: MeshRenderer\n        shape: Pyramid\n";
    /// <summary>
    /// The misspelt field name is the point of this scene and is looked for by that spelling in the
    /// messages.
    /// </summary>
    const string BadField = "objects:\n  - name: Text\n    components:\n      - type: ScreenLabel\n        txet: hello\n";

    public ContentCheckCommandTests()
    {
        // The broken scenes are listed but are not the start scene, which lets one test start the
        // game with them still broken. Shape is listed before field, while the problems are
        // expected in order of file name.
        Write("game.yaml", "startScene: start\nscenes:\n  start: scenes/start.yaml\n  shape: scenes/shape.yaml\n  field: scenes/field.yaml\n");
        Write("scenes/start.yaml", Good);
        Write("scenes/shape.yaml", BadShape);
        Write("scenes/field.yaml", BadField);
    }

    /// <summary>
    /// Replaces a file that is already there, so tests also use it to break or mend a scene between
    /// two checks.
    /// </summary>
    void Write(string relative, string text)
    {
        var full = Path.Combine(content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void Dispose()
    {
        // A folder that is still in use or already gone does not fail the test; other kinds of
        // exception still would.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    (int code, string[] stdout, string stderr) Run(params string[] args)
    {
        // Output and errors go to separate writers, so a test can tell a listed problem from a
        // complaint about the command line. The last argument of Run points the program at the
        // temporary content.
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = NatureApp.Run(args, stdout, stderr, () => content);
        // Empty lines are dropped and a trailing carriage return is cut, so line counts and
        // patterns ending in $ hold with either kind of line ending.
        return (code, stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray(), stderr.ToString());
    }

    [Fact]
    public void Check_lists_every_problem_by_file_and_line_and_exits_3_then_0_once_fixed()
    {
        var (code, lines, _) = Run("--check", "--data-dir", data);
        Assert.Equal(ExitCodes.Content, code);
        // One line for each of the two problems and one for the summary.
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("content/scenes/field.yaml:5: unknown field 'txet' on ScreenLabel", lines[0]);
        Assert.StartsWith("content/scenes/shape.yaml:5: ", lines[1]);
        Assert.Contains("Pyramid", lines[1]);
        Assert.Matches(@"^3 scenes and 0 templates checked in \d+ ms: 2 problems$", lines[2]);

        Write("scenes/shape.yaml", Good);
        Write("scenes/field.yaml", Good);
        var (fixedCode, fixedLines, _) = Run("--check", "--data-dir", data);
        Assert.Equal(ExitCodes.Ok, fixedCode);
        Assert.EndsWith(": no problems", Assert.Single(fixedLines));
    }

    [Fact]
    public void Checking_again_prints_the_new_and_the_fixed_problems()
    {
        using var engine = new Engine(new EngineOptions { contentRoot = content, dataDir = data });
        var stdout = new StringWriter();
        var command = new ContentCheckCommand(engine, stdout);
        // The first check sets the state that the next one is compared with; its own output is
        // cleared so that only the changes are left to read.
        command.CheckAndPrint();
        stdout.GetStringBuilder().Clear();

        Write("scenes/shape.yaml", Good);
        Write("scenes/start.yaml", BadField);
        command.CheckAgainAndPrintChanges();
        var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One scene was mended and another broken, so there is a "fixed" line, a "new" line and a
        // summary. The field scene is still wrong and is not printed again, but it counts: field
        // and start make the 2 problems.
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("fixed: content/scenes/shape.yaml:5: ", lines[0]);
        Assert.StartsWith("new: content/scenes/start.yaml:5: unknown field 'txet'", lines[1]);
        Assert.EndsWith(": 2 problems", lines[2].TrimEnd());
    }

    [Fact]
    public void The_check_at_start_up_warns_of_every_problem_once_and_the_game_starts()
    {
        // Opened before the engine, so no message of the check can come too early to be captured.
        using var log = new LogCapture();
        using var engine = new Engine(new EngineOptions { contentRoot = content, dataDir = data });
        // The twenty seconds are a limit and not a delay: Wait returns true as soon as the check
        // is done. The check is disposed before its warnings are counted.
        using (var check = new StartupContentCheck(engine))
            Assert.True(check.Wait(TimeSpan.FromSeconds(20)));
        var warnings = log.Messages(LogLevel.Warning).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.StartsWith("content/scenes/field.yaml:5: ", warnings[0]);
        Assert.StartsWith("content/scenes/shape.yaml:5: ", warnings[1]);
        Assert.True(log.Contains("content checked at start-up: 3 scenes", LogLevel.Info));

        // Runs the whole program for 30 frames on the same content, to show that problems in
        // scenes it does not open leave the exit code at Ok.
        var (code, _, stderr) = Run("--headless", "--frames", "30", "--data-dir", data);
        Assert.Equal(ExitCodes.Ok, code);
        Assert.DoesNotContain("nature:", stderr);
    }

    [Fact]
    public void What_the_check_at_start_up_reads_is_what_the_game_then_uses()
    {
        // Replaces the list of scenes. The two broken files stay on disk but are no longer named
        // here, so the check must find no warning at all.
        Write("game.yaml", "startScene: start\nscenes:\n  start: scenes/start.yaml\n  wear: scenes/wear.yaml\n");
        Write("scenes/wear.yaml", "objects:\n  - name: Girl\n    components:\n      - type: RewardWearer\n        reward: hat\n        item: Props/Hat\n");
        // The scene's item field names this template by its path below resources without the
        // extension, and the loaded asset is looked up by the same path.
        Write("resources/Props/Hat.yaml", "object:\n  name: Hat\n");
        GC.KeepAlive(typeof(RewardWearer).Assembly); // the game's component types known to the content loader
        using var log = new LogCapture();
        using var engine = new Engine(new EngineOptions { contentRoot = content, dataDir = data });
        using (var check = new StartupContentCheck(engine))
            Assert.True(check.Wait(TimeSpan.FromSeconds(20)));
        Assert.Empty(log.Messages(LogLevel.Warning));
        // Read and checked once, by the check: the game's own library has it ready.
        Assert.Contains(engine.resources.loadedAssets, a => a.path == "Props/Hat" && a.forUse);
    }

    [Fact]
    public void The_check_at_start_up_begins_after_the_work_it_is_given_to_wait_for()
    {
        using var log = new LogCapture();
        using var engine = new Engine(new EngineOptions { contentRoot = content, dataDir = data });
        var scenesMade = new TaskCompletionSource();
        using var check = new StartupContentCheck(engine, after: scenesMade.Task);
        // While the task is open, Wait must run out its time and return false, and nothing may be
        // logged. The two warnings after SetResult show that the silence came from waiting and not
        // from clean content.
        Assert.False(check.Wait(TimeSpan.FromMilliseconds(200)));
        Assert.Empty(log.Messages(LogLevel.Warning));
        scenesMade.SetResult();
        Assert.True(check.Wait(TimeSpan.FromSeconds(20)));
        Assert.Equal(2, log.Messages(LogLevel.Warning).Count());
    }

    [Fact]
    public void A_check_called_off_before_it_begins_stops_without_an_exception()
    {
        using var log = new LogCapture();
        using var engine = new Engine(new EngineOptions { contentRoot = content, dataDir = data });
        // Is never completed, so the check is still waiting for it when it is disposed.
        var never = new TaskCompletionSource();
        var check = new StartupContentCheck(engine, after: never.Task);
        int thrown = 0;
        var thread = Environment.CurrentManagedThreadId;
        // This event is raised for each exception thrown in the process, even one that is caught
        // at once, so it sees what a try block around Dispose would miss. Tests run side by side,
        // hence only throws on this thread count.
        EventHandler<System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs> count = (_, _) =>
        {
            if (Environment.CurrentManagedThreadId == thread) Interlocked.Increment(ref thrown);
        };
        AppDomain.CurrentDomain.FirstChanceException += count;
        // The handler is removed even if Dispose throws, because the event belongs to the whole
        // process and would go on calling it.
        try { check.Dispose(); }
        finally { AppDomain.CurrentDomain.FirstChanceException -= count; }
        // Every run that ends before its check does goes this way: a rethrown cancellation
        // would make the runtime read the program's symbol files for its stack trace.
        Assert.Equal(0, thrown);
        Assert.Empty(log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// The first value is the expected result. A level, a scene or a named mini-game turns watching
    /// on, --no-watch overrules that, and --watch turns it on alone. A bare --try opens nothing, as
    /// it only asks for the list, so it leaves watching off.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true, "--level", "meadow-morning")]
    [InlineData(true, "--try", "Racing")]
    [InlineData(true, "--scene", "map")]
    [InlineData(false, "--level", "meadow-morning", "--no-watch")]
    [InlineData(true, "--watch")]
    [InlineData(false, "--try")]
    public void Watching_is_on_when_one_part_of_the_game_is_opened(bool watching, params string[] args)
        => Assert.Equal(watching, LaunchOptions.Parser.Parse(args).watching);

    [Fact]
    public void Check_does_not_go_with_opening_a_part_of_the_game()
    {
        // The pair is refused as a usage error, with the reason on the error writer, so the exit
        // code differs from the one for faulty content.
        var (code, _, stderr) = Run("--check", "--level", "meadow-morning");
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("--check checks all content and exits", stderr);
    }
}
