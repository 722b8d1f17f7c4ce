using System.Collections;
using System.Numerics;

namespace Vorn.MiniGames;

using Platform.Core;
using Platform.Scenes;

/// <summary>
/// An item of the sorting game: a tick under the finger when it is taken, a soft bump when it is
/// put down, and a little swell when its line or the whole board is complete.
/// </summary>
public class SimpleSortItem : Component
{
    public const float PULSE_SCALE = 1.1f;

    MiniGameContainer? _cointainer;

    protected override void OnCreate() => _cointainer = Scenes.FindFirst<MiniGameContainer>();

    public void OnGrab() => _cointainer?.Vibration(StockVibration.Selection);

    public void OnRelease() => _cointainer?.Vibration(StockVibration.SoftImpact);

    public void OnRowComplete() => StartRoutine(_Pulse(), nameof(_Pulse));

    public void OnAllComplete() => StartRoutine(_Pulse(), nameof(_Pulse));

    IEnumerator _Pulse()
    {
        yield return Wait.Seconds(0.1f + (float)GameRandom.current.NextDouble() * 0.2f);
        transform.localScale = new Vector3(PULSE_SCALE);
        _cointainer?.Vibration(StockVibration.SoftImpact);
        yield return Wait.Seconds(0.2f + (float)GameRandom.current.NextDouble() * 0.1f);
        transform.localScale = Vector3.One;
    }
}
