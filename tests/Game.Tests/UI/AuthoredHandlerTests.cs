/*
 * Drives a display object through show, active and hide, and checks when each phase ends for
 * handlers backed by an animator, a timeline or a graph. A test builds an inactive view with Shown
 * or GraphView, fills in the handler's fields, calls SetActiveAnimated and then steps the host
 * while FramesUntilDone counts frames. The completion callbacks append to _done, so counts within
 * a test are cumulative. The last test runs the graph handler beside OstrelAsRoutine, which does
 * the same phases with coroutines, and compares the two after each frame before measuring
 * allocations.
 */
using System.Collections;
using Vorn.UI;

namespace Game.Tests.UI;

using Platform.Actions;
using Platform.Animation;
using Platform.Core;
using Platform.Timeline;

/// <summary>The handlers that hand each phase to an animator, a timeline or an action graph.</summary>
public class AuthoredHandlerTests : UITestBase
{
    /// <summary>
    /// Holds the flag passed to each completion callback, in order of arrival. It is not cleared
    /// between phases, so the second request in a test waits for a count of 2.
    /// </summary>
    readonly List<bool> _done = new();

    /// <summary>
    /// The object starts inactive, so no phase runs until the test calls SetActiveAnimated, which
    /// leaves time to set the handler's fields first.
    /// </summary>
    static (AnimatedDisplayObject view, T handler) Shown<T>() where T : ObjectAnimationHandler, new()
    {
        var o = Obj(typeof(T).Name, active: false);
        var h = o.AddComponent<T>();
        return (o.AddComponent<AnimatedDisplayObject>(), h);
    }

    /// <summary>Frames until the callback count reaches <paramref name="count"/>.</summary>
    int FramesUntilDone(int count)
    {
        // Returns 0 without stepping when the count is already reached, which is how tests prove
        // that a phase ended inside the call. The limit of 1000 turns a callback that never comes
        // into a failed assertion instead of an endless loop.
        int frames = 0;
        while (_done.Count < count && frames < 1000) { host.Step(); frames++; }
        return frames;
    }

    /// <summary>
    /// Called without arguments, this gives a controller that knows only the looping Idle state,
    /// which the missing-state test relies on. Prepare comes after the last state has been added.
    /// </summary>
    static AnimatorController Controller(params (string name, float length, bool loop)[] states)
    {
        var c = new AnimatorController { defaultState = "Idle" };
        c.states.Add(new AnimatorState { name = "Idle", length = 1f, loop = true });
        foreach (var (name, length, loop) in states) c.states.Add(new AnimatorState { name = name, length = length, loop = loop });
        c.Prepare();
        return c;
    }

    [Fact]
    public void Animator_phases_end_when_their_state_has_played_once()
    {
        var (view, handler) = Shown<OaAnimator>();
        var animator = view.sceneObject.AddComponent<Animator>();
        animator.controller = Controller(("Show", 0.5f, false), ("Active", 1f, true), ("Hide", 0.25f, false), ("Reset", 1f, false));
        handler.resetStartState = "Reset";

        view.SetActiveAnimated(true, _done.Add);
        Assert.Equal("Show", animator.currentStateName); // the reset state played on Clear, then the show
        // At about 60 frames a second, 0.5 s is some 30 frames; the range leaves room for the
        // frames on which phases start and end.
        Assert.InRange(FramesUntilDone(1), 29, 32);
        Assert.Equal("Active", animator.currentStateName);

        // Three seconds is three lengths of the Active state, so a state that played only once
        // would have ended by now.
        Seconds(3f);
        Assert.Equal("Active", animator.currentStateName); // the animator loops the state by itself
        view.SetActiveAnimated(false, _done.Add);
        // The count is 2 because the show's entry is still in the list; 0.25 s is about 15 frames.
        Assert.InRange(FramesUntilDone(2), 14, 17);
        Assert.Equal(new[] { true, true }, _done);
        Assert.False(view.activeSelf);
    }

    [Fact]
    public void Animator_without_an_animator_or_without_the_state_takes_one_frame_per_phase()
    {
        var (view, _) = Shown<OaAnimator>();
        view.SetActiveAnimated(true, _done.Add);
        Assert.Equal(1, FramesUntilDone(1));

        // The second view has an animator, but its controller lacks the state the handler asks
        // for, so this reaches the one-frame case by another route.
        var (other, handler) = Shown<OaAnimator>();
        other.sceneObject.AddComponent<Animator>().controller = Controller();
        handler.showState = "Missing";
        other.SetActiveAnimated(true, _done.Add);
        Assert.Equal(1, FramesUntilDone(2));
        Assert.Equal(new[] { true, true }, _done);
    }

