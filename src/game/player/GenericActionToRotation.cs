using System.Numerics;
using Platform.Core;
using Vorn.MiniGames;

/// <summary>
/// Spins a prop with the player's effort in the fill game: each action sets the spin's power to
/// the action's intensity; once the player stops, the power runs down at 10 per second.
/// </summary>
public class GenericActionToRotation : Component
{
    public const float DECAY_PER_SECOND = 10f;

    public GenericMG? game;
    /// <summary>Degrees about the object's own axes, per second at power 0.1.</summary>
    public Vector3 rotation;

    protected float _lastActionPower;
    protected bool _active;

    public float GetPower() => _lastActionPower;

    protected override void OnStart()
    {
        if (game == null) return;
        game.onActive.AddListener(OnAction);
        game.onIdle.AddListener(OnIdle);
    }

    public void OnAction()
    {
        _active = true;
        if (game != null) _lastActionPower = game.GetLastActionIntensity();
    }

    public void OnIdle() => _active = false;

    protected override void OnUpdate()
    {
        float dt = Clock.deltaTime;
        if (!_active)
        {
            _lastActionPower -= dt * DECAY_PER_SECOND;
            if (_lastActionPower < 0f)
            {
                _lastActionPower = 0f;
                return;
            }
        }
        if (_lastActionPower > 0f) transform.Rotate(rotation * dt * _lastActionPower * 10f);
    }

    protected override void OnDestroy()
    {
        if (game == null) return;
        game.onActive.RemoveListener(OnAction);
        game.onIdle.RemoveListener(OnIdle);
    }
}
