/*
 * Checks that colliders and rigid bodies written in a YAML scene reach the physics world with
 * their settings, and that a bad setting is reported by place. Both tests write a scene through
 * TestContent, get a host from it and load the scene by name. The first then casts rays whose
 * distances come out right only if size, centre, radius, height and direction were read.
 */
using System.Numerics;

namespace Platform.Tests.Physics;

using Platform.Content;
using Platform.Core;
using Platform.Physics;

public class PhysicsContentTests : IDisposable
{
    readonly TestContent _content = new();
    public void Dispose() => _content.Dispose();

    [Fact]
    public void Colliders_and_bodies_are_set_up_in_a_scene_file()
    {
        _content.Scene("yard", """
            objects:
              - name: Ground
                scale: [20, 1, 20]
                components:
                  - {type: BoxCollider, size: [1, 0.1, 1], center: [0, -0.05, 0]}
              - name: Pond
                position: [3, 0, 0]
                components:
                  - {type: SphereCollider, radius: 1.5, isTrigger: true}
              - name: Log
                position: [0, 1, 0]
                components:
                  - {type: CapsuleCollider, radius: 0.2, height: 2, direction: Z}
                  - {type: Rigidbody, mass: 3, useGravity: false, isKinematic: true}
            """);
        var host = _content.Host();
        host.LoadScene("yard");
        var world = host.engine.GetSystem<PhysicsWorld>();
        // No frame has run since the load, so the colliders must have joined the world during
        // loading.
        Assert.Equal(3, world.colliders.Count);
        var log = SceneObject.Find("Log")!;
        // The capsule and the body are on the same object, so the collider has to find that body
        // as its own.
        Assert.Same(log.GetComponent<Rigidbody>(), log.GetComponent<Collider>()!.attachedRigidbody);
        Assert.True(SceneObject.Find("Pond")!.GetComponent<Collider>()!.isTrigger);

        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 1, -5), Vector3.UnitZ), out var hit));
        Assert.Same(log.GetComponent<Collider>(), hit.collider);
        // The capsule is 2 long along Z and centred at z = 0, so its near end is at -1, 4 units
        // from the start at -5. Left along another axis it would be met at its side, at 4.8.
        Assert.Equal(4f, hit.distance, 3);
        // At z = 5 the ray passes beyond the end of the log and clear of the pond. The ground box
        // is 0.1 thick with its centre at -0.05, so its top is at y = 0, 5 units down.
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 5, 5), -Vector3.UnitY), out hit));
        Assert.Equal("Ground", hit.collider.name);
        Assert.Equal(5f, hit.distance, 3);
    }

    [Fact]
    public void A_wrong_collider_setting_names_the_file_line_and_what_was_expected()
    {
        _content.Scene("bad", "objects:\n  - name: Rock\n    components:\n      - type: BoxCollider\n        size: big\n");
        var host = _content.Host();
        var e = Assert.Throws<ContentException>(() => host.LoadScene("bad"));
        Assert.Equal("content/scenes/bad.yaml", e.file);
        Assert.Equal(5, e.line);
        Assert.Contains("a list of 3 numbers", e.Message);
    }
}