    [Fact]
    public void Timeline_phases_end_when_their_timeline_stops_and_hiding_stops_the_active_one()
    {
        var (view, handler) = Shown<OaTimeline>();
        handler.showTimeline = Obj("show").AddComponent<TimelinePlayer>();
        handler.showTimeline.asset = new TimelineAsset { duration = 0.5f };
        handler.activeTimeline = Obj("active").AddComponent<TimelinePlayer>();
        // The show timeline above runs once for 0.5 s and ends its phase; this one loops, so after
        // 2.5 s it is still playing and only the hide can stop it.
        handler.activeTimeline.asset = new TimelineAsset { duration = 1f, wrapMode = TimelineWrapMode.Loop };

        view.SetActiveAnimated(true, _done.Add);
        Assert.InRange(FramesUntilDone(1), 29, 32);
        Seconds(2.5f);
        Assert.True(handler.activeTimeline.isPlaying);

        view.SetActiveAnimated(false, _done.Add); // no hide timeline: done at once
        // No frame is stepped between the request and these checks, so the stop, the callback and
        // the deactivation must all happen inside the call.
        Assert.False(handler.activeTimeline.isPlaying);
        Assert.Equal(new[] { true, true }, _done);
        Assert.False(view.activeSelf);
    }

    /// <summary>
    /// Pass active as false to check that the handler switches the object on itself before playing
    /// the list.
    /// </summary>
    static ActionListPlayer ListPlayer(string name, float seconds, bool active)
    {
        var p = Obj(name, active: active).AddComponent<ActionListPlayer>();
        p.actionList.Add(new WaitTask { seconds = seconds });
        return p;
    }

    [Fact]
    public void Graph_phases_activate_and_play_an_action_list_and_hiding_switches_the_active_list_off()
    {
        var (view, handler) = Shown<OaOstrel>();
        var show = ListPlayer("show list", 0.5f, active: false);
        // A wait of 100 s cannot run out during the test, so only the hide can end this list.
        var active = ListPlayer("active list", 100f, active: true);
        handler.showBehaviour = show.sceneObject;
        handler.activeBehaviour = active.sceneObject;

        view.SetActiveAnimated(true, _done.Add);
        // Checked before any step: the handler activates the list's object within the
        // SetActiveAnimated call.
        Assert.True(show.sceneObject.activeSelf);
        Assert.InRange(FramesUntilDone(1), 29, 33);
        Assert.True(active.isRunning);

        view.SetActiveAnimated(false, _done.Add);
        Assert.False(active.sceneObject.activeSelf);
        Assert.Equal(0, FramesUntilDone(2)); // no hide graph set: done at once
    }

    [Fact]
    public void Graph_phases_wait_for_a_behaviour_tree_and_stop_a_running_state_machine_on_hide()
    {
        var (view, handler) = Shown<OaOstrel>();
        var tree = Obj("tree").AddComponent<BehaviourTreeOwner>();
        var list = new ActionList();
        list.Add(new WaitTask { seconds = 0.25f });
        tree.root = new ActionListNode { actionList = list };
        var machine = Obj("machine").AddComponent<StateMachineOwner>();
        var forever = new ActionList();
        forever.Add(new WaitTask { seconds = 100f });
        // The state has no transition and waits 100 s, so the machine keeps running until the hide
        // stops it.
        machine.states.Add(new FsmState { name = "Loop", actionList = forever });
        handler.showBehaviour = tree.sceneObject;
        handler.activeBehaviour = machine.sceneObject;
        // An object without a graph is not the same as no object: this hide costs one frame, while
        // the unset one in the test above ends in zero.
        handler.hideBehaviour = Obj("nothing");

        view.SetActiveAnimated(true, _done.Add);
        Assert.InRange(FramesUntilDone(1), 14, 18);
        Assert.True(machine.isRunning);
        view.SetActiveAnimated(false, _done.Add);
        Assert.False(machine.isRunning);
        Assert.Equal(1, FramesUntilDone(2)); // a hide object without a graph: one frame
    }

