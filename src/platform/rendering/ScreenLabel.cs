using System.Numerics;

namespace Platform.Rendering;

using Platform.Core;

public enum TextAlign
{
    Left = 0,
    Center = 1,
    Right = 2,
}

/// <summary>
/// A line of text placed on the screen by a normalized anchor (0,0 bottom-left, 1,1 top-right)
/// plus an offset in logical pixels.
/// </summary>
public class ScreenLabel : Component
{
    public string text = "";
    public float fontSize = 32f;
    public Color color = Color.white;
    public Vector2 anchor = new(0.5f, 0.5f);
    public Vector2 offset;
    public TextAlign alignment = TextAlign.Center;
}
