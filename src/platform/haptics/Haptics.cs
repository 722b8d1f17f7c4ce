namespace Platform.Haptics;

using Platform.Core;
using Platform.Diagnostics;

/// <summary>The named haptic patterns, in the order and with the numbers the game's vibrations use.</summary>
public enum HapticPattern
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

/// <summary>One haptic the game asked for: a named pattern or a plain vibration, and when.</summary>
public readonly struct HapticCue
{
    /// <summary>The pattern; null for a plain vibration.</summary>
    public readonly HapticPattern? pattern;
    /// <summary>Real time (seconds since start-up) the cue began.</summary>
    public readonly double startTime;
    /// <summary>How long the on-screen cue shows, in real seconds.</summary>
    public readonly float duration;
    /// <summary>How strong the pattern feels, 0 to 1; the on-screen cue grows with it.</summary>
    public readonly float strength;
    /// <summary>How many taps the pattern is made of.</summary>
    public readonly int pulses;

    public HapticCue(HapticPattern? pattern, double startTime, float duration, float strength, int pulses)
    {
        this.pattern = pattern;
        this.startTime = startTime;
        this.duration = duration;
        this.strength = strength;
        this.pulses = pulses;
    }

    public string label => pattern?.ToString() ?? "Vibrate";
}

/// <summary>
/// Haptic feedback. A phone would play the pattern on its motor; on the desktop each request is
/// written to the log at info level and shown as a brief cue on the screen.
/// </summary>
public static class Haptics
{
    /// <summary>Plays a named pattern; <see cref="HapticPattern.None"/> plays nothing. Where patterns
    /// are not available, <paramref name="fallBackToVibration"/> asks for a plain vibration instead;
    /// <paramref name="rumbleControllers"/> also shakes game controllers where there are any.</summary>
    public static void Play(HapticPattern pattern, bool fallBackToVibration = false, bool rumbleControllers = false)
        => Engine.Current?.GetSystem<HapticsSystem>().Play(pattern, fallBackToVibration, rumbleControllers);

    /// <summary>A plain vibration.</summary>
    public static void Vibrate() => Engine.Current?.GetSystem<HapticsSystem>().Vibrate();

    /// <summary>The player's switch: while off, nothing is played (nor logged, nor shown).</summary>
    public static bool enabled
    {
        get => Engine.Current?.GetSystem<HapticsSystem>().enabled ?? true;
        set
        {
            if (Engine.Current is { } e) e.GetSystem<HapticsSystem>().enabled = value;
        }
    }
}

/// <summary>Keeps the haptics the game asked for, for the log and the on-screen cue.</summary>
public sealed class HapticsSystem : EngineSystem
{
    /// <summary>The most recent cues kept for drawing; older ones are dropped.</summary>
    public const int MaxCues = 4;

    static readonly string[] PatternLines = BuildLines();
    readonly HapticCue[] _cues = new HapticCue[MaxCues];
    int _next, _count;

    /// <summary>How many haptics were played since start-up.</summary>
    public int playedCount { get; private set; }

    /// <summary>False while the player has switched vibration off: nothing is played.</summary>
    public bool enabled = true;

    public void Play(HapticPattern pattern, bool fallBackToVibration = false, bool rumbleControllers = false)
    {
        if (pattern == HapticPattern.None || !enabled) return;
        if ((uint)pattern >= (uint)HapticPattern.None)
        {
            Log.Warning($"haptic: unknown pattern {(int)pattern}");
            return;
        }
        // The desktop shows every pattern, so the fall-back to a plain vibration is never needed here.
        Log.Info(PatternLines[(int)pattern]);
        var (strength, pulses) = Feel(pattern);
        Push(new HapticCue(pattern, engine.clock.realtimeSinceStartup, 0.6f, strength, pulses));
    }

    public void Vibrate()
    {
        if (!enabled) return;
        Log.Info("haptic: vibrate");
        Push(new HapticCue(null, engine.clock.realtimeSinceStartup, 0.8f, 1f, 1));
    }

    /// <summary>The last cue played, if any.</summary>
    public HapticCue? latest => _count == 0 ? null : _cues[(_next + MaxCues - 1) % MaxCues];

    /// <summary>Copies the cues still showing at real time <paramref name="now"/>, oldest first; returns how many.</summary>
    public int ActiveCues(double now, Span<HapticCue> into)
    {
        int n = 0;
        for (int i = 0; i < _count && n < into.Length; i++)
        {
            var c = _cues[(_next + MaxCues - _count + i) % MaxCues];
            if (now - c.startTime < c.duration) into[n++] = c;
        }
        return n;
    }

    /// <summary>How strong a pattern feels and how many taps it has.</summary>
    public static (float strength, int pulses) Feel(HapticPattern p) => p switch
    {
        HapticPattern.Selection => (0.3f, 1),
        HapticPattern.Success => (0.6f, 2),
        HapticPattern.Warning => (0.7f, 2),
        HapticPattern.Failure => (0.8f, 3),
        HapticPattern.LightImpact => (0.35f, 1),
        HapticPattern.MediumImpact => (0.6f, 1),
        HapticPattern.HeavyImpact => (0.9f, 1),
        HapticPattern.RigidImpact => (0.75f, 1),
        HapticPattern.SoftImpact => (0.45f, 1),
        _ => (0f, 0),
    };

    void Push(HapticCue cue)
    {
        playedCount++;
        _cues[_next] = cue;
        _next = (_next + 1) % MaxCues;
        if (_count < MaxCues) _count++;
    }

    static string[] BuildLines()
    {
        var lines = new string[(int)HapticPattern.None];
        for (int i = 0; i < lines.Length; i++) lines[i] = "haptic: " + (HapticPattern)i;
        return lines;
    }
}
