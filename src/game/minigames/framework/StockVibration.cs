namespace Vorn.MiniGames;

/// <summary>The haptic patterns a mini-game can ask for; each plays the pattern of the same name.</summary>
public enum StockVibration
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
    RigidImpact = 7,
    SoftImpact = 8,
    /// <summary>Plays nothing.</summary>
    None = 9,
}
