using System.Numerics;

namespace Nature.Demo;

using Platform.Core;
using Platform.Diagnostics;
using Platform.UI;

/// <summary>
/// Puts a finger on a UI element after a while and keeps it there, so a picture of the demo
/// can show a button being held. Off while <see cref="pressAfterSeconds"/> is negative.
/// </summary>
public class DemoTouch : Component
{
    public RectTransform? target;
    public float pressAfterSeconds = -1f;

    bool _down;

    protected override void OnUpdate()
    {
        if (_down || target == null || pressAfterSeconds < 0 || Clock.time < pressAfterSeconds) return;
        _down = true;
        var point = target.LocalPointToScreenPoint(target.rect.center);
        Engine.Require().input.PointerDown(point);
        Log.Info($"demo: finger held on '{target.name}' at {point}");
    }
}
