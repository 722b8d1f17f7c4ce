using Vorn.UI;

namespace Game.Tests.UI;

using Platform.Actions;
using Platform.Animation;
using Platform.Timeline;

/// <summary>The handlers that hand each phase to an animator, a timeline or an action graph.</summary>
public class AuthoredHandlerTests : UITestBase
{
    readonly List<bool> _done = new();

    static (AnimatedDisplayObject view, T handler) Shown<T>() where T : ObjectAnimationHandler, new()
    {
        var o = Obj(typeof(T).Name, active: false);
        var h = o.AddComponent<T>();
        return (o.AddComponent<AnimatedDisplayObject>(), h);
    }

    /// <summary>Frames until the callback count reaches <paramref name="count"/>.</summary>
    int FramesUntilDone(int count)
    {
        int frames = 0;
        while (_done.Count < count && frames < 1000) { host.Step(); frames++; }
        return frames;
    }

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
        Assert.InRange(FramesUntilDone(1), 29, 32);
        Assert.Equal("Active", animator.currentStateName);

        Seconds(3f);
        Assert.Equal("Active", animator.currentStateName); // the animator loops the state by itself
        view.SetActiveAnimated(false, _done.Add);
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
        handler.activeTimeline.asset = new TimelineAsset { duration = 1f, wrapMode = TimelineWrapMode.Loop };

        view.SetActiveAnimated(true, _done.Add);
        Assert.InRange(FramesUntilDone(1), 29, 32);
        Seconds(2.5f);
        Assert.True(handler.activeTimeline.isPlaying);

        view.SetActiveAnimated(false, _done.Add); // no hide timeline: done at once
        Assert.False(handler.activeTimeline.isPlaying);
        Assert.Equal(new[] { true, true }, _done);
        Assert.False(view.activeSelf);
    }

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
        var active = ListPlayer("active list", 100f, active: true);
        handler.showBehaviour = show.sceneObject;
        handler.activeBehaviour = active.sceneObject;

        view.SetActiveAnimated(true, _done.Add);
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
        machine.states.Add(new FsmState { name = "Loop", actionList = forever });
        handler.showBehaviour = tree.sceneObject;
        handler.activeBehaviour = machine.sceneObject;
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
        tree.enabled = false;
        handler.showBehaviour = tree.sceneObject;
        view.SetActiveAnimated(true, _done.Add);
        Assert.Equal(1, FramesUntilDone(1));
    }
}
