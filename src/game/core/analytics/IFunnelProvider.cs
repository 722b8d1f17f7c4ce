namespace Vorn.Core;

/// <summary>Where the player is in the game flow: the funnel id, its current step and that step's title.</summary>
public interface IFunnelProvider
{
    string GetFunnelId();
    int GetFunnelStep();
    string GetFunnelStepTitle();
    /// <summary>True while moving between steps; no ping is sent meanwhile.</summary>
    bool InTransition();
}

/// <summary>The level events the framework reports.</summary>
public enum LevelTrackingEvent
{
    Start = 0,
    Succeed = 1,
    Fail = 2,
    Skip = 3,
    GiveUp = 4,
    Abort = 5,
}
