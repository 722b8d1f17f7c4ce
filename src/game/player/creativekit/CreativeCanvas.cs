namespace CreativeKit;

using System.Numerics;
using Platform.Core;
using Platform.UI;

/// <summary>Converts screen points into the units of its canvas's reference resolution.</summary>
public class CreativeCanvas : Component
{
    protected CanvasScaler? _scaler;

    protected override void OnCreate() => _scaler = GetComponent<CanvasScaler>();

    public Vector3 ScreenToCanvas(Vector3 pos)
    {
        if (_scaler == null) return pos;
        return pos * (_scaler.referenceResolution.X / Math.Max(1, Screen.width));
    }
}
