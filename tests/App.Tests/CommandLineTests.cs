/*
 * Feeds argument arrays to LaunchOptions.Parser and checks the options object that comes back, or
 * the message of the CommandLineException it throws. Further tests hold the usage text to the
 * parser's own list of names, refuse a second declaration of the same option, and check how the
 * data folder is worked out from an environment lookup and a home folder. Nothing here starts the
 * game.
 */
namespace Nature.App.Tests;

using Platform.Core;

public class CommandLineTests
{
    [Fact]
    public void Reads_every_option_in_both_spellings()
    {
        // A value may be the next argument or follow an equals sign; the list mixes both, with
        // flags between them, so a value read wrongly would shift what comes after it.
        var o = LaunchOptions.Parser.Parse(new[]
        {
            "--data-dir", "/tmp/d", "--scene=forest", "--headless", "--frames", "30",
            "--screenshot=/tmp/s.png", "--window-size", "1280x720", "--verbose",
        });
        Assert.Equal("/tmp/d", o.dataDir);
        Assert.Equal("forest", o.scene);
        Assert.True(o.headless);
        Assert.Equal(30, o.frames);
        Assert.Equal("/tmp/s.png", o.screenshot);
        Assert.Equal((1280, 720), (o.windowWidth, o.windowHeight));
        Assert.True(o.verbose);
        Assert.False(o.help);

        o = LaunchOptions.Parser.Parse(new[] { "--level", "wolf-digs", "--level-progress=2", "--autoplay" });
        Assert.Equal("wolf-digs", o.level);
        Assert.Equal(2, o.levelProgress);
        Assert.True(o.autoplay);

        o = LaunchOptions.Parser.Parse(new[] { "--demo", "gallery", "--script" });
        Assert.Equal("gallery", o.demo);
        Assert.True(o.script);
        // --try takes a mini-game's name, or nothing to list them.
        Assert.Equal("MeadowMorning", LaunchOptions.Parser.Parse(new[] { "--try", "MeadowMorning" }).tryMiniGame);
        Assert.Equal("WolfDigs", LaunchOptions.Parser.Parse(new[] { "--try=WolfDigs" }).tryMiniGame);
        // An argument that starts with "--" is not taken as the optional value, so --headless
        // still counts as an option of its own. An empty name means --try was given alone, null
        // that it was not given, and code that reads tryMiniGame has to keep the two apart.
        o = LaunchOptions.Parser.Parse(new[] { "--try", "--headless" });
        Assert.Equal(("", true), (o.tryMiniGame, o.headless));
        Assert.Equal("", LaunchOptions.Parser.Parse(new[] { "--try" }).tryMiniGame);
        Assert.Null(LaunchOptions.Parser.Parse(Array.Empty<string>()).tryMiniGame);

        o = LaunchOptions.Parser.Parse(new[] { "--autoplay", "--seed", "9", "--lose-once", "--fixed-step" });
        Assert.Equal((9, true, true), (o.seed, o.loseOnce, o.fixedStep));
        // Both sides are made absolute, so the test holds whether the option keeps the folder as
        // typed or resolves it.
        Assert.Equal(Path.GetFullPath("out"), Path.GetFullPath(LaunchOptions.Parser.Parse(new[] { "--gallery=out" }).gallery!));
    }

    [Fact]
    public void Defaults_when_nothing_is_given()
    {
        // Null marks an option that was not given, which for frames differs from any number, as 0
        // is refused on the command line.
        var o = LaunchOptions.Parser.Parse(Array.Empty<string>());
        Assert.Null(o.dataDir);
        Assert.Null(o.scene);
        Assert.Null(o.frames);
        Assert.False(o.headless);
        Assert.Equal((540, 960), (o.windowWidth, o.windowHeight));
    }

