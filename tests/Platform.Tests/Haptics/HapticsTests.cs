/*
 * Drives the static Haptics calls and reads the result back from the host engine's HapticsSystem:
 * the latest cue, the play count, the log and the cues still showing. Time moves only through the
 * host's steps, so each cue's age follows from the step lengths. xUnit builds a new instance per
 * test, which gives each one its own host and an empty cue history.
 */
namespace Platform.Tests.Haptics;

using Platform.Diagnostics;
using Platform.Haptics;
using Platform.Hosting;
using Platform.Storage;

public class HapticsTests : IDisposable
{
    readonly HeadlessHost _host = new(contentRoot: Path.GetTempPath());
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Patterns_carry_the_numbers_the_game_uses()
    {
        string[] names = { "Selection", "Success", "Warning", "Failure", "LightImpact", "MediumImpact", "HeavyImpact", "RigidImpact", "SoftImpact", "None" };
        // An undefined value prints as its digits, so a shifted number fails here just as a
        // renamed member does.
        for (int i = 0; i < names.Length; i++) Assert.Equal(names[i], ((HapticPattern)i).ToString());
    }

    [Fact]
    public void Each_haptic_is_logged_and_shown_as_a_brief_cue_and_none_plays_nothing()
    {
        Haptics.Play(HapticPattern.None);
        var sys = _host.engine.GetSystem<HapticsSystem>();
        Assert.Null(sys.latest);

        Haptics.Play(HapticPattern.Success, fallBackToVibration: true);
        _host.Step(0.2f);
        Haptics.Vibrate();
        Assert.Contains("haptic: Success", _host.log.Messages(LogLevel.Info));
        Assert.Contains("haptic: vibrate", _host.log.Messages(LogLevel.Info));
        Assert.Equal(2, sys.playedCount);

        Span<HapticCue> cues = stackalloc HapticCue[HapticsSystem.MaxCues];
        double now = _host.engine.clock.realtimeSinceStartup;
        Assert.Equal(2, sys.ActiveCues(now, cues));
        Assert.Equal((HapticPattern?)HapticPattern.Success, cues[0].pattern);
        Assert.Equal("Vibrate", cues[1].label);

        // The pattern's cue has gone after its time; the later vibration still shows.
        _host.Step(0.5f);
        now = _host.engine.clock.realtimeSinceStartup;
        // The pattern is now 0.7 s old and the vibration 0.5 s.
        Assert.Equal(1, sys.ActiveCues(now, cues));
        Assert.Null(cues[0].pattern);
        _host.Step(1f);
        Assert.Equal(0, sys.ActiveCues(_host.engine.clock.realtimeSinceStartup, cues));

        // Only the latest few are kept.
        for (int i = 0; i < 9; i++) Haptics.Play((HapticPattern)i);
        Assert.Equal(HapticsSystem.MaxCues, sys.ActiveCues(_host.engine.clock.realtimeSinceStartup, cues));
        Assert.Equal((HapticPattern?)HapticPattern.SoftImpact, sys.latest!.Value.pattern);
        // Values 0 to 8 were played and the oldest left is 5, so four remain: 5, 6, 7 and 8,
        // oldest first.
        Assert.Equal((HapticPattern?)HapticPattern.MediumImpact, cues[0].pattern);
    }
}
