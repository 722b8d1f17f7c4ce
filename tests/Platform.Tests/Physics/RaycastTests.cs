/*
 * Checks physics queries against colliders whose hit distances can be worked out by hand. Most
 * tests share the ray Forward, which starts at z = -10 and runs along +Z, and place colliders on
 * its path with Put; a surface at depth z is then hit at distance z + 10. The screen-point test
 * gets its rays from a camera instead. Apart from one test that steps the host, queries are made
 * right after the scene changes, so they must see those changes without a frame between.
 */
using System.Numerics;

namespace Platform.Tests.Physics;

using Platform.Core;
using Platform.Hosting;
using Platform.Physics;
using Platform.Rendering;

public class RaycastTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    static readonly Ray Forward = new(new Vector3(0, 0, -10), Vector3.UnitZ);

    /// <summary>
    /// Rotation, in degrees, and scale are set only when given, and before the collider is added.
    /// The object keeps its defaults otherwise.
    /// </summary>
    static T Put<T>(string name, Vector3 position, Vector3? euler = null, Vector3? scale = null) where T : Collider, new()
    {
        var o = new SceneObject(name);
        o.transform.position = position;
        if (euler is { } e) o.transform.eulerAngles = e;
        if (scale is { } s) o.transform.localScale = s;
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Each name selects an arm of the switch in the test below. The turned box is met at 0.5 / cos
    /// 30 = 0.577 before its centre, so at 9.423. The sphere scaled (1, 3, 1) takes the largest
    /// factor, giving radius 1.5 and distance 8.5. The capsule is 2 long and 0.5 in radius: end on
    /// it is hit at 9, from the side at 9.5.
    /// </summary>
    public static TheoryData<string, float, Vector3> Shapes => new()
    {
        // shape set-up, expected distance from z = -10, expected normal
        { "box", 9.5f, -Vector3.UnitZ },
        { "box scaled 4 deep", 8f, -Vector3.UnitZ },
        { "box turned 30 about y", 10f - 0.5f / MathF.Cos(MathF.PI / 6f), new Vector3(-0.5f, 0, -MathF.Cos(MathF.PI / 6f)) },
        { "box with centre 2 back", 11.5f, -Vector3.UnitZ },
        { "sphere", 9.5f, -Vector3.UnitZ },
        { "sphere scaled unevenly keeps the largest", 8.5f, -Vector3.UnitZ },
        { "capsule along z", 9f, -Vector3.UnitZ },
        { "capsule along y, hit on its side", 9.5f, -Vector3.UnitZ },
    };

    [Fact]
    public void Queries_in_a_scene_without_colliders_hit_nothing_and_make_no_physics_world()
    {
        Assert.False(Physics.Raycast(Forward, out var hit));
        Assert.Null(hit.collider);
        Assert.Empty(Physics.RaycastAll(Forward));
        Assert.Empty(Physics.OverlapSphere(Vector3.Zero, 100f));
        // FindSystem must return null here: asking a question of an empty scene is not a reason to
        // create the world. It exists once a collider has been added and a frame has run.
        Assert.Null(_host.engine.FindSystem<PhysicsWorld>());

        var box = Put<BoxCollider>("b", Vector3.Zero);
        _host.Step();
        Assert.NotNull(_host.engine.FindSystem<PhysicsWorld>());
        Assert.True(Physics.Raycast(Forward, out hit));
        Assert.Same(box, hit.collider);
    }

    /// <summary>
    /// Builds the named shape and checks the distance, point and normal of the hit. The last arm of
    /// the switch takes any name not listed, so a new row in Shapes needs its own arm or it will be
    /// tested as an upright capsule.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_ray_enters_each_shape_where_its_surface_is(string setup, float distance, Vector3 normal)
    {
        Collider c = setup switch
        {
            "box" => Put<BoxCollider>("b", Vector3.Zero),
            "box scaled 4 deep" => Put<BoxCollider>("b", Vector3.Zero, scale: new Vector3(1, 1, 4)),
            "box turned 30 about y" => Put<BoxCollider>("b", Vector3.Zero, euler: new Vector3(0, 30, 0)),
            "box with centre 2 back" => With(Put<BoxCollider>("b", Vector3.Zero), b => b.center = new Vector3(0, 0, 2)),
            "sphere" => Put<SphereCollider>("s", Vector3.Zero),
            "sphere scaled unevenly keeps the largest" => Put<SphereCollider>("s", Vector3.Zero, scale: new Vector3(1, 3, 1)),
            "capsule along z" => With(Put<CapsuleCollider>("c", Vector3.Zero), c => c.direction = CapsuleDirection.Z),
            _ => Put<CapsuleCollider>("c", Vector3.Zero),
        };
        Assert.True(Physics.Raycast(Forward, out var hit));
        Assert.Same(c, hit.collider);
        Assert.Equal(distance, hit.distance, 3);
        Assert.True(Vector3.Distance(Forward.GetPoint(distance), hit.point) < 1e-3f);
        Assert.True(Vector3.Distance(normal, hit.normal) < 1e-3f, $"normal {hit.normal}");
    }

    /// <summary>
    /// Changes a collider after it was added and hands it back, so that a switch arm can stay a
    /// single expression.
    /// </summary>
    static T With<T>(T c, Action<T> set) { set(c); return c; }

    [Fact]
    public void All_hits_come_nearest_first_whatever_order_the_colliders_joined_in()
    {
        // Added farthest first, so the order of joining can't pass for the sorted one. The hits
        // fall at 15.5 for far, 6.5 for near and 11.5 for middle.
        var far = Put<BoxCollider>("far", new Vector3(0, 0, 6));
        var near = Put<SphereCollider>("near", new Vector3(0, 0, -3));
        var middle = Put<CapsuleCollider>("middle", new Vector3(0, 0, 2));
        // This box spans x from 2.5 to 3.5 and the ray runs along x = 0, so it must be missing
        // from the results.
        Put<BoxCollider>("off to the side", new Vector3(3, 0, 0));

        var hits = Physics.RaycastAll(Forward);
        Assert.Equal(new Collider[] { near, middle, far }, hits.Select(h => h.collider));
        Assert.True(hits[0].distance < hits[1].distance && hits[1].distance < hits[2].distance);
        Assert.True(Physics.Raycast(Forward, out var first));
        Assert.Same(near, first.collider);

        // A limit of 12 keeps middle at 11.5 and drops far at 15.5.
        Assert.Equal(new Collider[] { near, middle }, Physics.RaycastAll(Forward, maxDistance: 12f).Select(h => h.collider));
    }

    [Fact]
    public void Disabled_inactive_destroyed_and_surrounding_colliders_are_not_hit_and_triggers_only_when_asked()
    {
        var disabled = Put<BoxCollider>("disabled", new Vector3(0, 0, -6));
        disabled.enabled = false;
        var inactive = Put<BoxCollider>("inactive", new Vector3(0, 0, -4));
        inactive.sceneObject.SetActive(false);
        var doomed = Put<BoxCollider>("doomed", new Vector3(0, 0, -2));
        // No frame runs before the query, so a destroyed object must stop being hit at once.
        Component.Destroy(doomed.sceneObject);
        // The ray starts at the centre of this box. It stays enabled to the end, yet is absent
        // from the lists below, because a ray that starts inside a collider does not hit it.
        var around = Put<BoxCollider>("around the origin", new Vector3(0, 0, -10), scale: new Vector3(3, 3, 3));
        var trigger = Put<SphereCollider>("trigger", Vector3.Zero);
        trigger.isTrigger = true;
        var wall = Put<BoxCollider>("wall", new Vector3(0, 0, 4));

        Assert.Equal(new Collider[] { trigger, wall }, Physics.RaycastAll(Forward).Select(h => h.collider));
        Assert.Equal(new Collider[] { wall }, Physics.RaycastAll(Forward, hitTriggers: false).Select(h => h.collider));

        // Switched back on, they count again at once.
        disabled.enabled = true;
        inactive.sceneObject.SetActive(true);
        // The destroyed box stays gone, while the two switched back on take their places by
        // distance, at z = -6 and z = -4.
        Assert.Equal(new Collider[] { disabled, inactive, trigger, wall }, Physics.RaycastAll(Forward).Select(h => h.collider));
        Assert.NotNull(around);
    }

    [Fact]
    public void A_ray_through_a_screen_point_finds_what_is_drawn_there()
    {
        var cam = new SceneObject("Camera", typeof(Camera)) { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 2, -10);
        var camera = cam.GetComponent<Camera>()!;
        var left = Put<BoxCollider>("left", new Vector3(-2, 2, 0));
        var right = Put<BoxCollider>("right", new Vector3(2, 2, 0));

        // Projects the box's centre to the screen and casts a ray back through that point. The two
        // camera conversions must be inverses of each other for the ray to meet the same box.
        var leftOnScreen = camera.WorldToScreenPoint(left.transform.position);
        Assert.True(leftOnScreen.X < Screen.width / 2f);
        Assert.True(Physics.Raycast(camera.ScreenPointToRay(leftOnScreen), out var hit));
        Assert.Same(left, hit.collider);
        Assert.True(Physics.Raycast(camera.ScreenPointToRay(camera.WorldToScreenPoint(right.transform.position)), out hit));
        Assert.Same(right, hit.collider);
        // The ray through the screen's middle runs along x = 0, between the boxes' inner edges at
        // -1.5 and 1.5.
        Assert.False(Physics.Raycast(camera.ScreenPointToRay(new Vector2(Screen.width / 2f, Screen.height / 2f)), out _));
    }
}
