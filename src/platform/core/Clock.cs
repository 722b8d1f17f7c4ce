namespace Platform.Core;

/// <summary>
/// Frame clock. Scaled time stops when <see cref="timeScale"/> is 0; unscaled and real time
/// keep running. The host feeds real deltas; headless hosts feed exact ones.
/// </summary>
public sealed class FrameClock
{
    public const float MaxDelta = 1f / 3f;

    public float timeScale = 1f;
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public double timeAsDouble { get; private set; }
    public double unscaledTimeAsDouble { get; private set; }
    public double realtimeSinceStartup { get; private set; }
    public int frameCount { get; private set; }

    /// <summary>UTC wall time at start-up; <see cref="utcNow"/> advances with real time from here.</summary>
    public DateTime startUtc = DateTime.UtcNow;
    /// <summary>When set, the wall clock is read from this function instead (real desktop clock).</summary>
    public Func<DateTime>? utcSource;

    public DateTime utcNow => utcSource != null ? utcSource() : startUtc.AddSeconds(realtimeSinceStartup);

    internal void Advance(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        frameCount++;
        unscaledDeltaTime = realDelta;
        deltaTime = Math.Min(realDelta, MaxDelta) * Math.Max(0f, timeScale);
        timeAsDouble += deltaTime;
        unscaledTimeAsDouble += realDelta;
        realtimeSinceStartup += realDelta;
    }
}

/// <summary>Static access to the running engine's clock.</summary>
public static class Clock
{
    static FrameClock C => Engine.Require().clock;

    public static float deltaTime => C.deltaTime;
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    public static float time => (float)C.timeAsDouble;
    public static double timeAsDouble => C.timeAsDouble;
    public static float unscaledTime => (float)C.unscaledTimeAsDouble;
    public static double unscaledTimeAsDouble => C.unscaledTimeAsDouble;
    public static float realtimeSinceStartup => (float)C.realtimeSinceStartup;
    public static int frameCount => C.frameCount;
    public static DateTime utcNow => C.utcNow;

    public static float timeScale
    {
        get => C.timeScale;
        set => C.timeScale = Math.Max(0f, value);
    }
}
