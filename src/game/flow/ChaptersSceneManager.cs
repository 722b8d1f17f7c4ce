using System.Collections;
using Platform.Audio;
using Platform.Core;
using Platform.Scenes;

/// <summary>
/// The chapter title, the first step of a chapter: it shows the current chapter's title, sounds
/// a chime and then reveals the start button; the step completes when the player presses start.
/// </summary>
public class ChaptersSceneManager : SceneTaskManager
{
    /// <summary>One title object per chapter, in chapter order.</summary>
    public Transform? rootChapters;
    public AudioClip? chapterClip;
    /// <summary>The start button, shown after the chime.</summary>
    public SceneObject? rootStart;

    protected override void OnStart()
    {
        base.OnStart();
        // Opened on its own (no flow to tell), the title screen still shows, so it can be tried out.
        if (Scenes.FindFirst<GameFlowBase>() == null) OnStartTask();
    }

    public override void OnStartTask()
    {
        var flow = Scenes.FindFirst<NatureGameFlow>();
        int chapter = flow != null ? flow.GetChapterIndex() : 1;
        if (rootChapters != null)
        {
            var children = rootChapters.children;
            for (int i = 0; i < children.Count; i++) children[i].sceneObject.SetActive(i == chapter);
        }
        StartRoutine(Appear());
    }

    public IEnumerator Appear()
    {
        yield return Wait.Seconds(0.6f);
        if (chapterClip != null)
        {
            var source = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
            source.PlayOneShot(chapterClip);
        }
        yield return Wait.Seconds(0.4f);
        rootStart?.SetActive(true);
    }

    public void ClickStart() => TriggerTaskComplete(true);
}
