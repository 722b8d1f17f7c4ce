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

    // The animator and state of each phase, taken as the phase starts.
    readonly Animator?[] _animators = new Animator?[3];
    readonly string[] _states = new string[3];

    Animator? _animator => GetComponent<Animator>();

    public override void Clear()
    {
        var animator = _animator;
        if (animator != null && !string.IsNullOrEmpty(resetStartState)) animator.Play(resetStartState);
    }

    /// <summary>A looping active state ends its phase after its first cycle; the animator keeps looping by itself.</summary>
    protected override object? Step(AnimationPhase phase, int step)
    {
        int p = (int)phase;
        if (step == 0)
        {
            var animator = _animators[p] = _animator;
            var state = _states[p] = phase switch { AnimationPhase.Show => showState, AnimationPhase.Active => activeState, _ => hideState };
            if (animator == null || string.IsNullOrEmpty(state)) return EndAfterFrame;
            animator.Play(state);
            return Wait.EndOfFrame;
        }
        // A state not entered by now (a missing name) ends the phase at once.
        var a = _animators[p];
        if (!EngineObject.Alive(a)) return PhaseEnd;
        var info = a!.GetCurrentStateInfo(0);
        if (!info.IsName(_states[p]) || info.normalizedTime >= 1f) return PhaseEnd;
        return Wait.EndOfFrame;
    }
}
