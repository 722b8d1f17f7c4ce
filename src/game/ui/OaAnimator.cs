using System.Collections;

namespace Vorn.UI;

using Platform.Animation;
using Platform.Core;

/// <summary>Plays named animator states for the show, active and hide phases; each phase ends when its state has played once.</summary>
public class OaAnimator : ObjectAnimationHandler
{
    /// <summary>A state played to reset the pose before each show; none when empty.</summary>
    public string resetStartState = "";
    public string showState = "Show";
    public string activeState = "Active";
    public string hideState = "Hide";

    Animator? _animator => GetComponent<Animator>();

    public override void Clear()
    {
        var animator = _animator;
        if (animator != null && !string.IsNullOrEmpty(resetStartState)) animator.Play(resetStartState);
    }

    public override IEnumerator Show() => PlayState(showState);

    /// <summary>A looping state ends this after its first cycle; the animator keeps looping by itself.</summary>
    public override IEnumerator Active() => PlayState(activeState);

    public override IEnumerator Hide() => PlayState(hideState);

    IEnumerator PlayState(string state)
    {
        var animator = _animator;
        if (animator == null || string.IsNullOrEmpty(state))
        {
            yield return Wait.EndOfFrame;
            yield break;
        }
        animator.Play(state);
        yield return Wait.EndOfFrame;
        // A state not entered by now (a missing name) ends the phase at once.
        while (EngineObject.Alive(animator))
        {
            var info = animator.GetCurrentStateInfo(0);
            if (!info.IsName(state) || info.normalizedTime >= 1f) yield break;
            yield return Wait.EndOfFrame;
        }
    }
}
