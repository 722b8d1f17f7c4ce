/*
 * Checks a sneaking mini game whose character advances along a timeline only while the finger is
 * down, and loses when it is held down inside a watcher's view. The constructor builds an inactive
 * template with the character, its path and one detection zone; Run preloads the game, binds the
 * path to the character, hooks up the journal and starts it. Hold, Lift and SneakTo then play the
 * finger, while Zone lets a test switch or move the view. The last test skips Run and puts single
 * wiring faults on the template to see what the configuration check reports.
 */
using System.Numerics;
using Game.Tests.MiniGames.Choices;
using Vorn.MiniGames;

namespace Game.Tests.MiniGames.Sneak;

using Platform.Actions;
using Platform.Animation;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics;
using Platform.Timeline;

/// <summary>
/// A character that sneaks one unit a second along x for ten seconds while the finger is down,
/// past a watcher whose view covers x 2.5 to 3.5.
/// </summary>
public class SneakMGTests : IDisposable
{
    readonly HeadlessHost _host = new(contentRoot: Path.GetTempPath());
    readonly KeepingContainer _container;
    readonly SneakMG _template;
    readonly List<string> _journal = new();
    SneakMG _game = null!;

    public SneakMGTests()
    {
        _container = new SceneObject("Container").AddComponent<KeepingContainer>();
        var root = new SceneObject("Sneak");
        root.SetActive(false);
        _template = root.AddComponent<SneakMG>();
        _template.releaseMode = MiniGame.ReleaseMode.Manual;
        var dog = new SceneObject("Dog");
        dog.transform.SetParent(root.transform, false);
        // The body reaches 0.1 to either side of the character's position, so it touches a view
        // starting at x 2.5 when the position is about 2.4.
        dog.AddComponent<BoxCollider>().size = new Vector3(0.2f);
        _template.player = dog.transform;
        var path = new SceneObject("Path");
        path.transform.SetParent(root.transform, false);
        _template.sneakMovement = path.AddComponent<TimelinePlayer>();
        var asset = new TimelineAsset { duration = 10f };
        // Ten units in ten seconds make path time and x the same number, so tests can reason about
        // positions in seconds. The track's name is the key that Run uses to bind it.
        asset.tracks.Add(new TransformTrack { name = "Dog", position = { new Vector3Key { time = 0, value = Vector3.Zero }, new Vector3Key { time = 10, value = new Vector3(10, 0, 0) } } });
        asset.Prepare();
        _template.sneakMovement.asset = asset;
        var zone = new SceneObject("Goose view");
        zone.transform.SetParent(root.transform, false);
        zone.transform.localPosition = new Vector3(3, 0, 0);
        // The box keeps its default size, and centred on x 3 it spans the 2.5 to 3.5 named above.
        // It has to be a trigger, as the configuration check reports a zone without a trigger
        // volume.
        zone.AddComponent<BoxCollider>().isTrigger = true;
        zone.AddComponent<DetectionZone>();
    }

    public void Dispose() => _host.Dispose();

    SneakMG Run()
    {
        _game = (SneakMG)_container.PreloadMiniGame(_template, 0)!;
        // The binding ties the track called "Dog" to the character of the game about to run. It
        // has to match the track name given in the constructor, or the path would move nothing.
        _game.sneakMovement!.SetBinding("Dog", _game.player!.sceneObject);
        _game.onIntro.AddListener(() => _journal.Add("intro"));
        _game.onStart.AddListener(() => _journal.Add("start"));
        _game.onEnterDetection.AddListener(() => _journal.Add("seen"));
        _game.onExitDetection.AddListener(() => _journal.Add("unseen"));
        _game.onFailed.AddListener(() => _journal.Add("failed"));
        _game.onCompleted.AddListener(() => _journal.Add("completed"));
        _container.Start();
        _host.Step();
        return _game;
    }

    float X => _game.player!.position.X;
    /// <summary>
    /// Before Run there is no game yet, so the template's zone is returned; afterwards it is the
    /// running game's. Inactive objects are included because tests switch the zone off and later
    /// look it up again to switch it on.
    /// </summary>
    SceneObject Zone => ((MiniGame?)_game ?? _template).GetComponentInChildren<DetectionZone>(includeInactive: true)!.sceneObject;

