/*
 * Drives a shooter mini game headlessly through simulated pointer input and checks its aiming,
 * hits, score, result and configuration problems. The constructor wires an inactive template, a
 * test adds targets or aim objects to it, Run preloads and starts the game, and Shoot plays a
 * finger gesture against it. Changes to the template therefore belong before Run, while later
 * checks read the game that Run returns. Events land in one shared journal, so tests can compare
 * their order as well as their presence.
 */
using System.Numerics;
using Game.Tests.MiniGames.Choices;
using Vorn.MiniGames;

namespace Game.Tests.MiniGames.Shooter;

using Platform.Actions;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics;
using Platform.Rendering;
using Platform.UI;

/// <summary>
/// A shooter built in code: the container's stock camera ten units in front of the origin
/// (under the middle of the screen), a crosshair on the game's canvas 200 pixels below the
/// middle, and targets placed by each test.
/// </summary>
public class ShooterMGTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the
    /// constructor creates its first scene object.
    /// </summary>
    readonly HeadlessHost _host = new();
    readonly KeepingContainer _container;
    readonly ShooterMG _template;
    readonly SceneObject _root;
    readonly List<string> _journal = new();
    ShooterMG _game = null!;

    public ShooterMGTests()
    {
        _container = new SceneObject("Container").AddComponent<KeepingContainer>();
        var cam = new SceneObject("Stock camera");
        cam.transform.position = new Vector3(0, 0, -10);
        _container.stockCamera = cam.AddComponent<Camera>();
        _root = new SceneObject("Shooter");
        // The root stays inactive while components are added and wired, so the game does not begin
        // to run half built.
        _root.SetActive(false);
        _template = _root.AddComponent<ShooterMG>();
        // Tests go on reading the game after its result has come in, so it must not be released on
        // its own by then.
        _template.releaseMode = MiniGame.ReleaseMode.Manual;
        var canvas = RectTransform.CreateObject("Canvas", _root.transform);
        canvas.sceneObject.AddComponent<Canvas>();
        var cross = RectTransform.CreateObject("Crosshair", canvas);
        cross.sizeDelta = new Vector2(60, 60);
        cross.anchoredPosition = new Vector2(0, -200);
        _template.targetOverlay = cross;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A sphere target at a world point (a child of the game), with a <see cref="ShooterTarget"/> unless told otherwise.</summary>
    Collider Target(string name, Vector3 at, float delay = 0f, bool shooterTarget = true)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(_root.transform, false);
        o.transform.position = at;
        var c = o.AddComponent<SphereCollider>();
        if (shooterTarget)
        {
            var t = o.AddComponent<ShooterTarget>();
            t.delay = delay;
        }
        // Targets are appended in call order, so the first Target call becomes targets[0]; tests
        // that read targets by index rely on this.
        _template.targets = _template.targets.Append(c).ToArray();
        return c;
    }

    /// <summary>
    /// Listeners are attached between preloading and Start, because one added later would miss the
    /// start event. The single frame after Start is enough for that event to reach the journal.
    /// </summary>
    ShooterMG Run()
    {
        _game = (ShooterMG)_container.PreloadMiniGame(_template, 0)!;
        foreach (var (list, name) in new[] { (_game.onStart, "start"), (_game.onPress, "press"), (_game.onRelease, "release"), (_game.onEnterTarget, "enter"), (_game.onExitTarget, "exit"), (_game.onShootTarget, "shoot"), (_game.onCompleted, "completed") })
            list.AddListener(() => _journal.Add(name));
        // A target without a ShooterTarget gets no listeners here, so it leaves no "fire" or "hit"
        // entry in the journal.
        foreach (var t in _game.GetComponentsInChildren<ShooterTarget>(includeInactive: true))
        {
            var n = t.name;
            t.onFire.AddListener(() => _journal.Add("fire " + n));
            t.onShot.AddListener(() => _journal.Add("hit " + n));
        }
        _container.Start();
        _host.Step();
        return _game;
    }

    Vector2 Crosshair => new(_game.targetOverlay!.position.X, _game.targetOverlay.position.Y);

    /// <summary>Finger down at (270, 100), moved by the offset, held a frame there, then up.</summary>
    void Shoot(Vector2 offset, bool release = true)
    {
        // The crosshair moves by the distance the finger travels and does not jump to it: with
        // offset (0, 200) the finger goes from y 100 to 300 while the crosshair goes from 280 to
        // 480. Offsets of successive calls add up, since the crosshair starts from where the last
        // gesture left it.
        _host.PointerMove(270, 100);
        _host.PointerDown(270, 100);
        _host.Step();
        _host.PointerMove(270 + offset.X, 100 + offset.Y);
        _host.Step();
        _host.Step();
        // With release false the finger stays down, so a test can inspect the aim in mid gesture
        // or send the PointerUp itself.
        if (!release) return;
        _host.PointerUp(270 + offset.X, 100 + offset.Y);
        _host.Step();
    }

    [Fact]
    public void Of_two_targets_under_the_crosshair_the_nearer_is_aimed_at_and_shot()
    {
        Target("Far", new Vector3(0, 0, 4));
        Target("Near", new Vector3(0, 0, 1));
        var game = Run();
        Assert.Equal(new[] { "start" }, _journal);
        // The crosshair starts 200 below the middle, so this offset puts it on the screen centre,
        // where both targets lie on the camera's axis at z 1 and z 4.
        Shoot(new Vector2(0, 200), release: false);
        Assert.Equal(new Vector2(270, 480), Crosshair);
        Assert.Equal("Near", game.GetTarget()!.name);
        _host.PointerUp(270, 300);
        _host.Step();
        // With no delay the hit follows the shot within the same release, and "release" is
        // journaled after both. Only the first seven entries are compared, so whatever follows the
        // release does not matter here.
        Assert.Equal(new[] { "start", "press", "enter", "shoot", "fire Near", "hit Near", "release" }, _journal.Take(7));
        Assert.Equal(1, game.GetScore());
        // The near one is off now: the far one is under the crosshair.
        _host.Step();
        Assert.Equal("Far", game.GetTarget()!.name);
    }

    [Fact]
    public void Letting_go_over_nothing_is_no_shot()
    {
        Target("Flower", new Vector3(2, 2, 0));
        var game = Run();
        // The crosshair ends at y 330, still below the middle, while the flower is up and to the
        // right of it.
        Shoot(new Vector2(0, 50));
        Assert.Equal(new[] { "start", "press", "release" }, _journal);
        Assert.Equal(0, game.GetScore());
    }

    [Fact]
    public void A_target_with_a_two_second_flight_is_hit_two_seconds_after_the_shot_and_then_the_game_is_won()
    {
        Target("Flower", Vector3.Zero, delay: 2f);
        var projectile = new SceneObject("Drop");
        projectile.transform.position = new Vector3(-3, -3, -2);
        var handler = projectile.AddComponent<ProjectileHandler>();
        var game = Run();
        var target = game.targets[0].GetComponent<ShooterTarget>()!;
        // The projectile is launched from the target's own fire event, so its flight and the
        // target's delay start together.
        target.onFire.AddListener(() => handler.Fire(target));
        Shoot(new Vector2(0, 200));
        Assert.Contains("fire Flower", _journal);
        Assert.DoesNotContain("hit Flower", _journal);
        // The collider goes off at the shot and not at the hit, so the target cannot be aimed at
        // again during the flight.
        Assert.False(game.targets[0].enabled);
        _host.StepSeconds(1f);
        // Half way there, looking at the target.
        Assert.Equal(new Vector3(-1.5f, -1.5f, -1), projectile.transform.position, new Vector3Comparer(0.05f));
        // The flight has now lasted about 1.95 seconds, just short of the delay; the 0.1 seconds
        // below carry it past two.
        _host.StepSeconds(0.95f);
        Assert.Empty(_container.results);
        _host.StepSeconds(0.1f);
        Assert.Equal(new[] { "hit Flower", "completed" }, _journal.TakeLast(2));
        Assert.Equal(Vector3.Zero, projectile.transform.position, new Vector3Comparer(0.001f));
        var result = Assert.Single(_container.results);
        Assert.Equal(MiniGameResult.LevelResult.Succeed, result.levelResult);
        Assert.Equal(1, result.score);
        Assert.Equal(-1, result.customInt);
    }

    [Fact]
    public void Three_targets_end_the_game_after_the_third_hit_and_a_target_of_its_own_counts_every_shot()
    {
        Target("Left", new Vector3(-2, 0, 0));
        Target("Middle", Vector3.Zero, shooterTarget: false);
        Target("Right", new Vector3(2, 0, 0));
        var game = Run();
        // Screen distance from the middle column (x 270) to a point two world units to the right.
        // By symmetry, -px reaches Left and a further 2 * px goes from Left to Right.
        var px = _container.stockCamera!.WorldToScreenPoint(new Vector3(2, 0, 0)).X - 270;
        Shoot(new Vector2(-px, 200));
        Shoot(new Vector2(2 * px, 0));
        Assert.Equal(2, game.GetScore());
        Assert.Empty(_container.results);
        // Back to the middle: a target with no ShooterTarget keeps its collider and is hit again.
        Shoot(new Vector2(-px, 0));
        Assert.True(game.targets[1].enabled);
        Assert.Equal(3, Assert.Single(_container.results).score);
        // Middle scored as well, but only a ShooterTarget raises onShot, so two "hit" entries
        // stand beside a score of 3.
        Assert.Equal(new[] { "hit Left", "hit Right" }, _journal.Where(j => j.StartsWith("hit")));
    }

    [Fact]
    public void The_crosshair_stays_on_the_screen()
    {
        var game = Run();
        // 270 + 500 would be 770, which is held at the right edge, 540. The second gesture
        // overshoots left and up, so it ends at x 0 and y 960. The crosshair's centre may reach
        // the very edge, despite its size of 60.
        Shoot(new Vector2(500, 0));
        Assert.Equal(new Vector2(540, 280), Crosshair);
        Shoot(new Vector2(-2000, 2000));
        Assert.Equal(new Vector2(0, 960), Crosshair);
    }

    /// <summary>
    /// With 0.5 per canvas unit, 100 up gives 0.5 * 0.33 * 100 = 16.5 and 100 down gives -50. The
    /// sideways offset of 40 is scaled in full to 20.
    /// </summary>
    [Theory]
    [InlineData(100f, 0.5f * 0.33f * 100f)]
    [InlineData(-100f, -0.5f * 100f)]
    public void The_bow_aim_rises_by_a_third_of_the_scaled_offset_and_sinks_by_all_of_it(float up, float rise)
    {
        var aim = new SceneObject("Aim");
        aim.transform.SetParent(_root.transform, false);
        var bow = new SceneObject("Bow");
        bow.transform.SetParent(aim.transform, false);
        var backdrop = new SceneObject("Backdrop");
        backdrop.transform.SetParent(_root.transform, false);
        backdrop.transform.position = new Vector3(0, 0, 10);
        var wall = backdrop.AddComponent<BoxCollider>();
        wall.size = new Vector3(100, 100, 0.1f);
        _template.aimMode = ShooterMG.AimMode.BowArrow;
        _template.aimRoot = aim.transform;
        _template.bow = bow.transform;
        _template.aimReference = wall;
        // 540 / 960 * 2 * moveModifier = 0.5 per canvas unit.
        _template.moveModifier = 0.5f / (540f / 960f * 2f);
        // Starting from the middle makes the crosshair's offset equal to the finger's, so the
        // expected values follow directly from the offset.
        _template.targetOverlay!.anchoredPosition = Vector2.Zero;
        var game = Run();
        Shoot(new Vector2(40, up), release: false);
        var root = game.aimRoot!;
        Assert.Equal(20f, root.localPosition.X, 3);
        Assert.Equal(rise, root.localPosition.Y, 3);
        Assert.Equal(0f, root.localPosition.Z);
        // The bow only tilts: up or down towards the aimed point, no turn or roll.
        var e = game.bow!.eulerAngles;
        Assert.Equal(0f, e.Y, 2);
        Assert.Equal(0f, e.Z, 2);
        var toward = Vector3.Transform(Vector3.UnitZ, game.bow.rotation);
        // The root travels farther than the aimed point does, so a raised bow has to look down at
        // it and a lowered one up.
        Assert.Equal(MathF.Sign(-rise), MathF.Sign(toward.Y));
    }

    [Fact]
    public void The_directional_aim_turns_the_aiming_root_to_the_point_on_the_backdrop()
    {
        var aim = new SceneObject("Aim");
        aim.transform.SetParent(_root.transform, false);
        aim.transform.position = new Vector3(0, -3, -5);
        var backdrop = new SceneObject("Backdrop");
        backdrop.transform.SetParent(_root.transform, false);
        backdrop.transform.position = new Vector3(0, 0, 10);
        var wall = backdrop.AddComponent<BoxCollider>();
        wall.size = new Vector3(100, 100, 0.1f);
        // The backdrop is a trigger here, unlike the solid wall of the bow test, so the aim has to
        // find trigger colliders too.
        wall.isTrigger = true;
        _template.aimRoot = aim.transform;
        _template.aimReference = wall;
        var game = Run();
        Shoot(new Vector2(0, 200), release: false);
        // The wall is 0.1 thick around z 10, so the ray through the screen centre meets its front
        // face at z 9.95. From the root that is (0, 3, 14.95), or about (0, 0.197, 0.980) once
        // normalised.
        var expected = Vector3.Normalize(new Vector3(0, 0, 9.95f) - new Vector3(0, -3, -5));
        Assert.Equal(expected, game.aimRoot!.forward, new Vector3Comparer(0.01f));
    }

    [Fact]
    public void The_configuration_check_wants_targets_a_crosshair_and_what_the_aim_moves()
    {
        Target("One", Vector3.Zero);
        var problems = new List<string>();
        _template.CheckConfiguration(problems);
        // An aimRoot is optional: the plain template has none and still passes.
        Assert.Empty(problems);
        _template.targets = Array.Empty<Collider>();
        _template.targetOverlay = null;
        _template.aimRoot = new SceneObject("Aim").transform;
        _template.aimMode = ShooterMG.AimMode.BowArrow;
        // CheckConfiguration appends to the list it is given and does not stop at the first
        // problem, so all four faults are expected together and in this order.
        _template.CheckConfiguration(problems);
        Assert.Equal(new[]
        {
            "no targets to shoot (targets)",
            "no crosshair (targetOverlay)",
            "aimRoot is set but there is no backdrop to aim at (aimReference)",
            "the bow aim has no bow (bow)",
        }, problems);
    }
}

sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal although their components differ, so a hash made
    /// from the components would break the rule that equal values share a hash.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
