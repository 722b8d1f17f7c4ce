/*
 * Plays the tapping game in rounds and checks its scoring, how the modes end a game, and the
 * configuration check. Rounds fills the template with looping swings and must come before the
 * bed's Run, which makes the playing copy. TapAt then advances time and taps, counting each delay
 * from the previous tap because the next round starts there. Scores are read from the copy,
 * results from the container through the bed. A perfect tap is worth 3, a slightly early or late
 * one 1, and a miss 0.
 */
using Game.Tests.MiniGames.PerfectPress;
using Vorn.MiniGames;
using static Vorn.MiniGames.PerfectTap;

namespace Game.Tests.MiniGames.PerfectTap;

using Platform.Actions;
using Platform.Diagnostics;
using Platform.Timeline;
using Platform.UI;

using Tap = Vorn.MiniGames.PerfectTap;

public class PerfectTapTests : IDisposable
{
    readonly TimingBed<Tap> _bed = new();

    // Seconds into a round's swing at which a tap lands on each state (see Round).
    const float Perfect = 0.6f, OkShort = 0.4f, OkLong = 0.8f, MissShort = 0.1f, MissLong = 1.0f;

    public void Dispose() => _bed.Dispose();

    /// <summary>Rounds whose waiting scene swings through the states: -2, -1 at 0.3 s, 0 at 0.5, 1 at 0.7, 2 at 0.9, looping every 1.2 s.</summary>
    void Rounds(int count)
    {
        // Each round owns a separate timeline, so a test can change or break one round without
        // touching the others.
        var rounds = new PerfectTapStep[count];
        for (int i = 0; i < count; i++)
            rounds[i] = new PerfectTapStep
            {
                cutSceneStart = _bed.Timeline($"Swing {i}", 1.2f, TimelineWrapMode.Loop, (0f, -2), (0.3f, -1), (0.5f, 0), (0.7f, 1), (0.9f, 2)),
                stopStartOnTap = true,
            };
        _bed.template.rounds = rounds;
        _bed.template.requiredArea = _bed.area;
    }

    /// <summary>Each tap this many seconds into its round (without outcome scenes a round starts in the frame of the last tap).</summary>
    void TapAt(params float[] times)
    {
        // Tap leaves the finger's lift for the next step, so the following delay takes it in, and
        // the two frames at the end do so for the last tap. The named delays lie about 0.1 s or
        // more from the nearest marker, so these extra frames do not move a tap into another
        // state.
        foreach (var t in times)
        {
            _bed.host.StepSeconds(t);
            _bed.Tap();
        }
        _bed.host.StepFrames(2);
    }

