using Lumo;
using Vorn.MiniGames;
using Vorn.UI;

namespace Nature.TestSupport;

using Platform.UI;

/// <summary>
/// Plays a choices level under the story's choices panel: once the panel is up and it has had a
/// moment to think, taps the option the level's current stage wants (or, where planned, another
/// one shown), once per stage.
/// </summary>
[Plays(typeof(LumoLcc1Wrapper))]
public sealed class ChoicesLevelStrategy : AutoplayStrategy
{
    public override bool canLose => true;

    object? _handled;

    public override void Idle() => _handled = null;

    public override void Play(MiniGame mg, AutoplayContext context)
    {
        var game = (LumoLcc1Wrapper)mg;
        context.Release();
        var stage = game.GetLevel()?.GetCurrentStage();
        var panel = game.buttonGroup;
        var manager = context.levelManager;
        if (stage == null || panel == null || panel.GetState() != AoState.Active || manager == null || manager.IsInputBlocked()) return;
        if (ReferenceEquals(_handled, stage)) return;
        int index = game.GetLevel()!.GetStageIndex();
        if (!context.Waited(stage, index, context.thinkSeconds)) return;
        var pick = stage.correct;
        string level = context.levelId;
        bool wrong = context.TakeWrongPick(level, index);
        if (wrong)
            foreach (var o in new[] { ChoicesLevelStage.CorrectOption.A, ChoicesLevelStage.CorrectOption.B, ChoicesLevelStage.CorrectOption.C })
                if (o != stage.correct && Button(game, o) is { } b && b.sceneObject.activeInHierarchy) { pick = o; break; }
        var button = Button(game, pick);
        if (button == null || !button.sceneObject.activeInHierarchy) return;
        _handled = stage;
        context.Tap(AutoplayContext.Center(button.sceneObject), $"{level} stage {index}: pick {pick}{(wrong ? " (wrong on purpose)" : "")}");
    }

    static PastelButton? Button(LumoLcc1Wrapper game, ChoicesLevelStage.CorrectOption option) => option switch
    {
        ChoicesLevelStage.CorrectOption.A => game.buttonA,
        ChoicesLevelStage.CorrectOption.B => game.buttonB,
        _ => game.buttonC,
    };
}
