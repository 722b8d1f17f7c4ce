using System.Numerics;
using Platform;

namespace Nature.Demo;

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
