using System.Numerics;

namespace Nature.TestSupport;

/// <summary>
/// One drag of the autoplayer's finger, as a person makes it: down on a point, a frame to
/// settle, a steady slide to the goal at swipe speed, a frame of rest there, and up. The game
/// strategies start one and step it once a frame until it is done.
/// </summary>
public sealed class DragGesture
{
    enum Phase { None, Down, Sliding, Resting, Up }

    Phase _phase;
    Vector2 _at, _to;
    /// <summary>Keep the finger down at the goal (an aim that needs a moment), when above 0.</summary>
    float _holdAtGoal;
    float _held;

    public bool isBusy => _phase != Phase.None;

    /// <summary>Where the finger is now.</summary>
    public Vector2 position => _at;

    /// <summary>Begins a drag from one screen point to another; the journal gets <paramref name="what"/>.</summary>
    public void Start(AutoplayContext context, Vector2 from, Vector2 to, string what, float holdAtGoal = 0f)
    {
        _at = from;
        _to = to;
        _holdAtGoal = holdAtGoal;
        _held = 0;
        context.Hold(from, what);
        _phase = Phase.Down;
    }

    /// <summary>The goal moves (it follows something on screen).</summary>
    public void Retarget(Vector2 to) => _to = to;

    /// <summary>One frame of the drag; true on the frame the finger is lifted.</summary>
    public bool Step(AutoplayContext context)
    {
        switch (_phase)
        {
            case Phase.Down:
                _phase = Phase.Sliding;
                return false;
            case Phase.Sliding:
                {
                    float step = context.swipeSpeed * 0.6f * Math.Max(context.delta, 1f / 120f);
                    var left = _to - _at;
                    if (left.Length() <= step) { _at = _to; _phase = Phase.Resting; }
                    else _at += Vector2.Normalize(left) * step;
                    context.Move(_at);
                    return false;
                }
            case Phase.Resting:
                _at = _to;
                context.Move(_to);
                _held += context.delta;
                if (_held >= _holdAtGoal) _phase = Phase.Up;
                return false;
            case Phase.Up:
                context.Release();
                _phase = Phase.None;
                return true;
            default:
                return false;
        }
    }

    public void Reset() => _phase = Phase.None;
}