    [Fact]
    public void A_graph_that_cannot_start_does_not_hold_the_show_up()
    {
        var (view, handler) = Shown<OaOstrel>();
        var tree = Obj("tree").AddComponent<BehaviourTreeOwner>();
        // A disabled owner is not active and enabled, so its graph is never started and no end
        // would be reported by it. The phase has to finish by itself after one frame.
        tree.enabled = false;
        handler.showBehaviour = tree.sceneObject;
        view.SetActiveAnimated(true, _done.Add);
        Assert.Equal(1, FramesUntilDone(1));
    }

    /// <summary>The graph handler's phases as plain routines with a closure per run, the way they read with yields.</summary>
    sealed class OstrelAsRoutine : OaOstrel
    {
        public override IEnumerator Show() => RunToEnd(showBehaviour);

        public override IEnumerator Active() => RunToEnd(activeBehaviour);

        /// <summary>
        /// Has no yield of its own, so it is not an iterator: the active graph stops as soon as
        /// Hide is called, while the body of RunToEnd waits for the first MoveNext.
        /// </summary>
        public override IEnumerator Hide()
        {
            // Stopping is the same in both forms: only the runs became steps.
            if (EngineObject.Alive(activeBehaviour)) OaOstrel.StopGraph(activeBehaviour!);
            return RunToEnd(hideBehaviour);
        }

        static IEnumerator RunToEnd(SceneObject? behaviour)
        {
            // A null or destroyed object ends the phase without a yield, so it takes no frame.
            if (!EngineObject.Alive(behaviour)) yield break;
            // The callback sets this captured local, so each run has its own flag and a late
            // callback from an earlier run cannot end a newer one.
            bool finished = false;
            RunGraph(behaviour!, _ => finished = true);
            // The check comes after the yield, so a run takes at least one frame. If RunGraph
            // reports the end at once, finished is already true, yet one yield still happens.
            do yield return Wait.EndOfFrame;
            while (!finished);
        }

        /// <summary>
        /// Looks for a behaviour tree, then a state machine, then an action list, and starts only
        /// the first it finds. Each branch that starts nothing calls done(false), since RunToEnd
        /// would otherwise wait forever; RunToEnd ignores the flag's value.
        /// </summary>
        static void RunGraph(SceneObject obj, Action<bool> done)
        {
            GraphOwner? owner = obj.GetComponent<BehaviourTreeOwner>();
            owner ??= obj.GetComponent<StateMachineOwner>();
            if (owner != null)
            {
                // Unlike the action list below, an owner on an inactive object is not switched on;
                // the run is reported as over instead.
                if (!owner.isActiveAndEnabled) done(false);
                else owner.StartBehaviour(done);
                return;
            }
            var player = obj.GetComponent<ActionListPlayer>();
            if (player != null)
            {
                // Activation has to come before the next check, because an inactive object would
                // fail it. Under an inactive parent the check still fails, and the run ends with
                // false.
                if (!player.sceneObject.activeSelf) player.sceneObject.SetActive(true);
                if (!player.isActiveAndEnabled) done(false);
                else player.Play(_ => done(true));
                return;
            }
            done(false);
        }

    }

    /// <summary>A view with the graph handler of that type: an action list shows three dots one by
    /// one, a state machine blinks the middle one for as long as the view is up (a state that
    /// leads to itself) and a behaviour tree puts them out again.</summary>
    static (AnimatedDisplayObject view, SceneObject[] dots, GraphOwner blinker) GraphView(string name, Type handler)
    {
        var view = Obj(name, active: false);
        var dots = new[] { Obj("dot 1", view), Obj("dot 2", view), Obj("dot 3", view) };
        // Starts inactive because the handler switches it on. The list puts the dots out, then
        // lights them after about 0.15, 0.30 and 0.45 s.
        var show = Obj("show list", view, active: false).AddComponent<ActionListPlayer>();
        foreach (var d in dots) show.actionList.Add(new SetActiveTask { target = d, active = false });
        foreach (var d in dots)
        {
            show.actionList.Add(new WaitTask { seconds = 0.15f });
            show.actionList.Add(new SetActiveTask { target = d, active = true });
        }
        var blinker = Obj("blinker", view).AddComponent<StateMachineOwner>();
        // The transition back to Blink restarts the list each time it ends: the middle dot stays
        // lit for 0.3 s and dark for 0.2 s, a cycle of about half a second.
        var blink = new FsmState { name = "Blink", transitions = { new FsmTransition { to = "Blink" } } };
        blink.actionList.Add(new WaitTask { seconds = 0.3f });
        blink.actionList.Add(new SetActiveTask { target = dots[1], active = false });
        blink.actionList.Add(new WaitTask { seconds = 0.2f });
        blink.actionList.Add(new SetActiveTask { target = dots[1], active = true });
        blinker.states.Add(blink);
        // The dots go out at about 0, 0.1 and 0.2 s, and the last wait ends the phase at about 0.3
        // s.
        var hide = Obj("hide tree", view).AddComponent<BehaviourTreeOwner>();
        var put = new ActionList();
        foreach (var d in dots)
        {
            put.Add(new SetActiveTask { target = d, active = false });
            put.Add(new WaitTask { seconds = 0.1f });
        }
        hide.root = new ActionListNode { actionList = put };
        // The cast holds for both handler types, as OstrelAsRoutine derives from OaOstrel, so both
        // views get the same setup.
        var h = (OaOstrel)view.AddComponent(handler);
        h.showBehaviour = show.sceneObject;
        h.activeBehaviour = blinker.sceneObject;
        h.hideBehaviour = hide.sceneObject;
        return (view.AddComponent<AnimatedDisplayObject>(), dots, blinker);
    }

