/*
 * Runs the whole game in-process through NatureApp.Run with command-line arguments and checks the
 * exit code, the captured stdout and stderr, and what is left in the data folder. The constructor
 * writes a small content folder under a temporary directory, and Dispose deletes it. Run plays
 * that small content, while RunWith takes any content root, such as the shipped one, a damaged
 * copy of it or none. The components declared first are named by type in the scene YAML the
 * constructor writes, so their class and field names must match that text. Saves and logs are read
 * only after a run has returned.
 */
using Nature.TestSupport;

namespace Nature.App.Tests;

using Nature.TestSupport;
using Platform.Actions;
using Platform.Core;
using Platform.Hosting;
using Platform.Scenes;
using Platform.Storage;

/// <summary>Asks the game to quit with a code after some frames.</summary>
public class QuitAfterFrames : Component
{
    public int frames = 1;
    public int code;
    int _seen;

    protected override void OnUpdate()
    {
        // Counting before comparing makes frames 1-based: with frames = 3 the counter reads 1, 2,
        // 3 and the third update quits. Equality rather than >= keeps it to one request if further
        // updates follow, and a value of 0 asks for nothing.
        if (++_seen == frames) Platform.Core.App.Quit(code);
    }
}

/// <summary>Asks for another scene after some frames.</summary>
public class LoadSceneAfterFrames : Component
{
    public int frames = 1;
    public string scene = "";
    int _seen;

    protected override void OnUpdate()
    {
        // Asks on exactly one update, counted as in QuitAfterFrames. The 'jumps' scene sets 2, so
        // its first update passes normally and the load comes from a running game, not from
        // start-up.
        if (++_seen == frames) Scenes.Load(scene);
    }
}

/// <summary>Writes a key when the application is paused.</summary>
public class KeepOnPause : Component
{
    protected override void OnApplicationPause(bool paused)
    {
        // Adds to a count instead of setting a flag, so a second pause would show as 2. Being
        // resumed (paused is false) changes nothing. The value is not written to disk here; that
        // is left to the run that is quitting.
        if (paused) Store.SetInt("paused", Store.GetInt("paused") + 1);
    }
}

