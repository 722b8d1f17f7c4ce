
/*
 * Plays demo scenes by step scripts and tests the script runner itself. DemoScriptTests runs each
 * catalogued demo to the end of its script, and also compares the demo content with the shipped
 * content to keep demos out of the game. ScriptRunnerTests writes small scripts into a temporary
 * content root laid over the UI demo, then checks how they pass, fail or are refused. In both, a
 * scene is loaded first, ScriptRunner.For reads the script by name, and RunHeadless steps the host
 * until there is a result.
 */
namespace Nature.Demo.Tests;

using Platform.Content;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Scenes;
using Platform.Storage;

/// <summary>Every demo played headless by its step script, as <c>nature --demo NAME --script</c> does in the window.</summary>
public sealed class DemoScriptTests : IDisposable
{
    /// <summary>
    /// One test case per catalogued name, so a demo added to the catalogue is played without a
    /// change here. The same name has to serve for the scene and for its script.
    /// </summary>
    public static readonly TheoryData<string> Demos = new(DemoCatalog.names);

    HeadlessHost? _host;

    public void Dispose() => _host?.Dispose();

    [Theory]
    [MemberData(nameof(Demos))]
    public void The_demo_does_what_its_script_checks(string demo)
    {
        _host = DemoContent.Host();
        _host.LoadScene(demo);
        using var script = ScriptRunner.For(_host.engine, demo);
        // Caps the run at 7200 frames, so a script that gets stuck cannot hold up the test run.
        script.RunHeadless(_host, maxFrames: 60 * 120);
        Assert.True(script.passed, script.failure);
    }

    [Fact]
    public void The_launcher_knows_every_demo_scene_and_nothing_else()
    {
        _host = DemoContent.Host();
        var shipped = HeadlessHost.FindContentRoot()!;
        using var game = new HeadlessHost(shipped);
        // Scenes known with the demo content but not to the shipped game alone. The two test
        // scenes are taken off next, and what remains must equal the catalogue; sorting makes the
        // order irrelevant.
        var added = _host.engine.scenes.names.Except(game.engine.scenes.names).ToList();
        var tests = new[] { "flow-test", "story-end" };
        Assert.Equal(DemoCatalog.names.Order(), added.Except(tests).Order());
        Assert.All(DemoCatalog.names, d => Assert.False(game.engine.scenes.Exists(d), $"the shipped game has the demo {d}"));
    }

    [Fact]
    public void The_shipped_content_names_no_demo_component()
    {
        var demoTypes = typeof(DemoCatalog).Assembly.GetTypes().Where(t => typeof(Component).IsAssignableFrom(t)).Select(t => t.Name).ToHashSet();
        // A known name has to be in the set, since with an empty set the search below would find
        // nothing and pass.
        Assert.Contains("TapTestMG", demoTypes);
        var shipped = HeadlessHost.FindContentRoot()!;
        // Goes through the YAML line by line and keeps only the last part of a dotted type, so
        // both "type: TapTestMG" and "type: Nature.Demo.TapTestMG" count as a use. Each hit is
        // listed with its relative path and its line counted from 1, which a failing assertion
        // then prints.
        var uses = Directory.EnumerateFiles(shipped, "*.yaml", SearchOption.AllDirectories)
            .SelectMany(f => File.ReadLines(f).Select((line, i) => (f, i, line)))
            .Where(x => System.Text.RegularExpressions.Regex.Match(x.line, @"type:\s*([\w.]+)") is { Success: true } m && demoTypes.Contains(m.Groups[1].Value.Split('.').Last()))
            .Select(x => $"{Path.GetRelativePath(shipped, x.f)}:{x.i + 1}: {x.line.Trim()}");
        Assert.Empty(uses);
        Assert.DoesNotContain(typeof(Vorn.MiniGames.MiniGame).Assembly.GetTypes(), t => t.Namespace == "Nature.Demo");
    }
}

