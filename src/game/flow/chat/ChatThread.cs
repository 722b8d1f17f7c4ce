using System.Collections;
using Platform.Core;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;

/// <summary>
/// One message thread of a chat: two incoming messages, a row of two reply icons, and the
/// answer row (the answer to the first reply, the answer to the second, the typing dots). The
/// reply buttons call <see cref="Reply"/> with their slot, 0 or 1.
/// </summary>
public class ChatThread : Component
{
    public Sprite? reply0;
    public Sprite? reply1;
    /// <summary>The two incoming messages.</summary>
    public RectTransform? row0;
    public RectTransform? row1;
    /// <summary>The answer row; its children in order: the answer to reply 0, to reply 1, the typing dots.</summary>
    public RectTransform? row2;
    /// <summary>The row with the two reply buttons.</summary>
    public RectTransform? rowReply;
    /// <summary>The sent reply, shown as its icon.</summary>
    public Image? imgReplyMessageIcon;
    /// <summary>The icons on the two reply buttons.</summary>
    public Image? imgIcon0;
    public Image? imgIcon1;

    protected ChatView? _chatView;

    public const float SendSeconds = 0.5f, TypingSeconds = 1.5f, ReadSeconds = 1f;

    /// <summary>The thread opens: the messages and the replies are up, no answer yet.</summary>
    public void ActivateThread()
    {
        SetActive(row0, true);
        SetActive(row1, true);
        SetActive(rowReply, true);
        SetActive(row2, false);
        _chatView = Scenes.FindFirst<ChatView>();
        if (imgIcon0 != null) imgIcon0.sprite = reply0;
        if (imgIcon1 != null) imgIcon1.sprite = reply1;
    }

    /// <summary>The player picked the reply in <paramref name="slot"/>.</summary>
    public void Reply(int slot)
    {
        SetActive(rowReply, false);
        StartRoutine(_Reply(slot));
    }

    IEnumerator _Reply(int slot)
    {
        if (imgReplyMessageIcon != null)
        {
            imgReplyMessageIcon.sprite = slot != 0 ? reply1 : reply0;
            imgReplyMessageIcon.color = Color.white;
        }
        yield return Wait.Seconds(SendSeconds);

        Transform? typing = null;
        if (row2 != null)
        {
            for (int i = 0; i < row2.childCount && i < 2; i++) row2.GetChild(i).sceneObject.SetActive(i == slot);
            if (row2.childCount > 2)
            {
                typing = row2.GetChild(2);
                typing.sceneObject.SetActive(true);
            }
            row2.sceneObject.SetActive(true);
        }
        yield return Wait.Seconds(TypingSeconds);

        if (typing != null) typing.sceneObject.SetActive(false);
        if (EngineObject.Alive(_chatView)) _chatView!.PlayMessageAudio();
        yield return Wait.Seconds(ReadSeconds);

        if (EngineObject.Alive(_chatView)) _chatView!.NotifyChatDone();
    }

    static void SetActive(RectTransform? row, bool active)
    {
        if (row != null) row.sceneObject.SetActive(active);
    }
}