    /// <summary>
    /// The step after the pointer call lets the game see the press before the test goes on.
    /// </summary>
    void Hold() { _host.PointerDown(270, 300); _host.Step(); }
    void Lift() { _host.PointerUp(270, 300); _host.Step(); }

    /// <summary>Holds until the character has come to x, then lifts the finger.</summary>
    void SneakTo(float x)
    {
        Hold();
        // The step limit turns a character that never arrives into a failure showing where it
        // stopped, not an endless loop.
        Assert.True(_host.StepUntil(() => X >= x, 900), $"stuck at {X}");
        Lift();
    }

    [Fact]
    public void The_character_moves_only_while_the_finger_is_down_and_the_end_of_the_path_wins()
    {
        // With the view off, nothing can end the walk but the end of the path.
        Zone.SetActive(false);
        var game = Run();
        Assert.Equal(new[] { "intro", "start" }, _journal);
        _host.StepSeconds(1f);
        Assert.Equal(0f, X);
        SneakTo(1.5f);
        // SneakTo may overshoot its goal by part of a step, so the position actually reached is
        // kept for the comparison.
        float stopped = X;
        _host.StepSeconds(1f);
        Assert.Equal(stopped, X);
        Hold();
        // About 8.5 units are left at one unit a second, so nine seconds reach the end with some
        // to spare.
        _host.StepSeconds(9f);
        Assert.Equal(new[] { "intro", "start", "completed" }, _journal);
        var result = Assert.Single(_container.results);
        Assert.Equal(MiniGameResult.LevelResult.Succeed, result.levelResult);
        Assert.Equal((1.0, -1, 0), (result.score, result.customInt, result.progress));
        Assert.True(game.IsCompleted());
    }

    [Fact]
    public void Walking_into_a_view_while_holding_loses_at_once_and_the_path_stops_there()
    {
        Run();
        Hold();
        Assert.True(_host.StepUntil(() => _container.results.Count > 0, 600));
        // Contact is expected near 2.4, where the front of the character meets the view; the range
        // leaves room for the step in which it is noticed.
        Assert.InRange(X, 2.3f, 2.6f);
        Assert.Equal(new[] { "intro", "start", "seen", "failed" }, _journal);
        var result = Assert.Single(_container.results);
        Assert.Equal(MiniGameResult.LevelResult.Fail, result.levelResult);
        Assert.Equal((0.0, -1, 0), (result.score, result.customInt, result.progress));
        // The finger is still down during this second, so it is the loss and not a lifted finger
        // that keeps the character in place.
        float at = X;
        _host.StepSeconds(1f);
        Assert.Equal(at, X);
        Assert.Equal(TimelinePlayState.Paused, _game.sneakMovement!.state);
    }

    [Theory]
    [InlineData("switched off")]
    [InlineData("moved away")]
    [InlineData("stays")]
    public void A_view_that_comes_over_a_still_character_is_safe_until_the_finger_goes_down_and_leaving_it_first_is_safe(string then)
    {
        // The view has to be off on the way in, or walking to x 3 with the finger down would
        // already lose.
        Zone.SetActive(false);
        Run();
        SneakTo(3f);
        // The watcher wakes up with the character standing in its view: nothing happens.
        Zone.SetActive(true);
        _host.StepFrames(3);
        Assert.True(_game.CheckForDetection());
        Assert.Equal("seen", _journal[^1]);
        _host.StepSeconds(1f);
        Assert.Empty(_container.results);

        if (then == "switched off") Zone.SetActive(false);
        // Five units up clears the character completely, as the view reaches only 0.5 from its
        // centre.
        if (then == "moved away") Zone.transform.position = new Vector3(3, 5, 0);
        // These frames let the game notice that the view has gone before the finger goes down; a
        // press while still seen loses, as the "stays" case shows.
        _host.StepFrames(2);
        Hold();
        _host.StepFrames(5);
        if (then == "stays")
        {
            Assert.Equal(MiniGameResult.LevelResult.Fail, Assert.Single(_container.results).levelResult);
            Assert.Equal(new[] { "intro", "start", "seen", "failed" }, _journal);
            return;
        }
        Assert.Empty(_container.results);
        Assert.Equal(new[] { "intro", "start", "seen", "unseen" }, _journal);
        Assert.True(X > 3f);
    }

