using System.Numerics;

namespace Platform.Core;

/// <summary>
/// What the host reports about the pointer each frame. Screen points are in pixels of the
/// logical screen with the origin at the bottom-left corner and y growing upwards.
/// </summary>
public sealed class InputState
{
    public bool pointerDown { get; private set; }
    public bool pointerHeld { get; private set; }
    public bool pointerUp { get; private set; }
    public Vector2 pointerPosition { get; private set; }
    public bool backPressed { get; private set; }
    public int screenWidth { get; private set; } = 540;
    public int screenHeight { get; private set; } = 960;

    // Raw state written by the host between frames.
    bool _rawHeld;
    bool _downLatched, _upLatched, _backLatched;
    Vector2 _rawPosition;

    public void SetScreenSize(int width, int height)
    {
        screenWidth = Math.Max(1, width);
        screenHeight = Math.Max(1, height);
    }

    public void PointerMove(Vector2 p) => _rawPosition = p;

    public void PointerDown(Vector2 p)
    {
        _rawPosition = p;
        if (!_rawHeld) _downLatched = true;
        _rawHeld = true;
    }

    public void PointerUp(Vector2 p)
    {
        _rawPosition = p;
        if (_rawHeld) _upLatched = true;
        _rawHeld = false;
    }

    public void PressBack() => _backLatched = true;

    /// <summary>Takes the latched host input into this frame's state.</summary>
    internal void BeginFrame()
    {
        pointerDown = _downLatched;
        pointerUp = _upLatched;
        // A press and release between two frames still counts as held for that one frame.
        pointerHeld = _rawHeld || (_downLatched && _upLatched);
        pointerPosition = _rawPosition;
        backPressed = _backLatched;
        _downLatched = _upLatched = _backLatched = false;
    }
}

/// <summary>Static access to this frame's pointer and keys.</summary>
public static class Input
{
    static InputState I => Engine.Require().input;

    public static bool pointerDown => I.pointerDown;
    public static bool pointerHeld => I.pointerHeld;
    public static bool pointerUp => I.pointerUp;
    public static Vector2 pointerPosition => I.pointerPosition;
    public static bool backPressed => I.backPressed;
}

public static class Screen
{
    public static int width => Engine.Require().input.screenWidth;
    public static int height => Engine.Require().input.screenHeight;
}
