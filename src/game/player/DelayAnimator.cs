using System.Collections;
using Platform.Animation;
using Platform.Core;

/// <summary>Holds the animator on its object still for a while after it starts, so props do not all move in step.</summary>
public class DelayAnimator : Component
{
    public float delay;

    protected override void OnStart()
    {
        var animator = GetComponent<Animator>();
        if (animator != null) StartRoutine(_Delay(animator), nameof(_Delay));
    }

    IEnumerator _Delay(Animator animator)
    {
        animator.enabled = false;
        yield return Wait.Seconds(delay);
        animator.enabled = true;
    }
}
