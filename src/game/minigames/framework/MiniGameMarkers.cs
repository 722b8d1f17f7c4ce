
namespace Vorn.MiniGames;

using Platform.Timeline;

/// <summary>A timeline marker that hands a state (a number and a text) to the mini-game.</summary>
public class MiniGameStateMarker : TimelineMarker
{
    public int intState;
    public string stringState = "";
}

/// <summary>A timeline marker that plays a haptic pattern through the mini-game.</summary>
public class VibrationMarker : TimelineMarker
{
    public StockVibration vibration = StockVibration.None;
}

/// <summary>A timeline marker after which the mini-game no longer waits for its cut-scene.</summary>
public class CutsceneDoneMarker : TimelineMarker
{
}
