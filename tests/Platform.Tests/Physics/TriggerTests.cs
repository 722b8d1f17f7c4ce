/*
 * Checks which objects are told when colliders enter and leave a trigger, and how often.
 * TriggerLog writes what it hears to a static journal, Zone and Walker build objects that carry
 * it, and the tests move or switch objects, step the host and compare the journal. Changes are
 * noticed during a frame, so a Step must come between a change and its check.
 */
using System.Numerics;

namespace Platform.Tests.Physics;

using Platform.Core;
using Platform.Hosting;
using Platform.Physics;

public class TriggerLog : Component, ITriggerListener
{
    /// <summary>
    /// Shared by all instances, so lines from both sides of a contact land in one list in the order
    /// they were told. It outlives a test, which is why the TriggerTests constructor empties it.
    /// </summary>
    public static readonly List<string> journal = new();
    public void OnTriggerEnter(Collider other) => journal.Add($"{name} enter {other.name}");
    public void OnTriggerExit(Collider other) => journal.Add($"{name} exit {other.name}");
}

public class TriggerTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public TriggerTests() => TriggerLog.journal.Clear();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A unit box scaled by 4 about the origin, so it reaches from -2 to 2 on each axis.
    /// </summary>
    static SceneObject Zone()
    {
        var zone = new SceneObject("zone");
        zone.transform.localScale = new Vector3(4, 4, 4);
        zone.AddComponent<BoxCollider>().isTrigger = true;
        zone.AddComponent<TriggerLog>();
        return zone;
    }

    static SceneObject Walker(Vector3 at)
    {
        var w = new SceneObject("walker");
        w.transform.position = at;
        w.AddComponent<SphereCollider>().radius = 0.25f;
        w.AddComponent<TriggerLog>();
        return w;
    }

    [Fact]
    public void Entering_and_leaving_are_told_once_to_both_objects()
    {
        Zone();
        var walker = Walker(new Vector3(-5, 0, 0));
        _host.Step();
        Assert.Empty(TriggerLog.journal);

        // From outside at x = -5 the walker goes to -1 and then 1, both inside, and out again to
        // 5. The extra frames at each stop would show up as repeated lines if a contact were
        // reported more than once.
        walker.transform.position = new Vector3(-1, 0, 0);
        _host.StepFrames(3);
        walker.transform.position = new Vector3(1, 0, 0);
        _host.StepFrames(3);
        walker.transform.position = new Vector3(5, 0, 0);
        _host.StepFrames(3);

        // Compared unsorted, so this also fixes the order: the trigger hears first, then the
        // object that entered.
        Assert.Equal(new[] { "zone enter walker", "walker enter zone", "zone exit walker", "walker exit zone" }, TriggerLog.journal);
    }

    [Fact]
    public void A_collider_that_goes_away_inside_leaves_and_the_other_side_hears_it()
    {
        Zone();
        var a = Walker(Vector3.Zero);
        a.name = "a";
        var b = Walker(Vector3.Zero);
        b.name = "b";
        var c = Walker(Vector3.Zero);
        c.name = "c";
        _host.Step();
        // Drops the enter lines of the first frame. The three walkers also overlap one another,
        // but none of them is a trigger, so no lines between walkers are expected at any point.
        TriggerLog.journal.Clear();

        // Three ways to go away: the collider alone is switched off and its object still listens,
        // the object is made inactive, or the object is destroyed.
        a.GetComponent<Collider>()!.enabled = false;
        b.SetActive(false);
        Component.Destroy(c);
        _host.Step();
        // An inactive or destroyed object hears nothing; the zone hears of all three.
        Assert.Equal(new[] { "a exit zone", "zone exit a", "zone exit b", "zone exit c" }, TriggerLog.journal.Order());

        TriggerLog.journal.Clear();
        // Coming back inside the zone counts as a new entry, told to both sides again, though
        // nothing has moved.
        a.GetComponent<Collider>()!.enabled = true;
        b.SetActive(true);
        _host.Step();
        Assert.Equal(new[] { "a enter zone", "b enter zone", "zone enter a", "zone enter b" }, TriggerLog.journal.Order());
    }

    [Fact]
    public void A_trigger_added_at_run_time_finds_what_is_already_inside_and_a_body_hears_for_its_child_colliders()
    {
        var body = new SceneObject("body");
        body.AddComponent<Rigidbody>().isKinematic = true;
        body.AddComponent<TriggerLog>();
        var hand = new SceneObject("hand");
        hand.transform.SetParent(body.transform, false);
        hand.AddComponent<SphereCollider>();
        hand.AddComponent<TriggerLog>();
        _host.Step();

        var zone = Zone();
        // Adding a trigger reports nothing by itself; what it already contains is found in the
        // next frame.
        Assert.Empty(TriggerLog.journal);
        _host.Step();
        // The body has no collider of its own and hears through its child's. The zone is told
        // once, and of the hand that owns the collider, not of the body.
        Assert.Equal(new[] { "body enter zone", "hand enter zone", "zone enter hand" }, TriggerLog.journal.Order());

        TriggerLog.journal.Clear();
        Component.Destroy(zone);
        // The second frame would reveal an exit told twice. The destroyed zone hears nothing, but
        // its name is still readable for the others.
        _host.StepFrames(2);
        Assert.Equal(new[] { "body exit zone", "hand exit zone" }, TriggerLog.journal.Order());
    }
}
