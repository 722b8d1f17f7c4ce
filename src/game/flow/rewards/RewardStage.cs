using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;

/// <summary>
/// The little stage of a reward offer: a 3D object that stands in front of the camera, facing
/// it, right behind a window of the offer's UI, sized so that <see cref="height"/> world units
/// of it fill the window's height on any screen. It follows the camera every frame.
/// </summary>
public class RewardStage : Component
{
    /// <summary>The part of the offer's UI the stage shows through.</summary>
    public RectTransform? window;
    /// <summary>How far in front of the camera it stands, in world units.</summary>
    public float depth = 3f;
    /// <summary>The height of the stage's content, in its own units, that fills the window.</summary>
    public float height = 1f;

    protected override void OnEnable() => Place();

    protected override void OnUpdate() => Place();

    void Place()
    {
        var cam = Camera.drawing ?? Camera.main;
        if (cam == null || window == null) return;
        var r = window.rect;
        var centre = window.LocalPointToScreenPoint(r.center);
        var top = window.LocalPointToScreenPoint(new Vector2(r.center.X, r.yMax));
        var at = cam.ScreenPointToRay(centre).GetPoint(depth);
        var up = cam.ScreenPointToRay(top).GetPoint(depth);
        float scale = 2f * Vector3.Distance(at, up) / Math.Max(0.01f, height);
        transform.position = at;
        transform.rotation = cam.transform.rotation;
        var parent = transform.parent?.lossyScale ?? Vector3.One;
        transform.localScale = new Vector3(scale / Math.Max(1e-6f, parent.X), scale / Math.Max(1e-6f, parent.Y), scale / Math.Max(1e-6f, parent.Z));
    }
}
