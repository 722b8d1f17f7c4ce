
namespace Nature.Demo;

using Platform.Core;
using Platform.Rendering;

/// <summary>Shows how long the scene has been running, to see the loop ticking.</summary>
public class FrameCounterLabel : Component
{
    public string prefix = "";

    ScreenLabel? _label;
    int _shownSecond = -1;

    protected override void OnCreate() => _label = GetComponent<ScreenLabel>();

    protected override void OnUpdate()
    {
        if (_label == null) return;
        int s = (int)Clock.time;
        if (s == _shownSecond) return;
        _shownSecond = s;
        _label.SetText($"{prefix}{s} s");
    }
}
