/*
 * Drives one pickup through a whole ride in a headless scene, with real colliders and a trigger at
 * the origin. Colliders are moved by setting positions, and each host step lets the physics
 * notice. A pick travels from RidePickup through `onPicked` to PickupCount, which writes the
 * label.
 */
using System.Numerics;
using Vorn.MiniGames;

namespace Game.Tests.MiniGames.Steer;

using Platform.Core;
using Platform.Hosting;
using Platform.Physics;
using Platform.UI;

public class RidePickupTests : IDisposable
{
    readonly HeadlessHost _host = new(contentRoot: Path.GetTempPath());

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Only_the_riders_own_collider_picks_a_pickup_and_only_once_and_the_count_shows_it()
    {
        var rider = new SceneObject("Rider");
        rider.AddComponent<BoxCollider>();
        // Rider and duck start five units to either side, clear of the trigger.
        rider.transform.position = new Vector3(-5, 0, 0);
        var other = new SceneObject("Duck");
        other.AddComponent<SphereCollider>();
        other.transform.position = new Vector3(5, 0, 0);

        var label = RectTransform.CreateObject("Label", null).sceneObject.AddComponent<TextLabel>();
        var count = new SceneObject("Count").AddComponent<PickupCount>();
        count.label = label;
        count.total = 5;
        var lily = new SceneObject("Lily");
        var trigger = lily.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        var bloom = new SceneObject("Bloom");
        bloom.transform.SetParent(lily.transform, false);
        var pickup = lily.AddComponent<RidePickup>();
        pickup.rider = rider.transform;
        // The part that vanishes is a child, because hiding it leaves the parent with the trigger
        // active.
        pickup.shown = bloom;
        pickup.onPicked.AddListener(count.Add);
        _host.Step();
        Assert.Equal("0 of 5", label.text);

        // The duck enters while the rider is still away, so a pick here could come from the duck
        // alone.
        other.transform.position = Vector3.Zero;
        _host.Step();
        Assert.False(pickup.IsPicked());
        rider.transform.position = new Vector3(0.3f, 0, 0);
        _host.Step();
        Assert.True(pickup.IsPicked());
        Assert.False(bloom.activeSelf);
        // Leaving and coming back makes a second entry, which must not raise the count.
        rider.transform.position = new Vector3(-5, 0, 0);
        _host.Step();
        rider.transform.position = Vector3.Zero;
        _host.Step();
        Assert.Equal(1, count.GetCount());
        Assert.Equal("1 of 5", label.text);
    }
}
