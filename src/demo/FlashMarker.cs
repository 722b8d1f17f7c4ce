
namespace Nature.Demo;

using Platform.Core;
using Platform.Rendering;
using Platform.Timeline;
using Platform.Tweens;

/// <summary>A timeline marker that makes a <see cref="FlashOnMarker"/> light up in its colour.</summary>
public class FlashMarker : TimelineMarker
{
    public Color color = Color.white;
}

/// <summary>Flashes its renderer when a <see cref="FlashMarker"/> reaches it, and says so on a label.</summary>
public class FlashOnMarker : Component, INotificationReceiver
{
    public ScreenLabel? label;
    public float fade = 1.2f;

    MeshRenderer? _renderer;
    Color _base;
    int _count;

    protected override void OnCreate()
    {
        _renderer = GetComponent<MeshRenderer>();
        if (_renderer != null) _base = _renderer.color;
    }

    public void OnNotify(TimelinePlayer origin, INotification notification, object? context)
    {
        if (notification is not FlashMarker flash) return;
        _count++;
        if (_renderer != null)
        {
            _renderer.color = flash.color;
            _renderer.TweenColor(_base, fade).SetEase(Ease.In);
        }
        label?.SetText($"marker {notification.id} #{_count} at {flash.time:0.0} s");
    }
}