    /// <summary>
    /// Stopping the path by hand must not be taken for reaching its end: the one failed result has
    /// to remain the only one, even with the game set to destroy itself.
    /// </summary>
    [Fact]
    public void A_stop_of_the_path_after_a_loss_is_no_win()
    {
        _template.releaseMode = MiniGame.ReleaseMode.AutoDestroy;
        Run();
        Hold();
        Assert.True(_host.StepUntil(() => _container.results.Count > 0, 600));
        var path = _game.sneakMovement!;
        path.Stop();
        _host.StepFrames(5);
        Assert.Equal(MiniGameResult.LevelResult.Fail, Assert.Single(_container.results).levelResult);
        Assert.DoesNotContain("completed", _journal);
    }

    [Fact]
    public void The_path_waits_for_the_intro_and_a_press_during_it_moves_nothing()
    {
        var intro = new SceneObject("Intro");
        intro.transform.SetParent(_template.transform, false);
        // The intro has no tracks and serves only as a one-second wait.
        intro.AddComponent<TimelinePlayer>().asset = new TimelineAsset { duration = 1f };
        _template.cutSceneIntro = intro;
        Zone.SetActive(false);
        Run();
        Assert.Equal(new[] { "intro" }, _journal);
        Hold();
        _host.StepSeconds(0.5f);
        Assert.Equal(0f, X);
        // Together with the half second above this makes 1.1 seconds, just past the intro's end.
        _host.StepSeconds(0.6f);
        Assert.Equal(new[] { "intro", "start" }, _journal);
        // The finger that was already down is no press: the path moves with the next one.
        Assert.Equal(0f, X);
        Lift();
        SneakTo(0.5f);
    }

    /// <summary>
    /// Pairs a fault, applied by the switch in the test below, with the exact message expected. The
    /// empty message of "nothing" stands for a sound template with no problem at all.
    /// </summary>
    public static readonly TheoryData<string, string> Miswirings = new()
    {
        { "nothing", "" },
        { "no player", "no character to sneak (player)" },
        { "no collider", "the character has no collider of its own: no watcher can see it" },
        { "no path", "no path (sneakMovement)" },
        { "no asset", "the path has no timeline (sneakMovement asset)" },
        { "looping", "the path's timeline wraps (Loop): its end is never reached" },
        { "empty intro", "cutSceneIntro has nothing to play" },
        { "no watchers", "no watchers (no detection zone in the game)" },
        { "solid zone", "detection zone 'Goose view' has no trigger volume" },
    };

    [Theory]
    [MemberData(nameof(Miswirings))]
    public void The_configuration_check_names_what_keeps_the_sneak_from_being_won_or_lost(string fault, string problem)
    {
        // The zone is looked up before the fault is applied, since two of the cases act on it.
        var zone = _template.GetComponentInChildren<DetectionZone>(includeInactive: true)!;
        switch (fault)
        {
            case "no player": _template.player = null; break;
            case "no collider": Component.Destroy(_template.player!.GetComponent<BoxCollider>()); break;
            case "no path": _template.sneakMovement = null; break;
            case "no asset": _template.sneakMovement!.asset = null; break;
            case "looping": _template.sneakMovement!.asset!.wrapMode = TimelineWrapMode.Loop; break;
            case "empty intro":
                var empty = new SceneObject("Intro");
                // The object carries no TimelinePlayer, so there is nothing on it for the intro to
                // play.
                _template.cutSceneIntro = empty;
                break;
            case "no watchers": Component.Destroy(zone.sceneObject); break;
            case "solid zone": zone.GetComponent<BoxCollider>()!.isTrigger = false; break;
        }
        // Destroyed components and objects need a frame to be gone, so the check must not run
        // before this step.
        _host.Step();
        var problems = new List<string>();
        _template.CheckConfiguration(problems);
        // The whole list is compared, so a fault that also set off a second message would fail the
        // test.
        Assert.Equal(problem.Length == 0 ? Array.Empty<string>() : new[] { problem }, problems);
    }
}
