/*
 * Opens the authored chat view through a flow controller, answers it with pointer taps and follows
 * it by stepping time. Open waits until messages and replies have popped in; a reply then leads to
 * typing dots, an answer and a prompt, and a tap on the prompt ends the view and hands its result
 * to the callback. The waits in a test add up from the reply, so changing one shifts the checks
 * after it. A second class opens the same chat over a map that has already blocked its input.
 */
using System.Numerics;

namespace Game.Tests.Flow;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Scenes;
using Platform.UI;

/// <summary>The chat view as authored (Views/Chat), opened by a flow controller and answered through the pointer.</summary>
public class ChatTests : IDisposable
{
    readonly HeadlessHost _host = new();
    /// <summary>
    /// Filled by the callback given to StartViewTask; while it is empty the view task has not
    /// ended.
    /// </summary>
    readonly List<FlowTaskResult> _results = new();

    public void Dispose() => _host.Dispose();

    ChatView Open(string thread, bool withMessageSound = true)
    {
        // The tests answer by tapping, so the event system is made before the view opens.
        new SceneObject("events").AddComponent<EventSystem>();
        var flow = new SceneObject("flow").AddComponent<NotingFlow>();
        flow.StartViewTask("Chat", thread, "Views", _results.Add);
        var chat = Scenes.FindFirst<ChatView>()!;
        Assert.NotNull(chat);
        // Taken away before any time passes, so the whole chat runs without it.
        if (!withMessageSound) chat.message = null;
        _host.StepSeconds(1.3f); // the messages and the replies pop in
        return chat;
    }

    static IEnumerable<SceneObject> Threads(ChatView chat)
        => chat.rootThreads!.children.Select(t => t.sceneObject);

    static Vector2 Centre(Component c)
    {
        // The cast throws for a component that has no UI transform. The rect is in local units and
        // has to be converted before it can serve as a tap position.
        var rt = (RectTransform)c.transform;
        return rt.LocalPointToScreenPoint(rt.rect.center);
    }

    void Tap(Vector2 p) => _host.Tap(p.X, p.Y);

    /// <summary>
    /// Counts over the whole log so far, so a caller takes a number first and compares the
    /// difference afterwards.
    /// </summary>
    int Count(string line) => _host.log.Messages(Platform.Diagnostics.LogLevel.Info).Count(m => m.Contains(line));

