/*
 * Each call to Play lets go of the previous touch, then passes a chain of gates: panel active,
 * input open, question not yet answered, thinking time over. Only then is an option chosen and
 * tapped, and the game and step are remembered so later frames skip that question.
 */
using Vorn.MiniGames;
using Vorn.UI;

namespace Nature.TestSupport;

/// <summary>
/// Answers the choices game: once the options panel is up and the player has had a moment to
/// think, taps the right option (or, where planned, another one shown), once per question.
/// </summary>
[Plays(typeof(ChoicesMG))]
public sealed class ChoicesStrategy : AutoplayStrategy
{
    public override bool canLose => true;

    object? _handledGame;
    int _handledStep = -1;

    /// <summary>
    /// Clearing the game is enough, since a question counts as handled only when game and step both
    /// match.
    /// </summary>
    public override void Idle() => _handledGame = null;

    public override void Play(MiniGame mg, AutoplayContext context)
    {
        var game = (ChoicesMG)mg;
        context.Release();
        var panel = game.buttonGroup;
        var manager = context.levelManager;
        if (panel == null || panel.GetState() != AoState.Active || manager == null || manager.IsInputBlocked()) return;
        int step = game.GetCurrentStep();
        if (ReferenceEquals(_handledGame, game) && _handledStep == step) return;
        if (!context.Waited(game, step, context.thinkSeconds)) return;

        var right = game.GetCorrectOption();
        var pick = right;
        string level = context.levelId;
        if (context.TakeWrongPick(level, step)) pick = WrongOption(game, right);
        var button = game.GetButton(pick);
        if (button == null || !button.sceneObject.activeInHierarchy) return;
        // Marked only once the button is visible; a hidden button leaves the question open for the
        // next frame.
        _handledGame = game;
        _handledStep = step;
        context.Tap(AutoplayContext.Center(button.sceneObject), $"{level} question {step}: pick {pick}{(pick == right ? "" : " (wrong on purpose)")}");
    }

    /// <summary>
    /// Takes the first visible option in A, B, C order that isn't right: with B right and A hidden,
    /// C. With no other shown it returns the right one.
    /// </summary>
    static ChoiceStep.OptionChoice WrongOption(ChoicesMG game, ChoiceStep.OptionChoice right)
    {
        foreach (var o in new[] { ChoiceStep.OptionChoice.A, ChoiceStep.OptionChoice.B, ChoiceStep.OptionChoice.C })
            if (o != right && game.GetButton(o) is { } b && b.sceneObject.activeInHierarchy) return o;
        return right;
    }
}
