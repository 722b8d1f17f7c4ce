
namespace Nature.App.Tests;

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
        if (++_seen == frames) Scenes.Load(scene);
    }
}

/// <summary>Writes a key when the application is paused.</summary>
public class KeepOnPause : Component
{
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Store.SetInt("paused", Store.GetInt("paused") + 1);
    }
}

/// <summary>The game run headless in-process against a throw-away content folder.</summary>
public sealed class AppRunTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "nature-app-" + Guid.NewGuid().ToString("N"));
    string content => Path.Combine(_dir, "content");
    string data => Path.Combine(_dir, "data");

    public AppRunTests()
    {
        Write("game.yaml", "startScene: start\nscenes:\n  start: scenes/start.yaml\n  quits: scenes/quits.yaml\n  jumps: scenes/jumps.yaml\n  broken: scenes/broken.yaml\n  keeps: scenes/keeps.yaml\n");
        Write("scenes/keeps.yaml", "objects:\n  - name: Keeper\n    components:\n      - type: KeepOnPause\n");
        Write("scenes/start.yaml", "objects:\n  - name: Text\n    components:\n      - type: ScreenLabel\n        text: hello\n");
        Write("scenes/quits.yaml", "objects:\n  - name: Quitter\n    components:\n      - type: QuitAfterFrames\n        frames: 3\n        code: 4\n");
        Write("scenes/jumps.yaml", "objects:\n  - name: Jumper\n    components:\n      - type: LoadSceneAfterFrames\n        frames: 2\n        scene: broken\n");
        Write("scenes/broken.yaml", "objects:\n  - name: Thing\n    components:\n      - type: MeshRenderer\n        shape: Pyramid\n");
    }

    void Write(string relative, string text)
    {
        var full = Path.Combine(content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    (int code, string stdout, string stderr) Run(params string[] args) => RunWith(() => content, args);

    static (int code, string stdout, string stderr) RunWith(Func<string?> contentRoot, string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = NatureApp.Run(args, stdout, stderr, contentRoot);
        return (code, stdout.ToString(), stderr.ToString());
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Try_lists_the_mini_games_and_refuses_one_that_does_not_exist()
    {
        Write("resources/MiniGames/Racing.yaml", "object:\n  name: Racing\n");
        Write("resources/MiniGames/Baking.yaml", "object:\n  name: Baking\n");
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
        Assert.Equal("", stderr);
        var log = File.ReadAllText(Path.Combine(data, "logs", "nature.log"));
        Assert.Contains("scene 'start' loaded", log);
        Assert.Null(Engine.Current);
    }

    [Fact]
    public void Autoplay_headless_plays_the_real_story_to_its_end_and_says_how_long_it_took()
    {
        var (code, stdout, stderr) = RunWith(HeadlessHost.FindContentRoot, new[] { "--headless", "--autoplay", "--data-dir", data });
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        Assert.Matches(@"^the story is over: \d+\.\d s of game time \(\d+ frames\) in \d+\.\d\d s of wall time", stdout);
        using var store = KeyValueStore.Open(Path.Combine(data, "save.json"));
        Assert.Equal(1, store.GetInt("nature.flow.c"));
        Assert.Equal(3, store.GetInt("nature.flow.l"));
    }

    [Fact]
    public void Quitting_pauses_the_game_first_so_what_it_keeps_on_pause_is_saved()
    {
        var (code, _, _) = Run("--headless", "--frames", "5", "--scene", "keeps", "--data-dir", data);
        Assert.Equal(0, code);
        using var store = KeyValueStore.Open(Path.Combine(data, "save.json"));
        Assert.Equal(1, store.GetInt("paused"));
    }

    [Fact]
    public void The_games_quit_code_is_the_exit_code()
    {
        var (code, _, _) = Run("--headless", "--scene", "quits", "--data-dir", data);
        Assert.Equal(4, code);
    }

    [Theory]
    [InlineData("broken")]   // broken at start
    [InlineData("jumps")]    // a later load of a broken scene, thrown out of a frame
    public void A_broken_content_file_stops_the_game_with_code_3_naming_file_and_line(string scene)
    {
        var (code, _, stderr) = Run("--headless", "--frames", "10", "--scene", scene, "--data-dir", data);
        Assert.Equal(ExitCodes.Content, code);
        Assert.Contains("content/scenes/broken.yaml:5:", stderr);
        Assert.Contains("Pyramid", stderr);
        Assert.Single(stderr.Trim().Split('\n'));
    }

    [Theory]
    [InlineData(ExitCodes.Content, "unknown scene 'nowhere'", "--headless", "--scene", "nowhere")]
    [InlineData(ExitCodes.Usage, "cannot be used with --headless", "--headless", "--screenshot", "x.png")]
    [InlineData(ExitCodes.Usage, "unknown option '--nope'", "--nope")]
    public void Refuses_to_start_when_asked_for_something_impossible(int expected, string message, params string[] args)
    {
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
        Assert.Equal("", stderr);
    }
}