    /// <summary>
    /// Columns are play mode, fail mode, tap delays, expected result and score; a null result means
    /// the game must still be open. The target is the template's own 5, so in ReachScore two
    /// perfect taps win with 6 and leave the third round unused, while 3 + 1 = 4 keeps the game
    /// going until a miss uses up the last round.
    /// </summary>
    public static readonly TheoryData<PlayMode, FailRoundMode, float[], MiniGameResult.LevelResult?, double> Games = new()
    {
        // Every round hit: the sum of the points.
        { PlayMode.PerfectOkFail, FailRoundMode.Fail, new[] { Perfect, Perfect, Perfect }, MiniGameResult.LevelResult.Succeed, 9 },
        { PlayMode.PerfectOkFail, FailRoundMode.Fail, new[] { OkShort, Perfect, OkLong }, MiniGameResult.LevelResult.Succeed, 5 },
        // The first miss ends the game with the points so far.
        { PlayMode.PerfectOkFail, FailRoundMode.Fail, new[] { Perfect, MissLong }, MiniGameResult.LevelResult.Fail, 3 },
        // A miss plays the round again: three hits are still needed.
        { PlayMode.PerfectOkFail, FailRoundMode.Retry, new[] { MissShort, Perfect, Perfect }, null, 6 },
        { PlayMode.PerfectOkFail, FailRoundMode.Retry, new[] { MissShort, Perfect, Perfect, OkShort }, MiniGameResult.LevelResult.Succeed, 7 },
        // A miss moves on.
        { PlayMode.PerfectOkFail, FailRoundMode.Skip, new[] { MissShort, Perfect, OkLong }, MiniGameResult.LevelResult.Succeed, 4 },
        // Reaching 5 wins at once; misses skip whatever the fail mode says; running out below 5 loses.
        { PlayMode.ReachScore, FailRoundMode.Fail, new[] { Perfect, Perfect }, MiniGameResult.LevelResult.Succeed, 6 },
        { PlayMode.ReachScore, FailRoundMode.Fail, new[] { Perfect, OkShort }, null, 4 },
        { PlayMode.ReachScore, FailRoundMode.Retry, new[] { MissLong, Perfect, Perfect }, MiniGameResult.LevelResult.Succeed, 6 },
        { PlayMode.ReachScore, FailRoundMode.Fail, new[] { Perfect, OkShort, MissLong }, MiniGameResult.LevelResult.Fail, 4 },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void Taps_score_by_the_state_they_land_on_and_the_modes_decide_the_end(PlayMode mode, FailRoundMode fails, float[] taps, MiniGameResult.LevelResult? expected, double score)
    {
        Rounds(3);
        _bed.template.playMode = mode;
        _bed.template.failRoundMode = fails;
        var game = _bed.Run();
        TapAt(taps);
        // The running score is compared even where no result is due, which catches a wrong count
        // in an unfinished game.
        Assert.Equal(score, game.GetScore());
        Assert.Equal(expected, _bed.result?.levelResult);
        if (_bed.result != null) Assert.Equal(score, _bed.result.score);
    }

    [Fact]
    public void The_score_against_a_target_stops_at_the_target()
    {
        Rounds(3);
        _bed.template.playMode = PlayMode.ReachScore;
        var game = _bed.Run();
        var label = RectTransform.CreateObject("Score", null).sceneObject.AddComponent<TextLabel>();
        var score = label.sceneObject.AddComponent<PerfectTapScore>();
        // The display is wired to the playing copy, not the template, since the copy is what
        // counts the points.
        score.game = game;
        score.label = label;
        TapAt(Perfect, Perfect);
        Assert.Equal(6, game.GetScore());
        // Two perfect taps make 6 against a target of 5: the game keeps the 6, and the label shows
        // the smaller of score and target.
        Assert.Equal("5 / 5", label.text);
    }

    [Fact]
    public void The_win_follows_the_last_taps_scene_with_the_success_haptic()
    {
        Rounds(3);
        // Only the last round gets an outcome scene, so the earlier rounds still follow each other
        // at once and the delays given to TapAt stay right.
        _bed.template.rounds[2].cutSceneTapPerfect = _bed.Timeline("Caught", 1f);
        var game = _bed.Run();
        TapAt(Perfect, Perfect, Perfect);
        // The third hit is made, yet the result has to wait for the 1 s scene. Its customInt is
        // then 0, the state of the last tap.
        Assert.Null(_bed.result);
        Assert.True(_bed.host.StepUntil(() => _bed.result != null, 70));
        Assert.Equal((MiniGameResult.LevelResult.Succeed, 9.0, 0), (_bed.result!.levelResult, _bed.result.score, _bed.result.customInt));
        Assert.Contains(StockVibration.Success, _bed.container.vibrations);
    }

    [Fact]
    public void The_progress_parameter_picks_the_first_round()
    {
        Rounds(3);
        // Rounds count from 0, so 2 is the third and last one. A single perfect tap finishes the
        // game, and its 3 points show that the rounds passed over add nothing.
        var game = _bed.Run(progress: 2);
        Assert.Equal(2, game.GetCurrentRound());
        TapAt(Perfect);
        Assert.Equal((MiniGameResult.LevelResult.Succeed, 3.0), (_bed.result!.levelResult, _bed.result.score));
    }

    [Fact]
    public void Taps_outside_the_area_or_during_the_intro_are_ignored()
    {
        Rounds(1);
        _bed.template.cutSceneStartIntro = _bed.Timeline("Intro", 1f);
        var game = _bed.Run();
        _bed.host.StepSeconds(0.5f);
        _bed.Tap();
        // Together with the first 0.5 s, 0.55 s carries time past the 1 s intro, and Perfect adds
        // 0.6 s of swing. A tap on the area would score 3 at this moment, so the 0 comes from the
        // position alone.
        _bed.host.StepSeconds(0.55f + Perfect);
        _bed.host.PointerDown(20, 20);
        _bed.host.Step();
        _bed.host.PointerUp(20, 20);
        Assert.Equal(0, game.GetScore());
        Assert.Null(_bed.result);
    }

    [Fact]
    public void A_tap_at_a_state_outside_the_scale_counts_as_the_nearest_miss()
    {
        _bed.template.requiredArea = _bed.area;
        // The sole marker sets 9 for the whole loop, so the moment of the tap does not matter. The
        // 9 is taken as 2, a miss, and logged as a warning.
        _bed.template.rounds = new[] { new PerfectTapStep { cutSceneStart = _bed.Timeline("Odd", 1f, TimelineWrapMode.Loop, (0f, 9)) } };
        _bed.Run();
        TapAt(0.3f);
        Assert.Equal((MiniGameResult.LevelResult.Fail, 2), (_bed.result!.levelResult, _bed.result.customInt));
        Assert.Contains(_bed.host.log.Messages(LogLevel.Warning), m => m.Contains("state 9, outside -2..2"));
    }

    /// <summary>
    /// Round numbers in the messages count from 0, matching the array index the switch changes. The
    /// target of 10 is just out of reach, as 3 rounds of at most 3 points make 9.
    /// </summary>
    public static readonly TheoryData<string, string> Miswirings = new()
    {
        { "nothing", "" },
        { "no rounds", "no rounds" },
        { "a missing round", "round 1: missing" },
        { "no waiting scene", "round 2: no cut-scene to play while waiting (cutSceneStart)" },
        { "no perfect window", "round 0: no state marker opens the perfect window (state 0)" },
        { "no area", "no place to tap (requiredArea)" },
        { "an unreachable target", "the target score 10 cannot be reached in 3 round(s) of at most 3" },
    };

    [Theory]
    [MemberData(nameof(Miswirings))]
    public void The_check_names_the_one_part_that_keeps_the_rounds_from_being_won(string fault, string problem)
    {
        Rounds(3);
        var t = _bed.template;
        switch (fault)
        {
            case "no rounds": t.rounds = Array.Empty<PerfectTapStep>(); break;
            case "a missing round": t.rounds[1] = null!; break;
            case "no waiting scene": t.rounds[2].cutSceneStart = null; break;
            case "no perfect window": t.rounds[0].cutSceneStart = _bed.Timeline("flat", 1f, TimelineWrapMode.Loop, (0f, 1)); break;
            case "no area": t.requiredArea = null; break;
            case "an unreachable target":
                t.playMode = PlayMode.ReachScore;
                t.targetScore = 10;
                break;
        }
        // The check runs on the template itself, without a playing copy. The whole list is
        // compared, so a fault that sets off a second message fails the case too.
        var problems = new List<string>();
        t.CheckConfiguration(problems);
        Assert.Equal(problem.Length == 0 ? Array.Empty<string>() : new[] { problem }, problems);
    }
}
