using Vorn.MiniGames;

namespace Nature.TestSupport;

/// <summary>
/// Answers a dialogue once both replies are on screen and it has read them: reply A, or reply
/// B where a "wrong" pick is planned for the level (both answers go on with the story).
/// </summary>
[Plays(typeof(SimpleDialogReplyMG))]
public sealed class DialogReplyStrategy : AutoplayStrategy
{
    public override void Play(MiniGame mg, AutoplayContext context)
    {
        var game = (SimpleDialogReplyMG)mg;
        context.Release();
        if (game.HasReplied() || context.levelManager is { } m && m.IsInputBlocked()) return;
        var a = game.buttonA;
        var b = game.buttonB;
        if (a == null || b == null || !a.sceneObject.activeInHierarchy || !b.sceneObject.activeInHierarchy) return;
        if (!context.Waited(game, 0, context.thinkSeconds)) return;
        bool second = context.TakeWrongPick(context.levelId, 0);
        context.Tap(AutoplayContext.Center((second ? b : a).sceneObject), $"{context.levelId}: reply {(second ? "B" : "A")}");
    }
}
