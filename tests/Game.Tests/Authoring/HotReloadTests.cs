/*
 * Drives ContentReload through a headless host that runs on its own copy of the content. Most
 * tests first bring the game to a known place, then set the settle time to zero and start the
 * watch, edit a file, call Notify and step the host until the result shows. That order matters:
 * the edit must come after the start, and nothing happens until the host is stepped. Scenes and
 * the level parameters are static, so objects found before a reload must be looked up again after
 * it.
 */
using Nature.TestSupport;
using Vorn.MiniGames;

namespace Game.Tests.Authoring;

using Platform.Authoring;
using Platform.Core;
using Platform.Hosting;
using Platform.Scenes;
using Platform.Storage;
using Platform.UI;

/// <summary>
/// Editing the files of a running level in a copy of the content: a changed question shows at
/// the same question, a change that does not load keeps the level under a card naming the file
/// and line, and the fix brings the level back; the save is never touched. The watch is driven
/// by the test (the operating system's notifications are left out) except where they are the
/// point, and then waited for with a bound.
/// </summary>
public sealed class HotReloadTests : IDisposable
{
    const string Game = "resources/MiniGames/MeadowMorning.yaml";
    const string Question2 = "@@anna@@ can hear ducks. Which way is the pond?";

    readonly ContentCopy _copy = new();
    readonly HeadlessHost _host;

    public HotReloadTests() => _host = _copy.Host();

