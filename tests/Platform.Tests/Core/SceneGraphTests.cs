/*
 * Checks how scene objects, transforms and components behave in a running engine: the structure
 * version, world poses, lifecycle hooks, lookups, messages, cloning, pausing and event lists. The
 * tests build small object trees in code, act on them, and step the headless host where a result
 * depends on frames passing. Many of them read the static Recorder journal, a list of strings such
 * as "r:create" whose order shows which hooks and methods ran. Creating and enabling components
 * writes to that journal too, so tests often clear it between setup and the action they check.
 * Relay and Linker are small components made for the message and cloning tests.
 */
using System.Numerics;

namespace Platform.Tests.Core;

using Platform.Core;
using Platform.Events;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scenes;

public class SceneGraphTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class per test, so tests do not share an engine. The temp
    /// folder as content root means no game content is needed.
    /// </summary>
    readonly HeadlessHost _host = new(contentRoot: Path.GetTempPath());

    /// <summary>
    /// The journal is static and outlives a test instance, so entries left by an earlier test would
    /// break the exact comparisons below.
    /// </summary>
    public SceneGraphTests() => Recorder.journal.Clear();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Allows for float rounding from rotations: two points closer than 0.0001 count as equal.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_structure_version_moves_with_every_change_a_search_could_see_and_only_then()
    {
        var engine = _host.engine;
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        _host.Step();
        // The order matters, as each change starts from the state the previous one left: "switched
        // on" needs the object off, and b is under a before it moves among its siblings and is
        // destroyed.
        var changes = new (string what, Action change)[]
        {
            ("switched off", () => a.SetActive(false)),
            ("switched on", () => a.SetActive(true)),
            ("a component added", () => a.AddComponent<Recorder>()),
            ("moved under another", () => b.transform.SetParent(a.transform)),
            ("moved among its siblings", () => b.transform.SetAsFirstSibling()),
            ("a copy put in", () => Component.Instantiate(a.GetComponent<Recorder>()!)),
            ("destroyed", () => Component.Destroy(b)),
            ("a new object", () => _ = new SceneObject("c")),
        };
        foreach (var (what, change) in changes)
        {
            int before = engine.structureVersion;
            change();
            // Only a difference is required, not a step of one, so a change may move the version
            // several times. No frame runs in between, so the version must move at once, even for
            // a destroy.
            Assert.True(engine.structureVersion != before, what);
        }
        // Lets the pending destroy and the new objects settle first, so that their end-of-frame
        // work is not counted against the steady version.
        _host.Step();
        int steady = engine.structureVersion;
        a.transform.position = new Vector3(1, 2, 3);
        a.SetActive(true); // already on
        _host.Step(3);
        Assert.Equal(steady, engine.structureVersion);
    }

    [Fact]
    public void World_pose_follows_parents_and_reparenting_keeps_or_resets_it()
    {
        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.localRotation = MathUtil.FromEuler(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);

        var child = new SceneObject("child");
        child.transform.SetParent(parent.transform, worldPositionStays: false);
        // One unit forward becomes two by the parent's scale and turns onto +x, so the world
        // position is 10 + 2 = 12.
        child.transform.localPosition = new Vector3(0, 0, 1);
        // Rotated 90 degrees about y, forward (z) points along +x; scaled by 2.
        AssertNear(new Vector3(12, 0, 0), child.transform.position);
        AssertNear(new Vector3(2, 2, 2), child.transform.lossyScale);

        // Setting the world position solves for the local one: the offset from the parent is (0,
        // 4, 0), the turn about y leaves it alone, and dividing by the scale of 2 gives (0, 2, 0).
        child.transform.position = new Vector3(10, 4, 0);
        AssertNear(new Vector3(0, 2, 0), child.transform.localPosition);

        var other = new SceneObject("other");
        other.transform.position = new Vector3(-5, 0, 0);
        // The new parent sits at x = -5 with scale 1, so keeping the world pose makes the local
        // position (15, 4, 0) and the local scale 2.
        child.transform.SetParent(other.transform, worldPositionStays: true);
        AssertNear(new Vector3(10, 4, 0), child.transform.position);
        AssertNear(new Vector3(2, 2, 2), child.transform.lossyScale);

        child.transform.SetParent(parent.transform, worldPositionStays: false);
        // Without keeping the world pose, the local values stay and the world pose follows.
        AssertNear(new Vector3(15, 4, 0), child.transform.localPosition);
        // Local (15, 4, 0) scaled by 2 is (30, 8, 0); the 90 degree turn takes +x to -z, giving
        // (0, 8, -30), and the parent's position adds 10 to x.
        AssertNear(new Vector3(10, 8, -30), child.transform.position);
        Assert.Same(parent.transform, child.transform.parent);
        Assert.DoesNotContain(other.transform.children, c => c == child.transform);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(-20, 170, 5)]
    [InlineData(80, 200, 300)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        // A quaternion and its negative are the same turn, so the absolute dot product is compared
        // with 1 instead of the components.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
        // The same turn as the runtime's yaw, pitch and roll (y, x, z), to rounding.
        var runtime = Quaternion.CreateFromYawPitchRoll(y * MathUtil.Deg2Rad, x * MathUtil.Deg2Rad, z * MathUtil.Deg2Rad);
        Assert.True(MathF.Abs(Quaternion.Dot(q, runtime)) > 1f - 1e-6f, $"{q} against {runtime}");
        Assert.Equal(1f, q.Length(), 5);
    }

    [Fact]
    public void Hooks_run_in_frame_order_and_component_added_to_active_object_is_woken_before_add_returns()
    {
        var o = new SceneObject("o");
        var r = o.AddComponent<Recorder>();
        // The object is active from the start, so both hooks run inside AddComponent; start waits
        // for the first frame.
        Assert.Equal(new[] { "r:create", "r:enable" }, Recorder.journal);

        _host.Step();
        _host.Step();
        Assert.Equal(new[] { "r:create", "r:enable", "r:start", "r:update", "r:update" }, Recorder.journal);

        // From here the switches pair up: enabled off and on gives disable and enable, SetActive
        // off and on gives the same again, and destroying gives disable and destroy. Start does
        // not come back, and neither step adds an update, since the component is first disabled
        // and then destroyed.
        Recorder.journal.Clear();
        r.enabled = false;
        _host.Step();
        r.enabled = true;
        o.SetActive(false);
        o.SetActive(true);
        Component.Destroy(o);
        // isAlive turns false at once while the object still stands in the hierarchy, so code
        // running later in the same frame can meet such an object.
        Assert.False(o.isAlive);
        Assert.True(o.activeInHierarchy); // gone only at the end of the frame
        _host.Step();
        Assert.Equal(new[] { "r:disable", "r:enable", "r:disable", "r:enable", "r:disable", "r:destroy" }, Recorder.journal);
        Assert.DoesNotContain(o, _host.engine.roots);
    }

    [Fact]
    public void Inactive_parent_holds_back_creation_until_it_becomes_active()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.transform.SetParent(parent.transform);
        // The label can be set before the create hook only because the parent is inactive; on an
        // active object that hook would already have written "r:create".
        child.AddComponent<Recorder>().label = "c";
        Assert.Empty(Recorder.journal);
        Assert.False(child.activeInHierarchy);
        // activeSelf is the object's own switch and stays on; activeInHierarchy also needs the
        // parent to be active.
        Assert.True(child.activeSelf);

        parent.SetActive(true);
        Assert.Equal(new[] { "c:create", "c:enable" }, Recorder.journal);
    }

    [Fact]
    public void Lookups_find_by_type_name_and_tag()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b") { tag = "MainCamera" };
        b.AddComponent<Camera>();
        var hidden = new SceneObject("hidden");
        var rec = hidden.AddComponent<Recorder>();
        var deep = new SceneObject("deep");
        deep.transform.SetParent(a.transform);
        var r2 = deep.AddComponent<Recorder>();
        // Switched off after its component was added, so the lookups below must tell an inactive
        // object from a missing one.
        hidden.SetActive(false);

        Assert.Same(r2, Scenes.FindFirst<Recorder>());
        Assert.Equal(2, Scenes.FindAll<Recorder>(includeInactive: true).Length);
        Assert.Single(Scenes.FindAll<Recorder>(includeInactive: false));
        Assert.Same(deep, SceneObject.Find("deep"));
        // A slash walks from parent to child by name; a plain name also finds an object that is
        // not a root.
        Assert.Same(deep, SceneObject.Find("a/deep"));
        Assert.Null(SceneObject.Find("hidden"));
        Assert.Same(b.GetComponent<Camera>(), Camera.main);
        Assert.Same(r2, a.GetComponentInChildren<Recorder>());
        Assert.Same(rec, hidden.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Null(hidden.GetComponentInChildren<Recorder>());
    }

    [Fact]
    public void Messages_reach_every_component_that_has_the_method_and_need_no_receiver()
    {
        var top = new SceneObject("top");
        top.AddComponent<Recorder>().label = "top";
        var kid = new SceneObject("kid");
        kid.transform.SetParent(top.transform);
        kid.AddComponent<Recorder>().label = "kid";
        var off = new SceneObject("off");
        off.transform.SetParent(top.transform);
        off.AddComponent<Recorder>().label = "off";
        off.SetActive(false);
        Recorder.journal.Clear();

        // SendMessage stays on the one object, so top hears nothing here. The broadcasts go parent
        // first, then child, and pass over the inactive "off".
        kid.SendMessage("Ping");
        top.BroadcastMessage("PingWith", "hi");
        top.BroadcastMessage("NobodyHasThis");
        Assert.Equal(new[] { "kid:ping", "top:ping hi", "kid:ping hi" }, Recorder.journal);
    }

    /// <summary>Keeps what it was told; told "pass it on", it tells its neighbour first.</summary>
    public sealed class Relay : Component
    {
        public SceneObject? neighbour;
        public string heard = "";
        public int count;

        public void Say(string text)
        {
            if (text == "pass it on") neighbour?.SendMessage("Say", "passed");
            // Set after the nested send returns, so the sender finishes last and its own text must
            // have survived the message sent in between.
            heard = text;
            count++;
        }
    }

    [Fact]
    public void Messages_with_an_argument_make_no_garbage_and_one_sent_from_a_receiver_keeps_its_own()
    {
        var a = new SceneObject("a").AddComponent<Relay>();
        var b = new SceneObject("b").AddComponent<Relay>();
        a.neighbour = b.sceneObject;
        a.sceneObject.SendMessage("Say", "pass it on");
        Assert.Equal(("pass it on", "passed"), (a.heard, b.heard));

        // One call gives a 1000 messages. It gives b 1000 broadcasts plus 500 passed on by a for
        // odd i.
        void Talk()
        {
            for (int i = 0; i < 1000; i++)
            {
                a.sceneObject.SendMessage("Say", i % 2 == 0 ? "hello" : "pass it on");
                b.sceneObject.BroadcastMessage("Say", "hello");
            }
        }

        Talk(); // the runtime builds its fast way of calling a method after the first calls
        long before = GC.GetAllocatedBytesForCurrentThread();
        Talk();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Two rounds of 1000 and the single message before them make 2001; b likewise ends at
        // 3001.
        Assert.Equal(2001, a.count);
        Assert.Equal(2 * (1000 + 500) + 1, b.count);
    }

    [Fact]
    public void Walks_borrow_the_same_cleared_arrays_again_and_other_threads_borrow_elsewhere()
    {
        var copies = new ListCopies<Component>();
        var c = new SceneObject("c").transform;
        var outer = copies.Rent(3);
        var inner = copies.Rent(20); // a walk inside a walk
        Assert.NotSame(outer, inner);
        (outer[0], inner[0], inner[19]) = (c, c, c);
        // The second argument is how many slots were used and need clearing: all 20 here, but just
        // one for outer, where only slot 0 was written.
        copies.Return(inner, 20);
        copies.Return(outer, 1);
        Assert.All(outer.Concat(inner), e => Assert.Null(e)); // nothing kept alive by the pool
        // Both are held at once so that the pool has to hand out both returned arrays. Which comes
        // first is left open, and a request for 3 may be met by the array rented for 20.
        var again = new[] { copies.Rent(3), copies.Rent(3) };
        Assert.Contains(again, a => ReferenceEquals(a, outer));
        Assert.Contains(again, a => ReferenceEquals(a, inner));

        Component[]? elsewhere = null;
        var t = new Thread(() => { elsewhere = copies.Rent(3); copies.Return(elsewhere, 0); });
        t.Start();
        t.Join();
        // The other thread returned its array before it ended, yet this thread's pool must not
        // have received it.
        Assert.DoesNotContain(again, a => ReferenceEquals(a, elsewhere));
        // The other array is still out, so the one just returned is the one to come back.
        copies.Return(again[0], 0);
        Assert.Same(again[0], copies.Rent(3));
    }

    [Fact]
    public void Instantiate_repoints_references_inside_the_copy_and_names_it_clone()
    {
        var outside = new SceneObject("outside");
        var original = new SceneObject("Hero");
        var arm = new SceneObject("Arm");
        arm.transform.SetParent(original.transform);
        // The links cover both cases: targets inside the copied tree must lead to their copies,
        // while targets outside it must stay shared with the original.
        var link = original.AddComponent<Linker>();
        link.inside = arm;
        link.outside = outside;
        link.insideComponent = arm.AddComponent<Recorder>();
        link.list = new List<SceneObject> { arm, outside };
        link.record = new Linker.Nested { target = arm, amount = 3 };
        link.onDone.bindings.Add(new EventBinding(arm.GetComponent<Recorder>()!, "Ping"));
        link._runtime = 42;

        var copy = SceneObject.Instantiate(original);
        var cl = copy.GetComponent<Linker>()!;
        var copyArm = copy.transform.Find("Arm")!.sceneObject;
        Assert.Equal("Hero(Clone)", copy.name);
        Assert.Same(copyArm, cl.inside);
        Assert.Same(outside, cl.outside);
        Assert.Same(copyArm.GetComponent<Recorder>(), cl.insideComponent);
        Assert.Equal(new[] { copyArm, outside }, cl.list);
        Assert.Same(copyArm, cl.record!.target);
        Assert.NotSame(link.record, cl.record);
        Assert.Equal(3, cl.record.amount);
        // The original holds 42, but the copy starts at the default 0, unlike amount, which is
        // carried over.
        Assert.Equal(0, cl._runtime);

        Recorder.journal.Clear();
        // Each Invoke pings only its own arm's recorder, so the journal grows by one entry each
        // time. A binding still aimed at the original's arm is caught by the NotSame check.
        cl.onDone.Invoke();
        Assert.Single(Recorder.journal);
        link.onDone.Invoke();
        Assert.Equal(2, Recorder.journal.Count);
        Assert.NotSame(cl.onDone.bindings[0].target, link.onDone.bindings[0].target);
    }

    [Fact]
    public void Application_pause_reaches_active_components()
    {
        new SceneObject("a").AddComponent<Recorder>();
        var off = new SceneObject("b");
        off.AddComponent<Recorder>().label = "b";
        off.SetActive(false);
        Recorder.journal.Clear();
        _host.engine.SetApplicationPaused(true);
        // Pausing while already paused must not send a second pause. The inactive b gets neither
        // message.
        _host.engine.SetApplicationPaused(true);
        _host.engine.SetApplicationPaused(false);
        Assert.Equal(new[] { "r:pause", "r:resume" }, Recorder.journal);
    }

    [Fact]
    public void Event_list_calls_bindings_then_listeners_in_order_and_skips_dead_targets()
    {
        var a = new SceneObject("a").AddComponent<Recorder>();
        a.label = "a";
        var b = new SceneObject("b").AddComponent<Recorder>();
        b.label = "b";
        Recorder.journal.Clear();
        var list = new EventList();
        list.bindings.Add(new EventBinding(a, "PingWith", "one"));
        list.bindings.Add(new EventBinding(b, "Ping"));
        list.AddListener(() => Recorder.journal.Add("listener"));
        list.Invoke();
        Assert.Equal(new[] { "a:ping one", "b:ping", "listener" }, Recorder.journal);

        // No frame is stepped, so b is skipped as soon as it is marked dead. The journal is
        // cleared after this call to keep out entries from the destroy itself.
        Component.Destroy(b.sceneObject);
        Recorder.journal.Clear();
        list.Invoke();
        Assert.Equal(new[] { "a:ping one", "listener" }, Recorder.journal);

        var typed = new EventList<string>();
        // This binding has no stored argument, so the method gets the value given to Invoke; the
        // untyped binding above passed its stored "one".
        typed.bindings.Add(new EventBinding(a, "PingWith"));
        typed.AddListener(s => Recorder.journal.Add("typed " + s));
        Recorder.journal.Clear();
        typed.Invoke("x");
        Assert.Equal(new[] { "a:ping x", "typed x" }, Recorder.journal);
    }
}

/// <summary>
/// Holds one field for each kind of reference the cloning test checks: direct, component, list,
/// nested object and event binding.
/// </summary>
public class Linker : Component
{
    public SceneObject? inside;
    public SceneObject? outside;
    public Recorder? insideComponent;
    public List<SceneObject> list = new();
    public Nested? record;
    public EventList onDone = new();
    public int _runtime;

    /// <summary>
    /// A plain class, not a component: the clone gets its own instance, with the target inside it
    /// led to the copied arm.
    /// </summary>
    public class Nested
    {
        public SceneObject? target;
        public int amount;
    }
}
