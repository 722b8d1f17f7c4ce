/*
 * Exercises animated views through their states Inactive, Show, Active and Hide, and the solo
 * operation that shows one view while hiding the others at its level. Views come with a timed
 * handler from the base class, whose counters tell which phases really ran. Time moves only
 * through Seconds, so checks can sit just before and just after the end of a phase, half a second
 * long unless a test sets it. Callbacks write their result into _calls, which therefore proves
 * both order and outcome.
 */
using Vorn.UI;
using static Vorn.UI.AnimatedDisplayObject;

namespace Game.Tests.UI;

using Platform.Core;
using Platform.Tweens;

public class AnimatedDisplayObjectTests : UITestBase
{
    readonly List<string> _calls = new();

    /// <summary>
    /// Builds a callback that logs its name and result, such as "show:True". True means the request
    /// was carried out; false means it was refused or superseded.
    /// </summary>
    Action<bool> Note(string name) => ok => _calls.Add($"{name}:{ok}");

    [Fact]
    public void Show_runs_through_show_to_active_and_reports_true_once_the_show_ends()
    {
        var (view, h) = View("view");
        view.SetActiveAnimated(true, Note("show"));
        Assert.True(view.activeSelf);
        Assert.Equal(AoState.Show, view.GetState());
        // Starting the show clears the handler's pose once; the counter would reveal a second
        // start.
        Assert.Equal(1, h.clears);
        // At 0.45 s the half-second show still runs and nothing may be reported; the next 0.1 s
        // carries it past its end.
        Seconds(0.45f);
        Assert.Empty(_calls);
        Seconds(0.1f);
        Assert.Equal(new[] { "show:True" }, _calls);
        Assert.Equal(AoState.Active, view.GetState());
        Assert.Equal(1, h.actives);

        view.SetActiveAnimated(false, Note("hide"));
        Assert.Equal(AoState.Hide, view.GetState());
        Seconds(0.55f);
        Assert.Equal(new[] { "show:True", "hide:True" }, _calls);
        Assert.False(view.activeSelf);
        Assert.Equal(AoState.Inactive, view.GetState());
    }

    [Fact]
    public void Requests_for_the_state_it_is_in_or_heading_to_are_refused_at_once()
    {
        var (view, h) = View("view");
        // The view starts hidden, so this is refused within the call: the callback gets false and
        // no animation starts.
        view.SetActiveAnimated(false, Note("hide while hidden"));
        // Requests that are accepted pass no callback in this test, so _calls holds the refusals
        // alone.
        view.SetActiveAnimated(true);
        view.SetActiveAnimated(true, Note("show while showing"));
        Seconds(0.6f);
        view.SetActiveAnimated(true, Note("show while shown"));
        view.SetActiveAnimated(false);
        view.SetActiveAnimated(false, Note("hide while hiding"));
        Assert.Equal(new[] { "hide while hidden:False", "show while showing:False", "show while shown:False", "hide while hiding:False" }, _calls);
        // One show and one hide in total prove that the refused requests did not restart a running
        // phase.
        Assert.Equal(1, h.shows);
        Assert.Equal(1, h.hides);
    }

    [Fact]
    public void A_hide_during_the_show_supersedes_it()
    {
        var (view, h) = View("view");
        view.SetActiveAnimated(true, Note("show"));
        Seconds(0.2f);
        view.SetActiveAnimated(false, Note("hide"));
        // The superseded show reports false inside the hide call itself, before any time has
        // passed.
        Assert.Equal(new[] { "show:False" }, _calls);
        Assert.Equal(AoState.Hide, view.GetState());
        Seconds(0.55f);
        Assert.Equal(new[] { "show:False", "hide:True" }, _calls);
        Assert.False(view.activeSelf);
        // The stopped show must not reach its end later and start the active phase.
        Assert.Equal(0, h.actives);
    }

    [Fact]
    public void A_view_switched_on_by_plain_means_counts_as_shown_and_hides_with_animation()
    {
        var (view, h) = View("view", active: true);
        // The stored state knows nothing of the plain activation, while GetState takes the
        // object's active flag into account and answers Active. That is why the hide below is
        // accepted and not refused as already hidden.
        Assert.Equal(AoState.Inactive, view._state);
        Assert.Equal(AoState.Active, view.GetState());
        view.SetActiveAnimated(false, Note("hide"));
        Assert.Equal(1, h.hides);
        Seconds(0.55f);
        Assert.Equal(new[] { "hide:True" }, _calls);
        Assert.False(view.activeSelf);
    }

    [Fact]
    public void Without_a_handler_it_switches_at_once()
    {
        var view = Obj("plain", active: false).AddComponent<AnimatedDisplayObject>();
        // With no handler there is nothing to wait for, so state, active flag and callback are all
        // settled when the call returns; the test never advances time.
        view.SetActiveAnimated(true, Note("show"));
        Assert.True(view.activeSelf);
        Assert.Equal(AoState.Active, view.GetState());
        view.SetActiveAnimated(false, Note("hide"));
        Assert.False(view.activeSelf);
        Assert.Equal(new[] { "show:True", "hide:True" }, _calls);
    }

