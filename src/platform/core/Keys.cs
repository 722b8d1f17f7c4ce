namespace Platform.Core;

/// <summary>
/// The keys of a physical keyboard the game listens to besides typed text. Letters, digits and
/// other printable characters arrive as typed characters; Escape is the back key.
/// </summary>
public enum Key
{
    Backspace = 0,
    Enter = 1,
    Tab = 2,
    Delete = 3,
    Left = 4,
    Right = 5,
    Up = 6,
    Down = 7,
    Home = 8,
    End = 9,
    /// <summary>Reloads the content while an author works on it.</summary>
    F5 = 10,
}
