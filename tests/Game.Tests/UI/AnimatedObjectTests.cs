/*
 * Checks AnimatedObject, which plays its show whenever its scene object is activated, by whatever
 * means, and raises events for show, ready and hide. Prop builds an object with a timed handler
 * and logs those events in _events, while the handler's counters tell how often each phase began.
 * The last test turns to the handler itself, which can add an AnimatedObject on its own when it
 * starts.
 */
using Vorn.UI;

namespace Game.Tests.UI;

public class AnimatedObjectTests : UITestBase
{
    readonly List<string> _events = new();

    (AnimatedObject ao, TimedHandler h) Prop(bool active, float delay = 0)
    {
        // Built inactive so that the delay and the listeners are in place before activation starts
        // the first show; otherwise the "show" event would be missed.
        var o = Obj("prop", active: false);
        var h = o.AddComponent<TimedHandler>();
        h.delay = delay;
        // Keeps the handler from adding an AnimatedObject of its own, since this method adds one
        // itself.
        h.autoCreateAnimationObject = false;
        var ao = o.AddComponent<AnimatedObject>();
        ao.onShow.AddListener(() => _events.Add("show"));
        ao.onShowReady.AddListener(() => _events.Add("ready"));
        ao.onHide.AddListener(() => _events.Add("hide"));
        if (active) o.SetActive(true);
        return (ao, h);
    }

    [Fact]
    public void Every_activation_plays_the_show_and_the_active_phase_runs_inside_it()
    {
        // No animated call is made here: activating the object is enough to start the show.
        var (ao, h) = Prop(active: true);
        Assert.Equal(AoState.Show, ao.GetState());
        Seconds(0.55f);
        Assert.Equal(AoState.Active, ao.GetState());
        Assert.Equal(new[] { "show", "ready" }, _events);
        Assert.Equal(1, h.actives);

        ao.SetActiveAnimated(false);
        Assert.Equal(AoState.Hide, ao.GetState());
        Seconds(0.55f);
        Assert.False(ao.sceneObject.activeSelf);
        // The event is in the list once the hide is over, and the object has been switched off by
        // then.
        Assert.Equal(new[] { "show", "ready", "hide" }, _events);
        Assert.Equal(AoState.Inactive, ao.GetState());

        // Switching it on by plain means plays the show again.
        ao.sceneObject.SetActive(true);
        Assert.Equal(AoState.Show, ao.GetState());
    }

    [Theory]
    [InlineData(0f, 2)]   // the enable hook starts a show, the call restarts it: the show begins twice
    [InlineData(0.2f, 1)] // with a delay the first show is stopped before it begins
    public void Showing_an_inactive_object_starts_its_show_twice(float delay, int showEvents)
    {
        var (ao, h) = Prop(active: false, delay);
        ao.SetActiveAnimated(true);
        // Both starts clear the pose, even with a delay, where the first show is stopped before it
        // begins.
        Assert.Equal(2, h.clears);
        // Covers the longer case: 0.2 s of delay plus 0.5 s of show.
        Seconds(0.8f);
        Assert.Equal(showEvents, _events.Count(e => e == "show"));
        Assert.Equal(showEvents, h.shows);
        // The first show never reaches its end, so "ready" is raised once even where "show" was
        // raised twice.
        Assert.Equal(1, _events.Count(e => e == "ready"));
    }

    [Fact]
    public void A_show_during_the_hide_supersedes_it_and_disabling_clears_the_pose()
    {
        var (ao, h) = Prop(active: true);
        Seconds(0.55f);
        ao.SetActiveAnimated(false);
        Seconds(0.2f);
        ao.SetActiveAnimated(true);
        Assert.Equal(AoState.Show, ao.GetState());
        // Left running, the old hide would have ended 0.3 s into this wait and switched the object
        // off; finding it active proves that the hide was stopped.
        Seconds(0.55f);
        Assert.Equal(AoState.Active, ao.GetState());
        Assert.True(ao.sceneObject.activeSelf);

        // The shows and the hide may have cleared the pose already, so only the increase caused by
        // disabling is compared.
        int before = h.clears;
        ao.sceneObject.SetActive(false);
        Assert.Equal(before + 1, h.clears);
        Assert.Equal(AoState.Inactive, ao._state);
    }

    [Fact]
    public void Without_a_handler_it_is_switched_plainly_and_keeps_the_inactive_state()
    {
        var ao = Obj("bare").AddComponent<AnimatedObject>();
        ao.onHide.AddListener(() => _events.Add("hide"));
        // The object is active and still reports Inactive, whereas an AnimatedDisplayObject in the
        // same position reports Active. The hide request below is refused because of it.
        Assert.Equal(AoState.Inactive, ao.GetState());
        ao.SetActiveAnimated(false); // refused: the state is Inactive
        Assert.True(ao.sceneObject.activeSelf);
        ao.sceneObject.SetActive(false);
        ao.SetActiveAnimated(true);
        Assert.True(ao.sceneObject.activeSelf);
        Assert.Empty(_events);
    }

    [Fact]
    public void A_handler_adds_an_animated_object_on_start_when_there_is_no_state_machine()
    {
        var o = Obj("prop");
        var h = o.AddComponent<TimedHandler>();
        var view = Obj("view");
        // This handler finds an AnimatedDisplayObject next to it and must not add a second state
        // machine; the one on "off" is kept from it by its flag.
        view.AddComponent<TimedHandler>();
        view.AddComponent<AnimatedDisplayObject>();
        var off = Obj("off");
        off.AddComponent<TimedHandler>().autoCreateAnimationObject = false;
        // The handler acts when it starts, so a frame has to pass before the result can be
        // checked.
        host.Step();
        Assert.NotNull(o.GetComponent<AnimatedObject>());
        // The object was already active when the component was added, so its show has begun at
        // once.
        Assert.Equal(AoState.Show, o.GetComponent<AnimatedObject>()!.GetState());
        Assert.Null(view.GetComponent<AnimatedObject>());
        Assert.Null(off.GetComponent<AnimatedObject>());
    }
}