    [Fact]
    public void Graph_phases_run_frame_for_frame_as_their_routines_did_and_make_no_garbage_once_warm()
    {
        var (va, dotsA, blinkA) = GraphView("steps", typeof(OaOstrel));
        var (vb, dotsB, blinkB) = GraphView("routines", typeof(OstrelAsRoutine));
        var calls = new List<string>();
        // frame -> request: shows and hides that run out, a hide that cuts the show short, a show
        // asked for while one runs, and a hide asked for while the blinker's dot is out
        var script = new Dictionary<int, bool> { [0] = true, [80] = false, [140] = true, [150] = false, [160] = true, [170] = true, [400] = false, [430] = true, [600] = false };
        for (int frame = 0; frame < 700; frame++)
        {
            // Both views get the request before the same step, so any later difference comes from
            // the handlers and not from timing.
            if (script.TryGetValue(frame, out var show))
            {
                // The for loop has a single frame variable, which the closure shares, so the text
                // records the frame on which the callback runs, not the one of the request.
                // Comparing the texts therefore compares callback timing too; show is a fresh
                // variable for each pass.
                va.SetActiveAnimated(show, ok => calls.Add($"a:{frame}:{show}:{ok}"));
                vb.SetActiveAnimated(show, ok => calls.Add($"b:{frame}:{show}:{ok}"));
            }
            host.Step();
            Assert.True(va.GetState() == vb.GetState() && va.activeSelf == vb.activeSelf && blinkA.isRunning == blinkB.isRunning
                        && dotsA.Select(d => d.activeSelf).SequenceEqual(dotsB.Select(d => d.activeSelf)),
                $"frame {frame}: {va.GetState()} {string.Join(",", dotsA.Select(d => d.activeSelf))} vs {vb.GetState()} {string.Join(",", dotsB.Select(d => d.activeSelf))}");
        }
        // Cutting off the two-character prefix makes the entries comparable: "a:80:False:True"
        // becomes "80:False:True".
        var ofA = calls.Where(c => c.StartsWith("a:")).Select(c => c[2..]).ToList();
        Assert.Equal(calls.Where(c => c.StartsWith("b:")).Select(c => c[2..]), ofA);
        // Each request must be answered exactly once, including those that a later request
        // interrupts.
        Assert.Equal(script.Count, ofA.Count);
        // The last field is the callback's flag, so this proves that the script really interrupted
        // at least one request.
        Assert.Contains(ofA, c => c.EndsWith(":False", StringComparison.Ordinal));

        // Shown, blinking for a while, hidden: over and over without garbage.
        Action<bool> done = static _ => { };
        // Two seconds cover the 0.45 s show and about three blinks, and 0.6 s covers the 0.3 s
        // hide. The shared static callback captures nothing, so it adds no allocation to the
        // measurement.
        void Cycle()
        {
            va.SetActiveAnimated(true, done);
            Seconds(2f);
            va.SetActiveAnimated(false, done);
            Seconds(0.6f);
        }
        // The warm-up cycles let one-time allocations happen before the counter is read. Only the
        // step-based view is cycled, because the routine form creates an iterator and a closure
        // for each run.
        for (int i = 0; i < 3; i++) Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 4; i++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(va.activeSelf);
    }
}
