/*
 * Plays SteerSomethingMG through simulated pointer input and fixed frames, and checks steering,
 * edge vibrations, the ride's end and the configuration check. The constructor wires a template
 * with a target, a steering object and a three-second ride. A test first changes the template,
 * then calls Run, which preloads the game, attaches the journal and starts it. After that the
 * tests read the running game and the container's recorded results and vibrations. The
 * configuration test works on the template directly and starts no game.
 */
using System.Numerics;
using Game.Tests.MiniGames.Choices;
using Vorn.MiniGames;

namespace Game.Tests.MiniGames.Steer;

using Platform.Actions;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Timeline;

public class SteerSomethingMGTests : IDisposable
{
    readonly HeadlessHost _host = new(contentRoot: Path.GetTempPath(), width: 2048, height: 1536);
    readonly KeepingContainer _container;
    readonly SteerSomethingMG _template;
    readonly List<string> _journal = new();
    SteerSomethingMG _game = null!;

    public SteerSomethingMGTests()
    {
        _container = new SceneObject("Container").AddComponent<KeepingContainer>();
        _container.stockCamera = new SceneObject("Camera").AddComponent<Camera>();
        var root = new SceneObject("Steer");
        root.SetActive(false);
        _template = root.AddComponent<SteerSomethingMG>();
        _template.releaseMode = MiniGame.ReleaseMode.Manual;
        var target = new SceneObject("Raft");
        target.transform.SetParent(root.transform, false);
        // The depth of 3 lets a test show that steering leaves z alone.
        target.transform.localPosition = new Vector3(0, 0, 3);
        _template.target = target.transform;
        var steer = new SceneObject("Handlebar");
        steer.transform.SetParent(target.transform, false);
        // A start angle other than zero shows whether turning about z disturbs y and whether the
        // snap back returns to the start pose.
        steer.transform.localEulerAngles = new Vector3(0, 20, 0);
        _template.steer = steer.transform;
        _template.steerRotation = new Vector3(0, 0, 1);
        var ride = new SceneObject("Ride");
        ride.transform.SetParent(root.transform, false);
        ride.AddComponent<TimelinePlayer>().asset = new TimelineAsset { duration = 3f };
        _template.mainCutscene = ride;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Template settings must be made before this call, since the game is preloaded from the
    /// template here. The listeners go on between preload and start, otherwise the "start" entry
    /// would be missed. The closing step gives the game its first frame.
    /// </summary>
    SteerSomethingMG Run()
    {
        _game = (SteerSomethingMG)_container.PreloadMiniGame(_template, 0)!;
        _game.onStart.AddListener(() => _journal.Add("start"));
        _game.onFirstTouch.AddListener(() => _journal.Add("first touch"));
        _game.onPress.AddListener(() => _journal.Add("press"));
        _game.onRelease.AddListener(() => _journal.Add("release"));
        _container.Start();
        _host.Step();
        return _game;
    }

    /// <summary>
    /// These helpers read `_game`, which is null until Run has been called, and look at the running
    /// game's own parts.
    /// </summary>
    TimelinePlayer Ride => _game.mainCutscene!.GetComponent<TimelinePlayer>()!;
    float X => _game.target!.position.X;
    int Knocks => _container.vibrations.Count(v => v is StockVibration.LightImpact or StockVibration.SoftImpact);

    /// <summary>
    /// One second at 100 pixels gives 100 x 0.5 x 0.01 = 0.5 units. A limit of 5 leaves that
    /// untouched, while a limit of 0.3 cuts it to 0.3.
    /// </summary>
    [Theory]
    [InlineData(5f, 0.5f)]
    [InlineData(0.3f, 0.3f)]
    public void Holding_the_finger_100_pixels_right_of_where_it_went_down_drifts_the_target_until_the_limit(float limit, float expected)
    {
        _template.maxSideDistance = limit;
        var game = Run();
        Assert.Equal(0.5f, game.GetMovementFactor(), 4);
        Assert.Equal(new[] { "start" }, _journal);
        // The ride waits for the first touch, and that touch is the first press.
        _host.StepFrames(10);
        Assert.Equal(TimelinePlayState.Stopped, Ride.state);
        _host.PointerDown(1000, 500);
        _host.Step();
        Assert.Equal(new[] { "start", "first touch", "press" }, _journal);
        Assert.Equal(TimelinePlayState.Playing, Ride.state);
        _host.PointerMove(1100, 500);
        _host.StepFrames(60);
        // 100 pixels x 0.5 x 0.01 per second, for the 60 frames the finger was away.
        Assert.Equal(expected, X, 3);
        // With the finger back where it went down the offset is zero, so the target stays where it
        // drifted to and does not return to the middle.
        _host.PointerMove(1000, 500);
        _host.StepFrames(30);
        Assert.Equal(expected, X, 3);
        Assert.Equal(3f, _game.target!.position.Z);
        // 200 pixels to the left for half a second is 200 x 0.5 x 0.01 x 0.5 = 0.5 units back,
        // ending at 0 or at -0.2, both inside their limits.
        _host.PointerMove(800, 500);
        _host.StepFrames(30);
        Assert.Equal(expected - 0.5f, X, 3);
    }

    [Fact]
    public void Near_a_side_limit_the_phone_knocks_every_tenth_to_four_tenths_of_a_second_until_the_target_is_back()
    {
        _template.edgeStart = 4.8f;
        var game = Run();
        _host.PointerDown(1000, 500);
        _host.Step();
        Assert.Equal(0, Knocks);
        // The target is set straight into the band between edgeStart 4.8 and the limit of 5; the
        // finger rests at its press point, so no drift moves it on.
        game.target!.position = new Vector3(4.9f, 0, 3);
        _host.Step();
        Assert.True(game.IsEdgeVibrating());
        Assert.Equal(1, Knocks);
        _host.StepSeconds(2f);
        // The first knock comes at once. In the next two seconds gaps of 0.4 s give 5 more and
        // gaps of 0.1 s give 20.
        Assert.InRange(Knocks, 1 + 5, 1 + 20);
        Assert.True(_container.vibrations.All(v => v is StockVibration.LightImpact or StockVibration.SoftImpact));
        game.target.position = new Vector3(4.7f, 0, 3);
        // 0.45 s outlasts the longest gap of 0.4 s, so a wait already running has ended before the
        // knocks are counted.
        _host.StepSeconds(0.45f);
        Assert.False(game.IsEdgeVibrating());
        int after = Knocks;
        _host.StepSeconds(1f);
        Assert.Equal(after, Knocks);
    }

    [Fact]
    public void The_steering_object_turns_with_the_finger_and_snaps_back_on_release_or_at_once_on_a_new_press()
    {
        _template.snapBackDuration = 0.1f;
        var game = Run();
        var steer = game.steer!;
        _host.PointerDown(1000, 500);
        _host.Step();
        // Turns by the finger's travel in the frame x factor x frame time, about its own z.
        _host.PointerMove(1240, 500);
        _host.Step();
        // 240 x 0.5 / 60 = 2 degrees about z, with y still at its 20.
        Assert.Equal(240 * 0.5f / 60f, steer.localEulerAngles.Z, 2);
        Assert.Equal(20f, steer.localEulerAngles.Y, 2);
        _host.PointerUp(1240, 500);
        // Seven frames are about 0.117 s, just past the snap back of 0.1 s.
        _host.StepFrames(7);
        // Adding 180, wrapping and taking 180 off again maps the angle to -180..180, so 359.999
        // counts as nearly 0 and not as a full turn away.
        Assert.Equal(0f, MathUtil.Wrap360(steer.localEulerAngles.Z + 180) - 180, 2);
        Assert.Equal(new[] { "start", "first touch", "press", "release" }, _journal);

        // Pressed again half way back: at the start angles in the press frame.
        _host.PointerDown(1000, 500);
        _host.Step();
        // 600 pixels in one frame turn it by 600 x 0.5 / 60 = 5 degrees; three frames after the
        // release, half of the 0.1 s snap back has passed.
        _host.PointerMove(1600, 500);
        _host.Step();
        _host.PointerUp(1600, 500);
        _host.StepFrames(3);
        Assert.NotEqual(0f, steer.localEulerAngles.Z, 1);
        _host.PointerDown(1600, 500);
        _host.Step();
        Assert.Equal(0f, MathUtil.Wrap360(steer.localEulerAngles.Z + 180) - 180, 3);
        // Ten more frames outlast what was left of the snap back, so a blend that was still
        // running would show up as a moved angle.
        _host.StepFrames(10);
        Assert.Equal(0f, MathUtil.Wrap360(steer.localEulerAngles.Z + 180) - 180, 3);
    }

    /// <summary>
    /// The cases are a ride that ends the game, one that does not, and one that plays from the
    /// start without waiting for a touch.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_end_of_the_ride_wins_unless_it_is_told_not_to_end_the_game(bool triggersEnd, bool startAtOnce)
    {
        _template.triggersEnd = triggersEnd;
        _template.waitForFirstTouch = !startAtOnce;
        var game = Run();
        Assert.Equal(startAtOnce ? TimelinePlayState.Playing : TimelinePlayState.Stopped, Ride.state);
        _host.PointerDown(1000, 500);
        _host.Step();
        // 3.1 s passes the end of the three-second timeline.
        _host.StepSeconds(3.1f);
        if (!triggersEnd)
        {
            Assert.Empty(_container.results);
            Assert.True(game.IsRunning());
            return;
        }
        var result = Assert.Single(_container.results);
        Assert.Equal(MiniGameResult.LevelResult.Succeed, result.levelResult);
        Assert.Equal((1.0, -1, 0), (result.score, result.customInt, result.progress));
        Assert.False(game.IsRunning());
    }

    /// <summary>
    /// The first string picks the case in the switch below, the second is the exact message
    /// expected. "nothing" matches no case and so checks that the untouched template reports no
    /// problem.
    /// </summary>
    public static readonly TheoryData<string, string> Miswirings = new()
    {
        { "nothing", "" },
        { "no target", "nothing to steer (target)" },
        { "no sensitivity", "moveSensitivity is 0: the finger moves nothing" },
        { "no room", "maxSideDistance is 0: there is no room to steer" },
        { "edge beyond", "edgeStart 6 lies beyond maxSideDistance 5: the edge is never felt" },
        { "no ride", "no ride (mainCutscene)" },
        { "no asset", "the ride's timeline player has no timeline (asset)" },
        { "empty ride", "mainCutscene has nothing to play (no timeline, graph or action list)" },
        { "never ends", "triggersEnd is off: the ride never ends by itself" },
    };

    [Theory]
    [MemberData(nameof(Miswirings))]
    public void The_configuration_check_names_what_keeps_the_ride_from_being_steered_or_ending(string fault, string problem)
    {
        _template.edgeStart = 4.8f;
        switch (fault)
        {
            case "no target": _template.target = null; break;
            case "no sensitivity": _template.moveSensitivity = 0; break;
            // edgeStart drops to 0 as well, because 4.8 would lie beyond a limit of 0 and blur
            // which fault is being tested.
            case "no room": _template.maxSideDistance = 0; _template.edgeStart = 0; break;
            case "edge beyond": _template.edgeStart = 6; break;
            case "no ride": _template.mainCutscene = null; break;
            case "no asset": _template.mainCutscene!.GetComponent<TimelinePlayer>()!.asset = null; break;
            case "empty ride": _template.mainCutscene = new SceneObject("Nothing"); break;
            case "never ends": _template.triggersEnd = false; break;
        }
        var problems = new List<string>();
        _template.CheckConfiguration(problems);
        // The whole list is compared, so a second, unexpected message fails the test as surely as
        // a missing one.
        Assert.Equal(problem.Length == 0 ? Array.Empty<string>() : new[] { problem }, problems);
    }
}
