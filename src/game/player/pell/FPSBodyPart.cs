namespace Pell;

/// <summary>The parts of the first-person character's body that can be hidden one by one.</summary>
public enum FPSBodyPart
{
    Body = 0,
    Head = 1,
    Arms = 2,
    Legs = 3,
}
