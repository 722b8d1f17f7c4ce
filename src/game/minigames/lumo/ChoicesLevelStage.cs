using System.Collections;

namespace Lumo;

using Platform.Core;
using Platform.Events;
using Platform.Timeline;
using Platform.UI;

/// <summary>
/// One stage of a choices level: an intro timeline, then up to three options with icons on the
/// level's buttons; the picked option's timeline plays, and then the stage tells its level
/// whether the pick was the right one.
/// </summary>
public class ChoicesLevelStage : Component
{
    /// <summary>The right option of a stage (A is 0, unlike the choices game's own steps).</summary>
    public enum CorrectOption
    {
        A = 0,
        B = 1,
        C = 2,
    }

    /// <summary>Played when the stage starts; the options follow its end.</summary>
    public TimelinePlayer? introCutScene;
    /// <summary>At 0 or more, the options follow after this many seconds instead of the intro's end.</summary>
    public float delayOptions = -1f;
    public CorrectOption correct = CorrectOption.A;
    /// <summary>An option without an icon is not offered.</summary>
    public Sprite? iconA;
    public Sprite? iconB;
    public Sprite? iconC;
    public TimelinePlayer? cutSceneA;
    public TimelinePlayer? cutSceneB;
    public TimelinePlayer? cutSceneC;
    public EventList onStageStart = new();
    public EventList onShowOptions = new();
    public EventList onStageSucceed = new();
    public EventList onStageFail = new();

    ChoicesLevel? _level;

    public Sprite? Icon(CorrectOption option) => option switch
    {
        CorrectOption.A => iconA,
        CorrectOption.B => iconB,
        _ => iconC,
    };

    public TimelinePlayer? CutScene(CorrectOption option) => option switch
    {
        CorrectOption.A => cutSceneA,
        CorrectOption.B => cutSceneB,
        _ => cutSceneC,
    };

    public void ActivateStage(ChoicesLevel level)
    {
        _level = level;
        onStageStart.Invoke();
        PlayCutScene(introCutScene, delayOptions, ShowOptions);
    }

    void ShowOptions()
    {
        onShowOptions.Invoke();
        if (EngineObject.Alive(_level)) _level!.OnShowOptions(this);
    }

    public void OnSelectOption(CorrectOption option)
    {
        PlayCutScene(CutScene(option), -1f, () =>
        {
            if (correct == option)
            {
                onStageSucceed.Invoke();
                if (EngineObject.Alive(_level)) _level!.OnStageSucceed(this, option);
            }
            else
            {
                onStageFail.Invoke();
                if (EngineObject.Alive(_level)) _level!.OnStageFail(this, option);
            }
        });
    }

    /// <summary>Plays a stage timeline; <paramref name="completion"/> follows a fixed time (0 or more) or the timeline's end.</summary>
    void PlayCutScene(TimelinePlayer? timeline, float fixedTime, Action completion)
    {
        if (timeline == null)
        {
            completion();
            return;
        }
        StartRoutine(_Check(timeline, fixedTime, completion), nameof(_Check));
        timeline.Play();
    }

    IEnumerator _Check(TimelinePlayer timeline, float fixedTime, Action completion)
    {
        if (fixedTime >= 0)
        {
            yield return Wait.Seconds(fixedTime);
            completion();
            yield break;
        }
        switch (timeline.wrapMode)
        {
            case TimelineWrapMode.Loop:
                {
                    // Remembered once the play has begun, so that a timeline restarted from the middle
                    // of an earlier play does not count as wrapped at once.
                    yield return Wait.EndOfFrame;
                    double last = timeline.time;
                    while (timeline.time >= last)
                    {
                        last = timeline.time;
                        yield return Wait.EndOfFrame;
                    }
                    completion();
                    break;
                }
            case TimelineWrapMode.Hold:
                while (timeline.time < timeline.duration) yield return Wait.EndOfFrame;
                completion();
                break;
            default:
                // The subscription stays: every later stop of this timeline completes again.
                timeline.stopped += _ => completion();
                break;
        }
    }
}
