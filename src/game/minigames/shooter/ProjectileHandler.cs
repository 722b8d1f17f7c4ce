using System.Collections;

namespace Vorn.MiniGames;

using Platform.Core;
using Platform.Tweens;

/// <summary>
/// A projectile of the shooter (a drop, a stone, an arrow): a target's "fired upon" event list
/// calls <see cref="Fire"/> with the target, and it flies from where it is to the target over
/// the target's flight time.
/// </summary>
public class ProjectileHandler : Component
{
    public void Fire(ShooterTarget target) => StartRoutine(_Fire(target), nameof(_Fire));

    IEnumerator _Fire(ShooterTarget target)
    {
        transform.SetParent(null, true);
        transform.LookAt(target.transform.position);
        var to = (target.projectilePlaceholder ?? target.transform).position;
        transform.TweenPosition(to, target.delay).SetEase(Ease.Linear);
        yield return Wait.Seconds(target.delay);
        yield return Wait.EndOfFrame;
    }
}
