namespace Vorn.MiniGames;

using Platform.Core;
using Platform.Events;

/// <summary>
/// Something in front of the first-person character that the player can touch in the reach
/// game: a thing to tend (a thirsty flower) or a prickly one that hurts a little. Its collider
/// is what the finger hits; <see cref="reach"/> is where the hand goes.
/// </summary>
public class ReachSpot : Component
{
    public bool prickly;
    /// <summary>Where the hand reaches to; none: the hand target on this object.</summary>
    public IKHandTarget? reach;
    /// <summary>Seconds the hand stays there before it comes back.</summary>
    public float holdSeconds = 0.6f;
    /// <summary>Invoked when the hand arrives.</summary>
    public EventList onReached = new();

    bool _tended;

    public bool IsTended() => _tended;

    public IKHandTarget? GetReach() => reach != null ? reach : GetComponent<IKHandTarget>();

    internal void Tend()
    {
        _tended = true;
        onReached.Invoke();
    }
}