/// <summary>The game run headless in-process against a throw-away content folder.</summary>
public sealed class AppRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a fresh GUID gives every case its own
    /// folder and no save or log carries over from another.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "nature-app-" + Guid.NewGuid().ToString("N"));
    string content => Path.Combine(_dir, "content");
    /// <summary>
    /// Only the path is made here. Cases that need the folder before a run create it themselves;
    /// otherwise the run does.
    /// </summary>
    string data => Path.Combine(_dir, "data");

    public AppRunTests()
    {
        // A scene can be asked for by name only if it is listed here, so a new scene file needs an
        // entry too. startScene is what a run without --scene opens.
        Write("game.yaml", "startScene: start\nscenes:\n  start: scenes/start.yaml\n  quits: scenes/quits.yaml\n  jumps: scenes/jumps.yaml\n  broken: scenes/broken.yaml\n  keeps: scenes/keeps.yaml\n");
        Write("scenes/keeps.yaml", "objects:\n  - name: Keeper\n    components:\n      - type: KeepOnPause\n");
        Write("scenes/start.yaml", "objects:\n  - name: Text\n    components:\n      - type: ScreenLabel\n        text: hello\n");
        Write("scenes/quits.yaml", "objects:\n  - name: Quitter\n    components:\n      - type: QuitAfterFrames\n        frames: 3\n        code: 4\n");
        Write("scenes/jumps.yaml", "objects:\n  - name: Jumper\n    components:\n      - type: LoadSceneAfterFrames\n        frames: 2\n        scene: broken\n");
        // Broken on purpose: there is no shape 'Pyramid'. It stands on the fifth line of the text,
        // and several tests expect "broken.yaml:5:", so adding or removing a line above it means
        // changing them.
        Write("scenes/broken.yaml", "objects:\n  - name: Thing\n    components:\n      - type: MeshRenderer\n        shape: Pyramid\n");
    }

    void Write(string relative, string text)
    {
        var full = Path.Combine(content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Replaces a file that already exists, which lets a test swap one of the constructor's
        // scenes for its own version.
        File.WriteAllText(full, text);
    }

    (int code, string stdout, string stderr) Run(params string[] args) => RunWith(() => content, args);

    /// <summary>
    /// The content root is passed as a function, so a test can also return null for "none found".
    /// The writers are handed to the game directly, which leaves the process-wide console alone and
    /// keeps the output of each run apart.
    /// </summary>
    static (int code, string stdout, string stderr) RunWith(Func<string?> contentRoot, string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = NatureApp.Run(args, stdout, stderr, contentRoot);
        return (code, stdout.ToString(), stderr.ToString());
    }

    public void Dispose()
    {
        // An IOException, such as a file still in use or a folder already gone, must not fail a
        // test that passed. Other exceptions do get out, so a test that makes the folder read-only
        // has to undo that first.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Try_lists_the_mini_games_and_refuses_one_that_does_not_exist()
    {
        Write("resources/MiniGames/Racing.yaml", "object:\n  name: Racing\n");
        Write("resources/MiniGames/Baking.yaml", "object:\n  name: Baking\n");
        // Lies one folder deeper and must not show up: only files directly in MiniGames count as
        // mini-games. Racing is written before Baking, so the expected order also shows that the
        // names are sorted.
        Write("resources/MiniGames/Parts/Wheel.yaml", "object:\n  name: Wheel\n");
        var (code, stdout, _) = Run("--try", "--data-dir", data);
        Assert.Equal(0, code);
        Assert.Equal(new[] { "the mini-games (nature --try NAME):", "  Baking", "  Racing" }, stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));
        var (missing, _, stderr) = Run("--try", "Sailing", "--data-dir", data);
        Assert.Equal(2, missing);
        Assert.Contains("there is no mini-game 'Sailing'; these exist: Baking, Racing", stderr);
    }

    [Fact]
    public void Runs_the_start_scene_for_the_frames_asked_and_logs_to_the_data_folder()
    {
        var (code, _, stderr) = Run("--headless", "--frames", "120", "--data-dir", data);
        Assert.Equal(0, code);
        // Nothing but what the start-up check may have found in the scene that is broken on purpose.
        Assert.All(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => Assert.Contains("content/scenes/broken.yaml:5:", l));
        var log = File.ReadAllText(Path.Combine(data, "logs", "nature.log"));
        Assert.Contains("scene 'start' loaded", log);
        // Engine.Current is shared by the whole process, so a run has to clear it or the next one
        // would start with a finished engine in place.
        Assert.Null(Engine.Current);
    }

    [Fact]
    public void Autoplay_headless_plays_the_real_story_to_its_end_and_says_how_long_it_took()
    {
        var (code, stdout, stderr) = RunWith(HeadlessHost.FindContentRoot, new[] { "--headless", "--autoplay", "--data-dir", data });
        Assert.Equal(0, code);
        // The shipped content must pass the start-up check without a single warning, unlike the
        // small content with its broken scene.
        Assert.Equal("", stderr);
        Assert.Matches(@"^the story is over: \d+\.\d s of game time \(\d+ frames\) in \d+\.\d\d s of wall time", stdout);
        // Saved at the end: the last chapter, with all its levels done.
        IReadOnlyList<StoryChapter> chapters;
        // The expected end is read from the shipped chapters, so a story that grows does not break
        // the test. This second engine is disposed before the save is opened.
        using (var reading = new HeadlessHost()) chapters = StoryContent.ReadChapters(reading.engine);
        using var store = KeyValueStore.Open(Path.Combine(data, "save.json"));
        // The chapter is kept as a zero-based index, but the level has moved one past the last.
        // With 3 chapters and 4 levels in the last one, the save holds 2 and 4.
        Assert.Equal(chapters.Count - 1, store.GetInt("nature.flow.c"));
        Assert.Equal(chapters[^1].levels.Count, store.GetInt("nature.flow.l"));
    }

    [Theory]
    [InlineData("folder", "a folder is in the way of the save file")]
    [InlineData("backup-folder", "a folder is in the way of the save file")]
    [InlineData("read-only", "the save folder cannot be written to")]
    public void A_story_whose_saves_cannot_be_written_plays_to_its_end_and_tells_the_player_once(string how, string reason)
    {
        var save = Path.Combine(data, "save.json");
        // Made up front because in the read-only case the run could not create it, and the log is
        // read below.
        Directory.CreateDirectory(Path.Combine(data, "logs"));
        byte[]? before = null;
        switch (how)
        {
            case "folder": Directory.CreateDirectory(save); break;
            // Blocks the name next to the save instead of the save itself, so a first save can
            // still succeed and trouble starts later.
            case "backup-folder": Directory.CreateDirectory(save + ".bak"); break;
            case "read-only":
                // Puts a real save on disk before the folder is locked, so there are bytes to
                // compare afterwards. The store is closed before they are read.
                using (var first = KeyValueStore.Open(save))
                {
                    first.SetInt("nature.flow.c", 0);
                    first.Save();
                }
                before = File.ReadAllBytes(save);
                if (!Platform.Tests.Storage.ReadOnlyFolder.Make(data)) return; // no way to make a folder read-only here
                break;
        }
        // The folder must become writable again even when an assertion fails, or Dispose could not
        // delete it. Undo runs for all three cases, including the two that never called Make.
        try
        {
            var (code, stdout, stderr) = RunWith(HeadlessHost.FindContentRoot, new[] { "--headless", "--autoplay", "--data-dir", data });
            Assert.Equal(0, code);
            Assert.StartsWith("the story is over", stdout);
            // Assert.Single with a condition fails on no match as well as on two, so this checks
            // both that the message appears and that it is not repeated at each failed save.
            Assert.Single(stderr.Split('\n'), l => l.Contains("cannot save the progress", StringComparison.Ordinal));
            var log = File.ReadAllText(Path.Combine(data, "logs", "nature.log"));
            Assert.Single(log.Split('\n'), l => l.Contains($"told the player that the progress cannot be saved ({reason})", StringComparison.Ordinal));
        }
        finally { Platform.Tests.Storage.ReadOnlyFolder.Undo(data); }
        // Nothing on disk was deleted or cut short.
        switch (how)
        {
            case "folder": Assert.True(Directory.Exists(save)); break;
            case "backup-folder":
                Assert.True(Directory.Exists(save + ".bak"));
                // The first save got through before the folder was in the way; it is still whole.
                using (var kept = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(save))) Assert.True(kept.RootElement.GetProperty("values").EnumerateObject().Any());
                break;
            case "read-only": Assert.Equal(before, File.ReadAllBytes(save)); break;
        }
    }

    /// <summary>Ways a part of the second chapter's second level can be broken, and the file and line the log must name.</summary>
    public static TheoryData<string, string, string> BrokenLevels() => new()
    {
        // An editor left the mini-game empty.
        { "resources/MiniGames/EllasShower.yaml", "empty", "MiniGames/EllasShower.yaml:1:" },
        // A bracket never closed, in the middle of the mini-game.
        { "resources/MiniGames/EllasShower.yaml", "unclosed", "MiniGames/EllasShower.yaml:37:" },
        // The level's own file went missing.
        { "resources/Levels/ellas-shower.yaml", "deleted", "there is no file resources/Levels/ellas-shower.yaml" },
        // The level names no game to play.
        { "resources/Levels/ellas-shower.yaml", "no-game", "Levels/ellas-shower.yaml:5: missing 'prefabGame'" },
        // The mini-game's animator lost its controller.
        { "resources/MiniGames/EllasShower.yaml", "no-controller", "MiniGames/EllasShower.yaml:8: no animator with a controller" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_level_that_cannot_be_loaded_never_counts_as_played_and_plays_once_repaired(string file, string how, string named)
    {
        // A copy of the shipped story with one level broken, as an editor might leave it;
        // a map step before it comes up again after every reload, which is no progress.
        var copy = Path.Combine(_dir, "story");
        // The damage is done to a copy, so the shipped files stay untouched and the whole story is
        // still there to play after the repair.
        CopyTree(HeadlessHost.FindContentRoot()!, Path.Combine(copy, "content"));
        var broken = Path.Combine(copy, "content", file);
        var original = File.ReadAllText(broken);
        switch (how)
        {
            case "empty": File.WriteAllText(broken, ""); break;
            case "unclosed":
                var lines = original.Split('\n');
                Assert.EndsWith("scale: 0.7}", lines[36]);
                lines[36] = lines[36][..^1];
                File.WriteAllText(broken, string.Join('\n', lines));
                break;
            case "deleted": File.Delete(broken); break;
            // Drops the lines holding the key. Should the shipped file no longer contain that
            // text, nothing is broken and the exit code check below fails.
            case "no-game": File.WriteAllText(broken, string.Join('\n', original.Split('\n').Where(l => !l.Contains("prefabGame:", StringComparison.Ordinal)))); break;
            case "no-controller": File.WriteAllText(broken, string.Join('\n', original.Split('\n').Where(l => !l.Contains("controller: Animators/shower", StringComparison.Ordinal)))); break;
        }

        var (code, stdout, stderr) = RunWith(() => Path.Combine(copy, "content"), new[] { "--headless", "--autoplay", "--data-dir", data });
        // Assert.True is used for its message: on failure it prints all the run said, where
        // Assert.Equal would show two numbers.
        Assert.True(ExitCodes.Content == code, stdout + stderr);
        Assert.StartsWith("autoplay stopped: a part of the story could not be opened", stdout);
        // Both numbers are zero-based, so (1, 1) is the second level of the second chapter, the
        // broken one. A level counted as played would have moved the save past it. The block
        // closes the store before the second run uses the same file.
        using (var store = KeyValueStore.Open(Path.Combine(data, "save.json")))
            Assert.Equal((1, 1), (store.GetInt("nature.flow.c"), store.GetInt("nature.flow.l")));
        var log = File.ReadAllText(Path.Combine(data, "logs", "nature.log"));
        Assert.Contains(named, log);
        // Stack trace lines in .NET begin with these characters, so this shows that the player's
        // log gets the message alone.
        Assert.DoesNotContain("   at ", log);

        // Only the content is repaired. The data folder stays, so the second run finds the save
        // the stopped one left behind.
        File.WriteAllText(broken, original);
        (code, stdout, _) = RunWith(() => Path.Combine(copy, "content"), new[] { "--headless", "--autoplay", "--data-dir", data });
        Assert.True(code == 0, stdout);
        Assert.StartsWith("the story is over", stdout);
    }

    [Fact]
    public void A_scene_with_a_bracket_never_closed_stops_with_code_3_naming_the_line_not_a_stack_trace()
    {
        Write("scenes/broken.yaml", "objects:\n  - name: Sun\n    rotation: [50, -30, 0\n  - name: Sky\n");
        var (code, _, stderr) = Run("--headless", "--frames", "5", "--scene", "broken", "--data-dir", data);
        Assert.Equal(ExitCodes.Content, code);
        Assert.Contains("content/scenes/broken.yaml:3:", stderr);
        Assert.DoesNotContain("   at ", stderr);
    }

    static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy does not create them. The target must not hold the
        // same files yet, since this File.Copy throws instead of overwriting.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    [Fact]
    public void A_content_folder_without_its_game_yaml_is_reported_not_passed_over()
    {
        File.Delete(Path.Combine(content, "game.yaml"));
        Directory.CreateDirectory(Path.Combine(content, "resources"));
        var (code, _, stderr) = Run("--headless", "--frames", "5", "--data-dir", data);
        Assert.Equal(ExitCodes.Content, code);
        Assert.Contains("content/game.yaml: the content folder", stderr);
    }

    [Fact]
    public void Stats_sum_up_the_run_and_write_one_csv_row_per_frame()
    {
        // Nobody creates the stats folder beforehand, so reading the file back also shows that the
        // run makes missing folders.
        var csv = Path.Combine(data, "stats", "frames.csv");
        var (code, stdout, _) = Run("--headless", "--frames", "12", "--stats", csv, "--data-dir", data);
        Assert.Equal(0, code);
        Assert.Matches(@"stats: 12 frames, logic median [0-9.]+ ms, worst [0-9.]+ ms, [0-9.]+ bytes allocated per frame, peak memory [0-9]+ MiB", stdout);
        var lines = File.ReadAllLines(csv);
        Assert.Equal("frame,unix_ms,scene,frame_ms,logic_ms,draw_ms,copy_ms,allocated_bytes,managed_bytes,resident_bytes,gc_pause_ms,jit_ms,playing", lines[0]);
        // One header line and 12 frames. The 13 below is something else: the number of columns
        // named in the header.
        Assert.Equal(13, lines.Length);
        var last = lines[^1].Split(',');
        Assert.Equal(13, last.Length);
        Assert.Equal("12", last[0]);
        // Two commas in a row would be an empty cell, so a value that was not measured still has
        // to be written as a number.
        Assert.All(lines.Skip(1), l => Assert.DoesNotContain(",,", l.Replace(",0.000,", ",0,")));

        // A file where the folder should be.
        File.WriteAllText(Path.Combine(data, "not-a-folder"), "");
        var (bad, _, stderr) = Run("--headless", "--frames", "1", "--stats", Path.Combine(data, "not-a-folder", "x.csv"), "--data-dir", data);
        Assert.Equal(ExitCodes.Usage, bad);
        Assert.Contains("nature: --stats", stderr);
    }

    [Fact]
    public void An_unknown_level_stops_with_code_3_naming_the_file_it_looked_for()
    {
        var (code, _, stderr) = Run("--headless", "--frames", "5", "--level", "nosuch", "--data-dir", data);
        Assert.Equal(ExitCodes.Content, code);
        Assert.Contains("resources/Levels/nosuch.yaml: no level 'nosuch'", stderr);
    }

    [Fact]
    public void Quitting_pauses_the_game_first_so_what_it_keeps_on_pause_is_saved()
    {
        // Running out of frames counts as quitting too. The pause has to come before the last
        // save, or the count would be missing from the file; exactly 1 means the pause was
        // announced once.
        var (code, _, _) = Run("--headless", "--frames", "5", "--scene", "keeps", "--data-dir", data);
        Assert.Equal(0, code);
        using var store = KeyValueStore.Open(Path.Combine(data, "save.json"));
        Assert.Equal(1, store.GetInt("paused"));
    }

    [Fact]
    public void The_games_quit_code_is_the_exit_code()
    {
        // No --frames here: only the component's request on the third update ends the run. Its
        // code, 4, differs from the 2 and 3 the game uses for usage and content errors, so it
        // cannot be mistaken for one of them.
        var (code, _, _) = Run("--headless", "--scene", "quits", "--data-dir", data);
        Assert.Equal(4, code);
    }

    [Theory]
    [InlineData("broken")]   // broken at start
    [InlineData("jumps")]    // a later load of a broken scene, thrown out of a frame
    public void A_broken_content_file_stops_the_game_with_code_3_naming_file_and_line(string scene)
    {
        // Ten frames leave room for 'jumps', which loads the broken scene on its second update.
        // Both cases must end with the same message, whether the error came at start-up or in the
        // middle of a frame.
        var (code, _, stderr) = Run("--headless", "--frames", "10", "--scene", scene, "--data-dir", data);
        Assert.Equal(ExitCodes.Content, code);
        Assert.Contains("content/scenes/broken.yaml:5:", stderr);
        Assert.Contains("Pyramid", stderr);
        // One line that stops the game; the start-up check may have warned of the same file first.
        var lines = stderr.Trim().Split('\n');
        Assert.Single(lines, l => l.StartsWith("nature: ", StringComparison.Ordinal));
        Assert.All(lines, l => Assert.Contains("content/scenes/broken.yaml:", l));
    }

    [Theory]
    [InlineData(ExitCodes.Content, "unknown scene 'nowhere'", "--headless", "--scene", "nowhere")]
    [InlineData(ExitCodes.Usage, "cannot be used with --headless", "--headless", "--screenshot", "x.png")]
    [InlineData(ExitCodes.Usage, "unknown option '--nope'", "--nope")]
    [InlineData(ExitCodes.Usage, "'gallery' is a demo, not a scene of the game: nature --demo gallery", "--headless", "--scene", "gallery")]
    [InlineData(ExitCodes.Usage, "--script plays a demo's step script; give the demo with --demo NAME", "--headless", "--script")]
    [InlineData(ExitCodes.Usage, "--demo opens a demo; it cannot be used with --scene, --level or --autoplay", "--demo", "cast", "--scene", "start")]
    [InlineData(ExitCodes.Usage, "--seed and --lose-once steer the autoplayer; add --autoplay", "--headless", "--lose-once")]
    [InlineData(ExitCodes.Usage, "--gallery plays the whole story in the window; it cannot be used with --headless", "--gallery", "pictures", "--headless")]
    [InlineData(ExitCodes.Usage, "--stats-frame changes how --stats times the window's drawing; add --stats, without --headless", "--headless", "--stats", "--stats-frame")]
    public void Refuses_to_start_when_asked_for_something_impossible(int expected, string message, params string[] args)
    {
        // The data folder is added here because its path differs for each instance and an
        // attribute can hold only constants.
        var (code, _, stderr) = Run(args.Append("--data-dir").Append(data).ToArray());
        Assert.Equal(expected, code);
        Assert.Contains(message, stderr);
    }

    [Fact]
    public void Without_a_content_folder_it_exits_with_code_2()
    {
        var (code, _, stderr) = RunWith(() => null, new[] { "--headless", "--frames", "1", "--data-dir", data });
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("no content folder found", stderr);
    }

    [Fact]
    public void Help_goes_to_stdout_and_exits_0()
    {
        var (code, stdout, stderr) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("--screenshot FILE", stdout);
        // The line break, the indent and the space after the name pin this to an entry of its own
        // in the list of demos, not a mention inside a sentence or the start of a longer name.
        Assert.Contains("\n  flow-demo ", stdout);
        Assert.Equal("", stderr);
    }

    [Fact]
    public void A_demo_opens_over_the_shipped_content_and_its_script_decides_the_exit_code()
    {
        // Without --frames the script itself has to bring the run to its end.
        var (code, stdout, stderr) = RunWith(HeadlessHost.FindContentRoot, new[] { "--demo", "ui-demo", "--script", "--headless", "--data-dir", data });
        Assert.Equal((0, ""), (code, stderr));
        Assert.Equal("the script of ui-demo passed\n", stdout.Replace("\r", ""));

        // Too few frames to get to the end: the script did not pass.
        (code, stdout, stderr) = RunWith(HeadlessHost.FindContentRoot, new[] { "--demo", "gallery", "--script", "--headless", "--frames", "30", "--data-dir", data });
        Assert.Equal(ExitCodes.Failure, code);
        Assert.Contains("nature: the script of gallery did not get to its end", stderr);

        // Without --demo the game has none of the demos' scenes.
        (code, _, stderr) = RunWith(HeadlessHost.FindContentRoot, new[] { "--scene", "flow-test", "--headless", "--frames", "1", "--data-dir", data });
        Assert.Equal(ExitCodes.Content, code);
        Assert.Contains("unknown scene 'flow-test'", stderr);
    }
}
