using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scenes;
using Vorn.MiniGames;

/// <summary>Keeps the object under the pointer, at the depth it had from the mini-game's camera when it was first seen.</summary>
public class FollowMouse : Component
{
    public const float DEFAULT_DISTANCE = 5f;

    protected Camera? _cam;
    protected float _distance = DEFAULT_DISTANCE;

    protected override void OnUpdate()
    {
        if (_cam != null && _cam.isAlive)
        {
            var ray = _cam.ScreenPointToRay(Input.pointerPosition);
            // Measured from the eye, so the object keeps its distance from the camera.
            transform.position = _cam.orthographic ? ray.GetPoint(_distance) : _cam.transform.position + ray.direction * _distance;
            return;
        }
        _cam = Scenes.FindFirst<MiniGame>()?.GetActiveCamera();
        if (_cam != null) _distance = Vector3.Distance(_cam.transform.position, transform.position);
    }
}