    /// <summary>
    /// The host goes first, as it works on the folders that the copy deletes. The last test has
    /// already disposed the host by then, so a second call must be harmless.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _copy.Dispose();
    }

    ContentReload reload => _host.engine.GetSystem<ContentReload>();

    /// <summary>
    /// Matches any part of a label's text, so a question is found without its full wording.
    /// </summary>
    static bool Shows(string text) => Scenes.FindAll<TextLabel>(false).Any(l => l.text.Contains(text, StringComparison.Ordinal));

    /// <summary>Opens meadow-morning and plays its first question, so that the second one is asked.</summary>
    ChoicesMG AtSecondQuestion()
    {
        // The level scene is told what to open through these static fields, so they are set before
        // it loads.
        LevelSceneManager._p_id = "meadow-morning";
        LevelSceneManager._p_progress = 0;
        _host.LoadScene("level");
        var player = new Autoplayer(_host.engine);
        // Steps count from 0, so 1 is the second question. The text is awaited as well, because
        // the step number alone does not show that the question is on screen.
        Playthrough.Run(_host.engine, player, () => Scenes.FindFirst<ChoicesMG>() is { } g && g.GetCurrentStep() == 1 && Shows("Which way"), 60);
        var game = Scenes.FindFirst<ChoicesMG>();
        Assert.True(game != null && game.GetCurrentStep() == 1, "the level did not get to its second question");
        return game!;
    }

    void StepUntil(Func<bool> done, string what)
        => Assert.True(_host.StepUntil(done, 120), what);

    /// <summary>
    /// Pairs each save file and its siblings of the same name start with its content, in sorted
    /// order, so that a changed, added or removed file makes the comparison fail.
    /// </summary>
    string[] Saved() => Directory.EnumerateFiles(_copy.dataDir, "save.json*").Order().Select(f => f + "=" + File.ReadAllText(f)).ToArray();

    [Fact]
    public void An_edited_question_shows_at_the_same_question_a_broken_field_shows_the_card_and_the_fix_brings_it_back()
    {
        var before = AtSecondQuestion();
        // Saved now so that the snapshot holds the state at this question, to compare with after
        // the reloads.
        _host.engine.store.Save();
        var saved = Saved();
        // No settle time and no file events: a change is then taken up by stepping after Notify,
        // and the test does not depend on real time.
        reload.settle = TimeSpan.Zero;
        reload.Start(useFileEvents: false);

        _copy.Edit(Game, "Which way is the pond?", "Where is the pond hiding?");
        reload.Notify();
        StepUntil(() => Shows("Where is the pond hiding?"), "the new question text never showed");
        var after = Scenes.FindFirst<ChoicesMG>()!;
        // A reload builds a new game object, so the same step number means the place was restored
        // and not just left alone.
        Assert.NotSame(before, after);
        Assert.Equal(1, after.GetCurrentStep());
        Assert.Equal(1, reload.reloads);

        // Edit returns the line of the replaced text, which is the line the problem and the card
        // must name.
        int line = _copy.Edit(Game, "correct: C", "correct: Z");
        reload.Notify();
        StepUntil(() => reload.overlay?.isShown == true, "no card for a change that does not load");
        var problem = Assert.Single(reload.problems);
        Assert.Equal(($"content/{Game}", line), (problem.file, problem.line));
        Assert.Contains($"content/{Game}:{line}: 'Z' is not one of OptionChoice's values", reload.overlay!.text);
        Assert.Contains(ContentProblemsOverlay.Title, Scenes.FindAll<TextLabel>(false).Select(l => l.text));
        // The level as it was goes on underneath.
        Assert.Same(after, Scenes.FindFirst<ChoicesMG>());
        Assert.True(Shows("Where is the pond hiding?"));
        // The failed attempt does not count as a reload.
        Assert.Equal(1, reload.reloads);

        _copy.Edit(Game, "correct: Z", "correct: C");
        reload.Notify();
        // Waits for a different game object as well as the count, since the old level is still the
        // one found until the new scene replaces it.
        StepUntil(() => reload.reloads == 2 && Scenes.FindFirst<ChoicesMG>() is { } g && g != after, "the fixed file did not reload");
        StepUntil(() => Shows("Where is the pond hiding?"), "the question is gone after the fix");
        Assert.False(reload.overlay!.isShown);
        Assert.Empty(reload.problems);
        Assert.Equal(1, Scenes.FindFirst<ChoicesMG>()!.GetCurrentStep());
        // Covers both reloads and the failed one in between.
        Assert.Equal(saved, Saved());
    }

    [Fact]
    public void A_change_to_a_file_the_level_does_not_use_reloads_nothing_and_F5_reloads_by_hand()
    {
        var game = AtSecondQuestion();
        reload.settle = TimeSpan.Zero;
        reload.Start(useFileEvents: false);

        // This file belongs to another level. The ten frames below give a mistaken reload time to
        // happen before the count is checked.
        _copy.Edit("resources/MiniGames/EllasShower.yaml", "A muddy puppy", "A very muddy puppy");
        reload.Notify();
        _host.StepFrames(10);
        Assert.Equal(0, reload.reloads);
        Assert.Same(game, Scenes.FindFirst<ChoicesMG>());

        _host.engine.input.PressKey(Key.F5);
        StepUntil(() => reload.reloads == 1 && Scenes.FindFirst<ChoicesMG>() is { } g && g != game, "F5 did not reload");
        // The game object can be found before its game runs, so its step is read only once it has
        // started.
        StepUntil(() => Scenes.FindFirst<ChoicesMG>()!.IsRunning(), "the reloaded level did not start its game");
        Assert.Equal(1, Scenes.FindFirst<ChoicesMG>()!.GetCurrentStep());
    }

    [Fact]
    public void In_the_story_a_reloaded_step_comes_back_with_its_parameter_and_the_story_goes_on_from_it()
    {
        _host.LoadScene(_host.engine.scenes.startScene!);
        var player = new Autoplayer(_host.engine);
        // The scene name alone is not enough: the button text must be on screen before it is
        // edited.
        Playthrough.Run(_host.engine, player, () => Scenes.activeSceneName == "chapter-title" && Shows("Let's go!"), 60);
        Assert.True(Shows("A Day in the Meadow"), "the story did not get to its first chapter's title");
        reload.settle = TimeSpan.Zero;
        reload.Start(useFileEvents: false);

        _copy.Edit("scenes/chapter-title.yaml", "Let's go!", "Off we go!");
        reload.Notify();
        StepUntil(() => Shows("Off we go!"), "the edited title scene did not come back");
        // The chapter's title is the scene's parameter and not part of the edit, so seeing it
        // again shows that the reload passed the parameter on.
        Assert.True(Shows("A Day in the Meadow"));
        // Playing on to the next scene shows that the story kept its place and does not stop at
        // the reloaded step.
        Playthrough.Run(_host.engine, player, () => Scenes.activeSceneName == "give-name", 60);
        Assert.Equal("give-name", Scenes.activeSceneName);
    }

    [Fact]
    public void A_saved_file_is_noticed_by_the_watch_and_watching_ends_with_the_engine()
    {
        AtSecondQuestion();
        reload.Start();
        Assert.True(reload.receivesFileEvents);

        _copy.Edit(Game, "Which way is the pond?", "Which way now?");
        // File notifications arrive in real time, not with the engine's frames, so this loop steps
        // the host with short sleeps and gives up after ten seconds of wall-clock time.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (reload.reloads == 0 && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            _host.Step();
            Thread.Sleep(5);
        }
        Assert.Equal(1, reload.reloads);
        // The count goes up before the new scene is shown; lastReloadTime is set once it is.
        StepUntil(() => reload.lastReloadTime != null, "the reloaded scene never came on screen");

        // Kept in a local because the property looks the system up through the engine, which is
        // about to be disposed.
        var system = reload;
        _host.Dispose();
        Assert.False(system.isWatching);
        Assert.False(system.receivesFileEvents);
    }
}
