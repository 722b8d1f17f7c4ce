using System.Numerics;

namespace Vorn.MiniGames;

using Platform.Audio;
using Platform.Core;
using Platform.Tweens;

/// <summary>
/// Makes a draggable thing feel picked up and put down: its visual part swells a little while
/// it is held ("OnGrab") and lands with a small squash and a springy bounce: when it is let go
/// ("OnRelease") where it snaps into place at once, or when it has flown into place
/// ("OnSnapped"), or from an event list (<see cref="Bounce"/>). Only the visual child is
/// scaled, so the games can move and scale the item itself as they like.
/// </summary>
public class DragBounce : Component
{
    /// <summary>The part that swells and bounces; the item's first child when unset.</summary>
    public Transform? visual;
    /// <summary>Size while held, as a factor of the visual's own size.</summary>
    public float liftScale = 1.12f;
    /// <summary>How much the visual flattens when it lands.</summary>
    public float squash = 0.22f;
    public float bounceSeconds = 0.45f;
    /// <summary>Bounce when let go (the item is in place at once); else when it has flown into place.</summary>
    public bool bounceOnRelease = true;
    /// <summary>Played through the game when the item is taken and when it lands.</summary>
    public AudioClip? grabClip;
    public AudioClip? landClip;

    Vector3 _rest;
    bool _ready;

    Transform? Visual()
    {
        if (visual == null && transform.childCount > 0) visual = transform.GetChild(0);
        if (visual != null && !_ready)
        {
            _ready = true;
            _rest = visual.localScale;
        }
        return visual;
    }

    public void OnGrab()
    {
        Play(grabClip);
        if (Visual() is not { } v) return;
        v.TweenLocalScale(_rest * liftScale, 0.12f).SetEase(Ease.OutQuad);
    }

    public void OnRelease()
    {
        if (!bounceOnRelease) return;
        Play(landClip);
        Bounce();
    }

    public void OnSnapped()
    {
        if (bounceOnRelease) return;
        Play(landClip);
        Bounce();
    }

    void Play(AudioClip? clip)
    {
        if (clip != null) GetComponentInParent<MiniGame>()?.PlaySound(clip);
    }

    /// <summary>A squash on landing that springs back to the visual's own size.</summary>
    public void Bounce()
    {
        if (Visual() is not { } v) return;
        v.localScale = new Vector3(_rest.X * (1 + squash), _rest.Y * (1 - squash), _rest.Z * (1 + squash));
        v.TweenLocalScale(_rest, bounceSeconds).SetEase(Ease.OutBack, 3f);
    }

    /// <summary>Back to the visual's own size at once.</summary>
    public void Settle()
    {
        if (Visual() is not { } v) return;
        v.KillTweens(TweenKind.Scale);
        v.localScale = _rest;
    }
}
