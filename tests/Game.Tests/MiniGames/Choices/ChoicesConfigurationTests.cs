/*
 * Runs CheckConfiguration on a choices game that is never started. Wired builds a bed whose
 * template passes the check, a test then breaks or trims that template, and the list filled by
 * CheckConfiguration is compared with the expected messages. The theory draws its cases from
 * Miswirings: the first string selects the edit made in the switch, the second is the message that
 * must come back.
 */
using Vorn.MiniGames;

namespace Game.Tests.MiniGames.Choices;

using Platform.Actions;
using Platform.Core;
using Platform.Events;
using Platform.Timeline;

/// <summary>The choices game's check of its authored configuration, on a fully wired game broken in one place at a time.</summary>
public class ChoicesConfigurationTests
{
    /// <summary>Three questions, each with scenery and a scene to play while waiting and per option; every button picks its option.</summary>
    static ChoicesBed Wired()
    {
        // Three is the smallest count the check accepts, so dropping a single question is enough
        // to trigger its complaint.
        var bed = new ChoicesBed(3);
        var game = bed.template;
        foreach (var step in game.steps)
        {
            step.cutSceneIdle = Scene(game, "idle");
            step.cutSceneA = Scene(game, "A");
            step.cutSceneB = Scene(game, "B");
            step.cutSceneC = Scene(game, "C");
        }
        // A and B are bound through the game's scene object and C through the game component
        // itself. The intact case expects no problems, so the check has to accept both kinds of
        // target.
        game.buttonA!.onValidClick.bindings.Add(new EventBinding(game.sceneObject, nameof(ChoicesMG.SelectOptionA)));
        game.buttonB!.onValidClick.bindings.Add(new EventBinding(game.sceneObject, nameof(ChoicesMG.SelectOptionB)));
        game.buttonC!.onValidClick.bindings.Add(new EventBinding(game, nameof(ChoicesMG.SelectOptionC)));
        return bed;
    }

    static SceneObject Scene(ChoicesMG game, string name)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(game.transform, false);
        // The action list player stays empty, yet its presence counts as something to play; a bare
        // scene object does not.
        o.AddComponent<ActionListPlayer>();
        return o;
    }

    /// <summary>
    /// The first string must match a case label in the switch exactly. A misspelt one would leave
    /// the game intact, and the test would then fail for want of the expected message. Questions
    /// are numbered from 0 in the messages.
    /// </summary>
    public static readonly TheoryData<string, string> Miswirings = new()
    {
        { "nothing", "" },
        { "two questions", "2 question(s); a choices game asks at least 3" },
        { "no panel", "no options panel (buttonGroup)" },
        { "a missing question", "question 1: missing" },
        { "no scenery", "question 1: no scenery (rootStepAssets)" },
        { "no idle scene", "question 0: no idle cut-scene" },
        { "an idle scene with nothing to play", "question 0: the idle cut-scene has nothing to play" },
        { "the right answer hidden", "question 2: the right answer (C) is not among the options shown" },
        { "no scene for an option", "question 1: option B has no cut-scene to play" },
        { "a timeline without its asset", "question 2: option A has no cut-scene to play" },
        { "no button", "option C is shown but has no button" },
        { "a button that picks another option", "the button of option B does not call SelectOptionB on this game" },
    };

    [Theory]
    [MemberData(nameof(Miswirings))]
    public void The_check_names_the_one_part_that_keeps_a_question_from_being_answered(string fault, string problem)
    {
        // Each case gets a bed of its own, so an edit cannot leak into the next one.
        using var bed = Wired();
        var game = bed.template;
        switch (fault)
        {
            // Keeps questions 0 and 1, both still fully wired, so the count is the only complaint.
            case "two questions": game.steps = game.steps[..2]; break;
            case "no panel": game.buttonGroup = null; break;
            case "a missing question": game.steps[1] = null!; break;
            case "no scenery": game.steps[1].rootStepAssets = null; break;
            case "no idle scene": game.steps[0].cutSceneIdle = null; break;
            case "an idle scene with nothing to play": game.steps[0].cutSceneIdle = new SceneObject("still"); break;
            case "the right answer hidden":
                // Both edits are needed: option C may be hidden as long as it is not the answer.
                // Questions 0 and 1 still show C, so its button remains in use.
                game.steps[2].correct = ChoiceStep.OptionChoice.C;
                game.steps[2].optionC = null;
                break;
            case "no scene for an option": game.steps[1].cutSceneB = null; break;
            case "a timeline without its asset":
                game.steps[2].cutSceneA = new SceneObject("empty timeline");
                // A player component with no asset assigned must be reported just like a missing
                // cut-scene.
                game.steps[2].cutSceneA!.AddComponent<TimelinePlayer>();
                break;
            case "no button":
                // All three questions show option C, yet the missing button is reported once, not
                // once per question.
                game.buttonC = null;
                break;
            case "a button that picks another option":
                game.buttonB!.onValidClick.bindings[0].method = nameof(ChoicesMG.SelectOptionA);
                break;
        }
        var problems = new List<string>();
        game.CheckConfiguration(problems);
        // Comparing the whole list also fails a fault that sets off a second message. An empty
        // problem string stands for an empty list.
        Assert.Equal(problem.Length == 0 ? Array.Empty<string>() : new[] { problem }, problems);
    }

    /// <summary>
    /// The counterpart of the "no button" case: once option C is gone from all the questions, its
    /// missing button is no longer a problem, even though the cut-scenes for C are still assigned.
    /// </summary>
    [Fact]
    public void An_option_no_question_shows_needs_no_button()
    {
        using var bed = Wired();
        foreach (var step in bed.template.steps) step.optionC = null;
        bed.template.buttonC = null;
        var problems = new List<string>();
        bed.template.CheckConfiguration(problems);
        Assert.Empty(problems);
    }
}