    /// <summary>
    /// The message comes first in each row because the arguments are a params array, which must be
    /// last. A single dash does not make an option: "-h" alone is an unexpected argument, while
    /// "-1" after --level-progress is taken as its value and then refused for its range.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("unexpected argument 'demo'", "demo")]
    [InlineData("unexpected argument '-h'", "-h")]
    [InlineData("--scene needs a value (NAME)", "--scene")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--frames 0: expected a whole number of at least 1", "--frames", "0")]
    [InlineData("--frames ten: expected a whole number of at least 1", "--frames", "ten")]
    [InlineData("--frames -5: expected a whole number of at least 1", "--frames=-5")]
    [InlineData("--window-size 1280: expected WIDTHxHEIGHT", "--window-size", "1280")]
    [InlineData("--level ../save: expected a level name", "--level", "../save")]
    [InlineData("--data-dir : expected a folder path", "--data-dir", "")]
    [InlineData("--data-dir  : expected a folder path", "--data-dir", " ")]
    [InlineData("--level /etc/x: expected a level name", "--level", "/etc/x")]
    [InlineData("--level-progress -1: expected a whole number of 0 or more", "--level-progress", "-1")]
    [InlineData("--demo level: no such demo (demos: demo, anim-demo, ui-demo, ui-demo-pressed, gallery, cast, world-demo, flow-demo)", "--demo", "level")]
    [InlineData("--try ../Levels/x: expected a mini-game name", "--try", "../Levels/x")]
    [InlineData("--try Choices/ChoicesBase: expected a mini-game name", "--try", "Choices/ChoicesBase")]
    [InlineData("--seed -3: expected a whole number of 0 or more", "--seed", "-3")]
    [InlineData("--gallery : expected a folder path", "--gallery", "")]
    public void Rejects_what_it_cannot_use(string message, params string[] args)
    {
        // Only the start is compared, so a message may go on after it. The value is quoted after a
        // space in either spelling: "--frames=-5" is reported as "--frames -5", and an empty
        // folder leaves nothing between the space and the colon.
        var e = Assert.Throws<CommandLineException>(() => LaunchOptions.Parser.Parse(args));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void Usage_lists_every_option()
    {
        var usage = LaunchOptions.Usage();
        Assert.StartsWith("usage: nature [options]", usage);
        // The names come from the parser itself, so a new option is covered without a change here.
        // The two leading spaces look for the name as an indented entry, not just a mention in a
        // sentence.
        foreach (var name in LaunchOptions.Parser.names) Assert.Contains("  " + name, usage);
        Assert.Contains("--frames N", usage);
        Assert.Contains("--try [MINIGAME]", usage);
    }

    [Fact]
    public void An_option_is_declared_once()
    {
        // The second declaration fails at once, when the parser is built, and not later when a
        // command line is read.
        var parser = new OptionParser<LaunchOptions>().Flag("--x", "x", _ => { });
        Assert.Throws<ArgumentException>(() => parser.Flag("--x", "again", _ => { }));
    }

    /// <summary>
    /// Only an absolute XDG_DATA_HOME is used. Unset, empty and relative values all fall back to
    /// .local/share under the home folder, and both ways end in the folder nature-story.
    /// </summary>
    [Theory]
    [InlineData("/home/ana/.data", "/home/ana", "/home/ana/.data/nature-story")]
    [InlineData(null, "/home/ana", "/home/ana/.local/share/nature-story")]
    [InlineData("", "/home/ana", "/home/ana/.local/share/nature-story")]
    [InlineData("relative/data", "/home/ana", "/home/ana/.local/share/nature-story")]
    public void Data_folder_follows_the_xdg_rules(string? xdgDataHome, string home, string expected)
    {
        // The lookup is passed in as a function, so the test leaves the environment of the process
        // alone, which other tests share. Any other variable reads as unset.
        var dir = DataDirectory.Default(name => name == "XDG_DATA_HOME" ? xdgDataHome : null, home);
        Assert.Equal(expected, dir);
    }
}
