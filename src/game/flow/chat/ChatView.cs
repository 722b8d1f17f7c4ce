using Platform.Audio;
using Platform.Core;
using Platform.Haptics;
using Platform.UI;

/// <summary>
/// A chat between two steps of a chapter: a phone over the scenery shows one of its message
/// threads (chosen by the view parameter: "0" the first, "1" the second...). The player picks
/// one of two replies, gets an answer with the message sound and, when the prompt to tap on
/// is up, a tap anywhere ends the step.
/// </summary>
public class ChatView : ViewTaskManager
{
    /// <summary>A thread number to try while authoring; the game does not read it.</summary>
    public int testThread;
    /// <summary>Parent of the threads, one child per thread, in thread order.</summary>
    public Transform? rootThreads;
    /// <summary>Sound of an incoming answer.</summary>
    public AudioClip? message;
    /// <summary>The "tap to continue" prompt; while it is up, a tap ends the chat.</summary>
    public RectTransform? rootTapToContinue;

    public override void OnLoad(string viewVariable)
    {
        base.OnLoad(viewVariable);
        if (rootTapToContinue != null) rootTapToContinue.sceneObject.SetActive(false);
        ActivateThread(GetViewVariableAsInt(0));
    }

    /// <summary>Shows thread number <paramref name="thread"/> and hides every other; a number past the last shows none.</summary>
    public void ActivateThread(int thread)
    {
        if (rootThreads == null) return;
        for (int i = 0; i < rootThreads.childCount; i++)
        {
            var child = rootThreads.GetChild(i).sceneObject;
            child.SetActive(i == thread);
            if (i == thread) child.GetComponent<ChatThread>()?.ActivateThread();
        }
    }

    /// <summary>The answer arrives: its sound once, and a buzz.</summary>
    public void PlayMessageAudio()
    {
        if (message == null) return;
        var source = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        source.PlayOneShot(message);
        Haptics.Play(HapticPattern.Warning);
    }

    /// <summary>The exchange is over: the prompt to tap on comes up.</summary>
    public void NotifyChatDone()
    {
        if (rootTapToContinue != null) rootTapToContinue.sceneObject.SetActive(true);
    }

    protected override void OnUpdate()
    {
        if (rootTapToContinue == null || !rootTapToContinue.sceneObject.activeSelf || !Input.pointerDown) return;
        rootTapToContinue.sceneObject.SetActive(false);
        TriggerTaskComplete(true);
        Haptics.Play(HapticPattern.Selection);
    }
}