    [Theory]
    [InlineData("2", 2)]
    [InlineData("", 0)]
    [InlineData("0", 0)]
    [InlineData("9", -1)]
    public void The_view_parameter_picks_the_thread_and_one_past_the_last_shows_none(string parameter, int shown)
    {
        var chat = Open(parameter);
        var threads = Threads(chat).ToList();
        Assert.Equal(5, threads.Count);
        // Parameter "2" expects false, false, true, false, false. With -1 no index matches, so all
        // five threads have to be hidden.
        Assert.Equal(Enumerable.Range(0, threads.Count).Select(i => i == shown), threads.Select(t => t.activeSelf));
        if (shown >= 0)
        {
            var thread = threads[shown].GetComponent<ChatThread>()!;
            Assert.True(thread.rowReply!.sceneObject.activeInHierarchy);
            Assert.False(thread.row2!.sceneObject.activeSelf);
            Assert.Same(thread.reply0, thread.imgIcon0!.sprite);
            Assert.Same(thread.reply1, thread.imgIcon1!.sprite);
            return;
        }
        // No thread: nothing to reply to, and the chat never offers to go on.
        _host.StepSeconds(5f);
        Tap(_host.engine.input.screenWidth / 2f * Vector2.One);
        Assert.False(chat.rootTapToContinue!.sceneObject.activeSelf);
        Assert.Empty(_results);
        Assert.True(chat.isAlive);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(1, false)]
    public void A_reply_is_sent_answered_after_the_typing_dots_and_a_tap_on_the_prompt_ends_the_chat(int slot, bool withMessageSound)
    {
        var chat = Open("1", withMessageSound);
        var thread = Threads(chat).ElementAt(1).GetComponent<ChatThread>()!;
        // The buttons come in hierarchy order, so slot 0 stands for reply0 and slot 1 for reply1.
        var button = thread.rowReply!.GetComponentsInChildren<Vorn.UI.PastelButton>()[slot];
        int warnings = Count("haptic: Warning");

        Tap(Centre(button));
        Assert.False(thread.rowReply.sceneObject.activeSelf);
        Assert.Same(slot == 0 ? thread.reply0 : thread.reply1, thread.imgReplyMessageIcon!.sprite);
        // An icon can be active with the right sprite and still be invisible, hence the check on
        // its alpha.
        Assert.Equal(1f, thread.imgReplyMessageIcon.color.a);
        Assert.True(thread.imgReplyMessageIcon.sceneObject.activeInHierarchy);

        // Half a second later the other side types; only the answer to this reply is there.
        _host.StepSeconds(0.6f);
        var answers = thread.row2!.children.Select(c => c.sceneObject).ToList();
        Assert.True(thread.row2.sceneObject.activeSelf);
        // The row holds the answer to reply 0, the answer to reply 1 and the dots, in that order.
        // Slot 1 therefore expects false, true, true.
        Assert.Equal(new[] { slot == 0, slot == 1, true }, answers.Select(a => a.activeSelf));

        // A tap before the prompt changes nothing.
        Tap(Centre(chat.rootTapToContinue!));
        Assert.False(chat.rootTapToContinue!.sceneObject.activeSelf);

        // Two seconds after the reply the dots give way to the answer, with its sound and buzz.
        _host.StepSeconds(1.5f);
        Assert.False(answers[2].activeSelf);
        // The buzz goes with the sound: when the message sound is missing, the haptic line is
        // missing too.
        Assert.Equal(withMessageSound ? warnings + 1 : warnings, Count("haptic: Warning"));
        Assert.False(chat.rootTapToContinue.sceneObject.activeSelf);

        _host.StepSeconds(1f);
        Assert.True(chat.rootTapToContinue.sceneObject.activeSelf);
        // The answer and the prompt do not end the task; the tap below does.
        Assert.Empty(_results);

        int selections = Count("haptic: Selection");
        Tap(Centre(chat.rootTapToContinue));
        Assert.False(chat.rootTapToContinue.sceneObject.activeSelf);
        Assert.Equal(selections + 1, Count("haptic: Selection"));
        // The result arrives within some frames of the tap, and the view itself is gone one frame
        // later.
        Assert.True(_host.StepUntil(() => _results.Count > 0, 120));
        Assert.True(Assert.Single(_results).succeeded);
        _host.Step();
        Assert.False(chat.isAlive);
    }
}

/// <summary>A chat that opens right after the map has walked to its stop (the map blocks its input as it completes).</summary>
public class ChatAfterMapTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_chat_opened_over_a_map_that_has_completed_takes_the_reply()
    {
        _host.LoadScene("map");
        var map = Scenes.FindFirst<MapSceneManager>()!;
        var input = Scenes.FindFirst<Vorn.UI.SceneManagerBase>()!;
        // Blocked input is the sign that the map has completed. The chat has to open after that,
        // or the test would not show that its buttons work despite the block.
        Assert.True(_host.StepUntil(input.IsInputBlocked, 600), "the map did not finish its walk");

        var results = new List<FlowTaskResult>();
        new SceneObject("flow").AddComponent<NotingFlow>().StartViewTask("Chat", "0", "Views", results.Add);
        var chat = Scenes.FindFirst<ChatView>()!;
        _host.StepSeconds(1.3f);
        var thread = chat.rootThreads!.GetChild(0).sceneObject.GetComponent<ChatThread>()!;
        var button = (RectTransform)thread.rowReply!.GetComponentsInChildren<Vorn.UI.PastelButton>()[0].transform;
        var at = button.LocalPointToScreenPoint(button.rect.center);
        _host.Tap(at.X, at.Y);
        // The reply row disappears when the tap gets through; the map stays alive because the chat
        // opens over it and does not replace it.
        Assert.False(thread.rowReply.sceneObject.activeSelf);
        Assert.True(map.isAlive);
    }
}
