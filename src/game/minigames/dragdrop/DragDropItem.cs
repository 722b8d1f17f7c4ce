namespace Vorn.MiniGames;

using Platform.Audio;
using Platform.Core;
using Platform.Physics;

/// <summary>
/// A thing the player carries in the drag-and-drop game. Let go over its drop zone it goes to
/// its target and stays; let go anywhere else it goes back where it came from. It needs a
/// collider on its own object to be taken by.
/// </summary>
public class DragDropItem : Component
{
    /// <summary>Where it must be let go; unset, every release counts as a drop.</summary>
    public Collider? dropArea;
    /// <summary>Where a cancelled drop sends it back to; its parent when the game starts.</summary>
    public Transform? dragSource;
    /// <summary>Where a drop puts it.</summary>
    public Transform? dropTarget;
    /// <summary>Seconds the item takes to fly to its target or back home.</summary>
    public float snapTime;
    public SceneObject? cutSceneDrop;
    public SceneObject? cutSceneCancel;
    public AudioClip? dropClip;
    /// <summary>A selection tick on a successful drop.</summary>
    public bool dropVibration;

    DragDropMG? _game;
    bool _done;

    public void OnInit(DragDropMG game)
    {
        _game = game;
        if (dragSource == null) dragSource = transform.parent;
    }

    public bool IsDone() => _done;

    public DragDropMG? GetGame() => _game;

    public void OnDrop()
    {
        _done = true;
        if (dropClip != null) _game?.PlaySound(dropClip);
        if (dropVibration) _game?.Vibration(StockVibration.Selection);
        EnableCollider(false);
    }

    public void EnableCollider(bool on)
    {
        if (GetComponent<Collider>() is { } c) c.enabled = on;
    }
}