/// <summary>The script runner on small scripts of its own, over the UI demo.</summary>
public sealed class ScriptRunnerTests : IDisposable
{
    readonly string _extra = Path.Combine(Path.GetTempPath(), "nature-scripts-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost _host;

    public ScriptRunnerTests()
    {
        Directory.CreateDirectory(Path.Combine(_extra, "resources", "Scripts"));
        // An empty scene list makes the folder a content root that brings nothing but the scripts.
        File.WriteAllText(Path.Combine(_extra, "game.yaml"), "scenes: {}\n");
        var shipped = HeadlessHost.FindContentRoot()!;
        // The data folder lies inside the temporary root, so one delete clears both; the host is
        // disposed first because it works in there.
        _host = new HeadlessHost(new EngineOptions
        {
            contentRoot = shipped,
            extraContentRoots = new[] { DemoContent.DemoRoot(shipped), _extra },
            dataDir = Path.Combine(_extra, "data"),
        }, captureLog: true);
        _host.LoadScene("ui-demo");
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_extra, true); } catch (IOException) { }
    }

    /// <summary>
    /// Writes the script and loads it at once. A script that does not fit therefore throws from
    /// here, before any step runs. The name appears in failure messages and in the file path, which
    /// is why the tests expect "script probe" and "probe.yaml".
    /// </summary>
    ScriptRunner Script(string yaml, string name = "probe")
    {
        File.WriteAllText(Path.Combine(_extra, "resources", "Scripts", name + ".yaml"), yaml);
        return ScriptRunner.For(_host.engine, name);
    }

    /// <summary>
    /// Steps are counted from 1: where a Run comes first, the check that fails is step 2. The
    /// message holds the step in words, then what was found instead.
    /// </summary>
    [Theory]
    [InlineData("steps:\n  - {type: Run, frames: 2}\n  - {type: WaitFor, object: Play, component: Button, member: IsPressed, is: \"true\", within: 0.5}\n",
                "script probe failed at step 2 (wait up to 0.5 s for 'Play' Button.IsPressed is 'true'): not within 0.5 s: IsPressed is 'false'")]
    [InlineData("steps:\n  - {type: Tap, target: Nowhere, within: 0.2}\n",
                "script probe failed at step 1 (tap 'Nowhere'): 'Nowhere' could not be tapped within 0.2 s (there is no such object)")]
    [InlineData("steps:\n  - {type: Expect, scene: gallery}\n",
                "script probe failed at step 1 (expect scene 'gallery'): the scene is 'ui-demo'")]
    [InlineData("steps:\n  - {type: Run, frames: 1}\n  - {type: Expect, absent: Play}\n",
                "script probe failed at step 2 (expect no 'Play'): 'Play' is there")]
    public void A_check_that_does_not_hold_fails_the_script_naming_the_step(string yaml, string failure)
    {
        using var script = Script(yaml);
        script.RunHeadless(_host, maxFrames: 600);
        Assert.Equal(failure, script.failure);
        Assert.Contains(failure, _host.log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_warning_in_the_log_fails_the_script_unless_it_allows_them()
    {
        using (var strict = Script("steps:\n  - {type: Run, frames: 3}\n"))
        {
            // Starts the script before the warning is logged, so the warning falls within step 1
            // and the failure can name that step.
            strict.BeforeFrame();
            Log.Warning("the pond is dry");
            strict.RunHeadless(_host);
            Assert.Equal("script probe failed at step 1 (run 3 frames): the log has a warning or error: the pond is dry", strict.failure);
        }
        // The same steps and the same warning; allowWarnings is the only setting that differs, so
        // it alone decides the result.
        using var lenient = Script("allowWarnings: true\nsteps:\n  - {type: Run, frames: 3}\n", "lenient");
        lenient.BeforeFrame();
        Log.Warning("the pond is dry");
        lenient.RunHeadless(_host);
        Assert.True(lenient.passed);
    }

    [Theory]
    [InlineData("steps:\n  - {type: Expect, object: Play, member: activeSelf}\n", 2, "'member' and one of 'is', 'isNot' or 'contains' go together")]
    [InlineData("steps:\n  - {type: Run, frames: 1}\n  - {type: Expect, component: Button, member: Pressed, is: \"true\"}\n", 3, "Button has no public field, property or method without arguments named 'Pressed'")]
    [InlineData("steps:\n  - {type: Run}\n", 2, "give either frames or seconds, more than 0")]
    [InlineData("steps:\n  - {type: Jump}\n", 2, "unknown type 'Jump'")]
    public void A_script_that_does_not_fit_is_a_content_error_with_its_line(string yaml, int line, string message)
    {
        var e = Assert.Throws<ContentException>(() => Script(yaml));
        // Only the end of the path is compared, as the temporary folder has a new name in each
        // run.
        Assert.EndsWith("/resources/Scripts/probe.yaml", e.file);
        Assert.Equal(line, e.line);
        Assert.StartsWith(message, e.detail);
    }
}
