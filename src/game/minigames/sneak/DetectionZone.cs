
namespace Vorn.MiniGames;

using Platform.Core;
using Platform.Physics;
using Platform.Scenes;

/// <summary>
/// A watcher's view: a trigger volume that tells the sneaking game when its character comes in
/// and goes out. Only the character's own collider counts (not one on a child). A view that is
/// switched off (the watcher dozes off again) stops seeing the character there and then.
/// </summary>
public class DetectionZone : Component, ITriggerListener
{
    SneakMG? _sneakMg;
    Transform? _player;
    bool _resolved;

    protected override void OnStart() => Resolve();

    /// <summary>
    /// Finds the game and its character once. A zone first switched on with the character
    /// already inside hears of it in the physics step before its start, so it looks then.
    /// </summary>
    void Resolve()
    {
        if (_resolved) return;
        _resolved = true;
        _sneakMg = Scenes.FindFirst<SneakMG>();
        if (_sneakMg == null) return;
        _player = _sneakMg.player;
        if (_player == null) _sneakMg = null;
    }

    public void OnTriggerEnter(Collider other)
    {
        Resolve();
        if (EngineObject.Alive(_sneakMg) && other.transform == _player) _sneakMg!.OnNotifyDetection(this, true);
    }

    public void OnTriggerExit(Collider other)
    {
        if (EngineObject.Alive(_sneakMg) && other.transform == _player) _sneakMg!.OnNotifyDetection(this, false);
    }

    // A switched-off zone hears no more of its trigger, so it lets go of the character itself.
    protected override void OnDisable()
    {
        if (EngineObject.Alive(_sneakMg)) _sneakMg!.OnNotifyDetection(this, false);
    }
}
