using Vorn.UI;

namespace Nature.TestSupport;

using Platform.Core;

/// <summary>
/// Answers a chat: once the reply icons have popped in and the player has read the messages,
/// taps one of the two (a seeded free choice); when "Tap to continue" is up, taps it.
/// </summary>
[PlaysView(typeof(ChatView))]
public sealed class ChatStrategy : ViewAutoplayStrategy
{
    /// <summary>Seconds a player spends reading the two messages before replying.</summary>
    public float readSeconds = 1.2f;

    public override void Play(Component view, AutoplayContext context)
    {
        var chat = (ChatView)view;
        context.Release();
        var prompt = chat.rootTapToContinue;
        if (prompt != null && prompt.sceneObject.activeInHierarchy)
        {
            if (Shown(prompt.sceneObject) && context.Waited(prompt, 1, context.reactSeconds))
                context.Tap(AutoplayContext.Center(prompt.sceneObject), $"chat {chat.GetViewVariable()}: tap to continue");
            return;
        }
        var thread = chat.GetComponentInChildren<ChatThread>();
        var replies = thread?.rowReply;
        if (thread == null || replies == null || !replies.sceneObject.activeInHierarchy || !Shown(replies.sceneObject)) return;
        if (!context.Waited(thread, 0, readSeconds + context.thinkSeconds)) return;
        var buttons = replies.GetComponentsInChildren<PastelButton>();
        if (buttons.Length == 0) return;
        int slot = context.Choose(Math.Min(2, buttons.Length));
        context.Tap(AutoplayContext.Center(buttons[slot].sceneObject), $"chat {chat.GetViewVariable()}: reply {slot}");
    }

    /// <summary>Up and done popping in (an object without a show animation counts as up).</summary>
    static bool Shown(SceneObject o) => o.GetComponent<AnimatedObject>() is not { } a || a.GetState() == AoState.Active;
}