    [Fact]
    public void Handler_flags_skip_phases_and_the_delay_comes_before_the_show()
    {
        var (view, h) = View("view");
        h.animateShow = false;
        h.animateActive = false;
        // The delay is kept although the show animation is off: nothing is reported at once, and
        // by 0.35 s the view has gone straight to Active with no show or active phase run.
        h.delay = 0.3f;
        view.SetActiveAnimated(true, Note("show"));
        Assert.Empty(_calls);
        Seconds(0.35f);
        Assert.Equal(new[] { "show:True" }, _calls);
        Assert.Equal(AoState.Active, view.GetState());
        Assert.Equal(0, h.shows);
        Assert.Equal(0, h.actives);

        h.animateHide = false;
        view.SetActiveAnimated(false, Note("hide"));
        // The handler's 0.3 s delay is still set, yet the hide is through within 0.05 s, so the
        // delay counts for showing only.
        Seconds(0.05f);
        Assert.Equal(new[] { "show:True", "hide:True" }, _calls);
        Assert.Equal(0, h.hides);
    }

    [Fact]
    public void A_new_transition_stops_the_looping_active_phase()
    {
        // The hide lasts a full second so that the check 0.2 s into it still falls inside the
        // hide.
        var (view, h) = View("view", hide: 1f);
        view.SetActiveAnimated(true);
        Seconds(0.6f);
        Assert.True(h.activeFrames > 1);
        view.SetActiveAnimated(false);
        // Taken right after the hide request, so even one more frame of the active loop would show
        // up as a difference.
        int frames = h.activeFrames;
        Seconds(0.2f);
        Assert.Equal(frames, h.activeFrames);
    }

    [Fact]
    public void Under_an_inactive_parent_a_request_switches_at_once_and_still_reports()
    {
        var parent = Obj("parent");
        var (view, h) = View("view", parent, active: true);
        // The view's own active flag stays true but it is no longer active in the hierarchy. In
        // that position both requests take effect without animation and report true, unlike a
        // refused request, which reports false.
        parent.SetActive(false);
        view.SetActiveAnimated(false, Note("hide"));
        Assert.False(view.activeSelf);
        view.SetActiveAnimated(true, Note("show"));
        Assert.True(view.activeSelf);
        Assert.Equal(new[] { "hide:True", "show:True" }, _calls);
        Assert.Equal(0, h.hides + h.shows);
    }
}

/// <summary>
/// Covers the order in which a solo hides the other views and shows its target, and what its
/// callback reports. The callback belongs to the target's show: true when that ends, false when
/// something supersedes it.
/// </summary>
public class SoloTests : UITestBase
{
    readonly List<string> _calls = new();

    [Fact]
    public void Sync_solo_hides_the_others_first_plain_ones_at_once_then_shows()
    {
        var root = Obj("views");
        var (a, _) = View("a", root, active: true, hide: 0.5f);
        var (b, bh) = View("b", root, active: false);
        var plain = Obj("plain", root).AddComponent<DisplayObject>();
        // A sibling with no display object at all, which the solo has to pass over.
        Obj("no display", root);
        var (target, th) = View("target", root, show: 0.25f);

        // Sync waits for the hides. View a hides from 0 to 0.5 s, so at 0.45 s the target is still
        // off; at 0.55 s it is showing, and its 0.25 s show is over by 0.85 s.
        target.SoloAnimated(SoloTransition.Sync, ok => _calls.Add($"solo:{ok}"));
        Assert.False(plain.activeSelf);
        Assert.Equal(AoState.Hide, a.GetState());
        Assert.Equal(0, bh.hides + bh.shows); // already inactive: left alone
        Assert.False(target.activeSelf);

        Seconds(0.45f);
        Assert.False(target.activeSelf);
        Seconds(0.1f);
        Assert.False(a.activeSelf);
        Assert.Equal(AoState.Show, target.GetState());
        Seconds(0.3f);
        Assert.Equal(AoState.Active, target.GetState());
        Assert.Equal(new[] { "solo:True" }, _calls);
        // After a solo the scene contains an object under the manager's name, though the test
        // never created one.
        Assert.NotNull(SceneObject.Find(AnimatedDisplayManager.ObjectName));
    }

    [Theory]
    [InlineData(SoloTransition.Parallel)]
    [InlineData(SoloTransition.HideInstant)]
    public void Parallel_and_instant_hide_solos_show_while_the_others_hide(SoloTransition transition)
    {
        var root = Obj("views");
        var (a, _) = View("a", root, active: true, hide: 0.5f);
        var (target, _) = View("target", root, show: 0.25f);
        // Both transitions start the target at once. Its 0.25 s show is reported by 0.3 s, while a
        // keeps hiding until about 0.5 s, so the callback doesn't wait for the others.
        target.SoloAnimated(transition, ok => _calls.Add($"solo:{ok}"));
        // Holds for HideInstant as well: an animated sibling goes through its Hide state and is
        // not switched off on the spot.
        Assert.Equal(AoState.Hide, a.GetState());
        Assert.Equal(AoState.Show, target.GetState());
        Seconds(0.3f);
        Assert.Equal(new[] { "solo:True" }, _calls);
        Assert.Equal(AoState.Hide, a.GetState());
        Seconds(0.25f);
        Assert.False(a.activeSelf);
    }

