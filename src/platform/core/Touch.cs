using System.Numerics;

namespace Platform.Core;

/// <summary>Where a finger is in its life this frame, as it stands at the end of the frame's input.</summary>
public enum TouchPhase
{
    /// <summary>It went down since the last frame and is on the glass.</summary>
    Began,
    /// <summary>It is on the glass and moved since the last frame.</summary>
    Moved,
    /// <summary>It is on the glass and did not move.</summary>
    Stationary,
    /// <summary>It went up since the last frame.</summary>
    Ended,
}

/// <summary>
/// One finger as this frame saw it. <see cref="down"/>, <see cref="held"/> and <see cref="up"/>
/// mean the same as the primary pointer's: went down, is held, went up. A finger changes at most
/// once a frame: a quick tap is a down in one frame and an up in the next.
/// </summary>
public readonly struct Touch
{
    /// <summary>The pointer id the host gave the finger; the mouse is pointer 0.</summary>
    public readonly int id;
    public readonly Vector2 position;
    /// <summary>How far it moved since the last frame; zero in the frame it went down.</summary>
    public readonly Vector2 delta;
    public readonly TouchPhase phase;
    public readonly bool down;
    public readonly bool held;
    public readonly bool up;

    public Touch(int id, Vector2 position, Vector2 delta, TouchPhase phase, bool down, bool held, bool up)
    {
        this.id = id;
        this.position = position;
        this.delta = delta;
        this.phase = phase;
        this.down = down;
        this.held = held;
        this.up = up;
    }

    public override string ToString() => $"pointer {id} {phase} at {position}";
}
