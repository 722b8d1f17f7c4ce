using System.Collections;

namespace Vorn.UI;

using Platform.Core;

/// <summary>The three parts of a show/hide cycle a handler animates.</summary>
public enum AnimationPhase
{
    Show = 0,
    Active = 1,
    Hide = 2,
}

/// <summary>
/// Gives an animated object its look. The show/hide state machine on the same object
/// (<see cref="AnimatedObject"/> or <see cref="AnimatedDisplayObject"/>) calls <see cref="Clear"/>
/// before each show, runs <see cref="Show"/> to its end, then <see cref="Active"/>, and runs
/// <see cref="Hide"/> to its end before switching the object off. Each routine of this base
/// waits for the end of the frame once.
/// </summary>
/// <remarks>
/// A handler writes its phases as steps (<see cref="Step"/>): each step does its work and
/// names what to wait for before the next, as a routine would between two yields. The phases
/// then run on one reused enumerator each, so showing and hiding again and again makes no
/// garbage. A handler may instead override <see cref="Show"/>, <see cref="Active"/> and
/// <see cref="Hide"/> with routines of its own.
/// </remarks>
public class ObjectAnimationHandler : Component
{
    public bool animateShow = true;
    public bool animateActive = true;
    public bool animateHide = true;
    /// <summary>Seconds to wait before showing.</summary>
    public float delay;
    /// <summary>On start, add an <see cref="AnimatedObject"/> when the object has no show/hide state machine.</summary>
    public bool autoCreateAnimationObject = true;

    /// <summary>What <see cref="Step"/> returns when the phase is over.</summary>
    protected static readonly object PhaseEnd = new();

    /// <summary>What <see cref="Step"/> returns to wait for the end of the frame once more and then end the phase.</summary>
    protected static readonly object EndAfterFrame = new();

    readonly PhaseRun?[] _runs = new PhaseRun?[3];

    /// <summary>Puts the target into its pre-show pose.</summary>
    public virtual void Clear() { }

    public virtual IEnumerator Show() => Run(AnimationPhase.Show);

    public virtual IEnumerator Active() => Run(AnimationPhase.Active);

    public virtual IEnumerator Hide() => Run(AnimationPhase.Hide);

    /// <summary>
    /// Step <paramref name="step"/> (0 first) of a phase: does its work and returns what to wait
    /// for before the next step (anything a routine may yield), or <see cref="PhaseEnd"/> when
    /// the phase is over (<see cref="EndAfterFrame"/>: after one more end of the frame). This
    /// base waits for the end of the frame once.
    /// </summary>
    protected virtual object? Step(AnimationPhase phase, int step) => step == 0 ? Wait.EndOfFrame : PhaseEnd;

    /// <summary>The phase's reused enumerator, started again from its first step.</summary>
    protected IEnumerator Run(AnimationPhase phase)
    {
        ref var run = ref _runs[(int)phase];
        // Asked for from inside one of its own steps: the new run needs an enumerator of its own.
        if (run == null || run.busy) run = new PhaseRun(this, phase);
        return run.Restart();
    }

    /// <summary>The base routine: one wait for the end of the frame.</summary>
    protected static IEnumerator EndOfFrameOnce()
    {
        yield return Wait.EndOfFrame;
    }

    // Waits of the few durations a handler uses, kept so looping animations make no garbage.
    SecondsWait?[]? _waits;

    /// <summary>A wait of that many scaled seconds, reused for the same duration.</summary>
    protected SecondsWait WaitSeconds(float seconds)
    {
        var waits = _waits ??= new SecondsWait?[8];
        for (int i = 0; i < waits.Length; i++)
        {
            var w = waits[i];
            if (w == null) return waits[i] = Wait.Seconds(seconds);
            if (w.seconds == seconds) return w;
        }
        // More durations than slots: the oldest slot makes room.
        Array.Copy(waits, 1, waits, 0, waits.Length - 1);
        return waits[^1] = Wait.Seconds(seconds);
    }

    /// <summary>A wait of the show's delay (kept with the others).</summary>
    internal SecondsWait DelayWait() => WaitSeconds(delay);

    protected override void OnStart()
    {
        if (autoCreateAnimationObject && GetComponent<AnimatedDisplayObject>() == null && GetComponent<AnimatedObject>() == null)
            AddComponent<AnimatedObject>();
    }

    /// <summary>One phase of a handler as an enumerator that can be started again.</summary>
    sealed class PhaseRun(ObjectAnimationHandler handler, AnimationPhase phase) : IEnumerator
    {
        int _step = -1;
        object? _current;

        public object? Current => _current;

        public bool busy { get; private set; }

        public PhaseRun Restart()
        {
            _step = 0;
            _current = null;
            return this;
        }

        public bool MoveNext()
        {
            if (_step < 0)
            {
                _step = -1;
                _current = null;
                return false;
            }
            object? next;
            busy = true;
            try { next = handler.Step(phase, _step++); }
            finally { busy = false; }
            if (ReferenceEquals(next, PhaseEnd))
            {
                _step = -1;
                _current = null;
                return false;
            }
            if (ReferenceEquals(next, EndAfterFrame))
            {
                _step = -2;
                next = Wait.EndOfFrame;
            }
            _current = next;
            return true;
        }

        public void Reset() => Restart();
    }
}