    [Fact]
    public void Others_at_the_same_level_are_the_siblings_or_every_top_level_display_object()
    {
        var root = Obj("views");
        var (a, _) = View("a", root);
        var (b, _) = View("b", root);
        var deeper = Obj("deeper", a.sceneObject).AddComponent<DisplayObject>();
        // The view itself is left out, and so is the display object one level deeper.
        Assert.Equal(new DisplayObject[] { b }, a.GetOthersAtSameLevel());

        var (top1, _) = View("top1");
        var (top2, _) = View("top2", active: false);
        var topPlain = Obj("topPlain", active: false).AddComponent<DisplayObject>();
        var others = top1.GetOthersAtSameLevel();
        // Compared as a set, so the order is left open. Inactive views count too, while "views" is
        // missing because it carries no display object.
        Assert.Equal(new HashSet<DisplayObject> { top2, topPlain }, others.ToHashSet());
        Assert.DoesNotContain(deeper, others);
    }

    [Fact]
    public void A_solo_on_a_shown_view_replays_its_show()
    {
        var root = Obj("views");
        var (target, th) = View("target", root, active: true);
        // SetActiveAnimated(true) would be refused on a view already shown; a solo starts the show
        // again and reports when it ends.
        target.SoloAnimated(SoloTransition.Sync, ok => _calls.Add($"solo:{ok}"));
        Assert.Equal(AoState.Show, target.GetState());
        Assert.Equal(1, th.shows);
        Seconds(0.55f);
        Assert.Equal(new[] { "solo:True" }, _calls);
    }

    [Fact]
    public void A_solo_superseded_by_a_hide_leaves_the_hide_alone()
    {
        var root = Obj("views");
        // The hide is requested at 0.25 s and lasts 1 s, until about 1.25 s. The check at 0.75 s
        // lies past the point where the 0.5 s show would have ended, and the one at 1.3 s lies
        // past the hide.
        var (target, th) = View("target", root, show: 0.5f, hide: 1f);
        target.SoloAnimated(SoloTransition.Sync, ok => _calls.Add($"solo:{ok}"));
        Seconds(0.25f);
        target.SetActiveAnimated(false, ok => _calls.Add($"hide:{ok}"));
        Assert.Equal(new[] { "solo:False" }, _calls);
        Seconds(0.5f); // the solo's show would have ended here
        Assert.Equal(AoState.Hide, target.GetState());
        Assert.Equal(0, th.actives);
        Seconds(0.55f);
        Assert.Equal(new[] { "solo:False", "hide:True" }, _calls);
        Assert.False(target.activeSelf);
    }

    [Fact]
    public void A_sync_solo_does_not_wait_for_a_sibling_destroyed_while_hiding()
    {
        var root = Obj("views");
        // A hide of 5 s can't end within the 0.7 s this test runs, so the solo can only succeed if
        // it stops waiting once the sibling is destroyed.
        var (a, _) = View("a", root, active: true, hide: 5f);
        var (target, _) = View("target", root);
        target.SoloAnimated(SoloTransition.Sync, ok => _calls.Add($"solo:{ok}"));
        Seconds(0.1f);
        SceneObject.Destroy(a.sceneObject);
        Seconds(0.6f);
        Assert.Equal(new[] { "solo:True" }, _calls);
    }

    [Fact]
    public void Activate_display_object_shows_its_view_whenever_it_is_enabled()
    {
        var root = Obj("views");
        var (a, _) = View("a", root, active: true);
        var (b, _) = View("b", root);
        var plainOther = Obj("plainOther", root).AddComponent<DisplayObject>();
        var plain = Obj("plain", root, active: false).AddComponent<DisplayObject>();

        // Created inactive so that displayObject is set before the component is first enabled;
        // each later case switches the trigger off, changes the field and enables it again.
        var trigger = Obj("trigger", active: false);
        var act = trigger.AddComponent<ActivateDisplayObject>();
        act.displayObject = b;
        trigger.SetActive(true);
        Assert.Equal(AoState.Hide, a.GetState()); // a sync solo
        // Long enough for the half-second hide of a followed by the half-second show of b.
        Seconds(1.1f);
        Assert.Equal(AoState.Active, b.GetState());
        Assert.False(plainOther.activeSelf);

        trigger.SetActive(false);
        act.displayObject = plain;
        trigger.SetActive(true); // a plain display object: the plain solo
        Assert.True(plain.activeSelf);
        Assert.False(b.activeSelf);

        trigger.SetActive(false);
        act.displayObject = a;
        // Without solo the view is shown and the others are left alone, so plain stays on.
        act.solo = false;
        trigger.SetActive(true);
        Assert.Equal(AoState.Show, a.GetState());
        Assert.True(plain.activeSelf);

        trigger.SetActive(false);
        act.displayObject = null;
        trigger.SetActive(true); // nothing to show: nothing happens
    }
}
