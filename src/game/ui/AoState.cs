namespace Vorn.UI;

/// <summary>Where a view or prop is in its show/hide cycle.</summary>
public enum AoState
{
    /// <summary>Hidden; also what an inactive object reports.</summary>
    Inactive = 0,
    /// <summary>The show animation is running.</summary>
    Show = 1,
    /// <summary>Fully shown; the looping active animation, if any, is running.</summary>
    Active = 2,
    /// <summary>The hide animation is running.</summary>
    Hide = 3,
}
