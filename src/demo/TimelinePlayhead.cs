using System.Numerics;

namespace Nature.Demo;

using Platform.Core;
using Platform.Timeline;
using Platform.UI;

/// <summary>Slides its canvas element along a bar as a timeline plays: from <see cref="from"/> at the start to <see cref="to"/> at the end.</summary>
public class TimelinePlayhead : Component
{
    public TimelinePlayer? player;
    public float from = -80f;
    public float to = 80f;

    protected override void OnUpdate()
    {
        if (transform is not RectTransform rt || !EngineObject.Alive(player) || player!.duration <= 0) return;
        float t = (float)(player.time / player.duration);
        rt.anchoredPosition = new Vector2(from + (to - from) * t, rt.anchoredPosition.Y);
    }
}
