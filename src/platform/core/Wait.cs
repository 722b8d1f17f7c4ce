namespace Platform.Core;

/// <summary>Anything a routine can wait on until it reports done (loads, tweens, players).</summary>
public interface IWaitable
{
    bool isDone { get; }
}

/// <summary>The things a routine can yield. Yielding null waits for the next frame.</summary>
public static class Wait
{
    /// <summary>Resume in the next frame (the same as yielding null).</summary>
    public static readonly object? NextFrame = null;

    /// <summary>Resume at the end of this frame, after drawing.</summary>
    public static readonly EndOfFrameWait EndOfFrame = new();

    /// <summary>Resume once this many scaled seconds have passed (stops while time scale is 0).</summary>
    public static SecondsWait Seconds(float seconds) => new(seconds, realtime: false);

    /// <summary>Resume once this many real seconds have passed, whatever the time scale.</summary>
    public static SecondsWait RealSeconds(float seconds) => new(seconds, realtime: true);

    public static ConditionWait Until(Func<bool> condition) => new(condition, untilTrue: true);
    public static ConditionWait While(Func<bool> condition) => new(condition, untilTrue: false);
}

public sealed class EndOfFrameWait
{
    internal EndOfFrameWait() { }
}

/// <summary>A wait of a number of seconds; can be kept and yielded again.</summary>
public sealed class SecondsWait(float seconds, bool realtime)
{
    public readonly float seconds = seconds;
    public readonly bool realtime = realtime;
}

public sealed class ConditionWait(Func<bool> condition, bool untilTrue)
{
    public readonly Func<bool> condition = condition;
    public readonly bool untilTrue = untilTrue;
    public bool ShouldResume() => condition() == untilTrue;
}
