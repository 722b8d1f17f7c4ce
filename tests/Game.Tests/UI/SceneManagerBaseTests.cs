/*
 * Checks how the scene manager blocks input, for a time or until told otherwise, and how it
 * activates views with or without such a block. The constructor makes a new manager for each test,
 * so every test starts with input allowed. Tests then advance time with Seconds and read the block
 * state just before and just after a release is due.
 */
using Vorn.UI;
using static Vorn.UI.AnimatedDisplayObject;

namespace Game.Tests.UI;

public class SceneManagerBaseTests : UITestBase
{
    readonly SceneManagerBase _manager;

    public SceneManagerBaseTests() => _manager = Obj("manager").AddComponent<SceneManagerBase>();

    [Fact]
    public void A_timed_block_lifts_after_its_time_and_the_first_timed_release_lifts_all()
    {
        Assert.True(_manager.IsInputAllowed());
        // This release is due at 2 s. The second block, made at 1 s, is due at 3 s, yet input is
        // free at 2.05 s because the first release lifts both.
        _manager.BlockInput(true, 2f);
        Assert.True(_manager.IsInputBlocked());
        Seconds(1f);
        _manager.BlockInput(true, 2f); // the earlier release stays pending
        Seconds(0.95f);
        Assert.True(_manager.IsInputBlocked());
        Seconds(0.1f);
        Assert.False(_manager.IsInputBlocked());
        // Runs past 3 s, where the second release falls due, to show that it changes nothing.
        Seconds(1.5f);
        Assert.False(_manager.IsInputBlocked());
    }

    [Fact]
    public void An_untimed_block_cancels_pending_timed_releases()
    {
        _manager.BlockInput(true, 2f);
        Seconds(1f);
        // Made at 1 s, before the timed release at 2 s. Input is still blocked at 2.5 s, so that
        // release was dropped.
        _manager.BlockInput(true);
        Seconds(1.5f);
        Assert.True(_manager.IsInputBlocked());
    }

    [Fact]
    public void A_deactivated_manager_never_lifts_a_timed_block()
    {
        _manager.BlockInput(true, 0.5f);
        // Deactivation loses the pending release and reactivation does not bring it back, so the
        // block stays until someone lifts it.
        _manager.sceneObject.SetActive(false);
        Seconds(1f);
        _manager.sceneObject.SetActive(true);
        Seconds(1f);
        Assert.True(_manager.IsInputBlocked());
    }

    [Fact]
    public void Activating_a_view_with_input_block_lifts_it_when_the_view_is_up()
    {
        var root = Obj("views");
        var (view, _) = View("view", root, show: 0.5f);
        _manager.ActivateViewWithInputBlock(view);
        Assert.True(_manager.IsInputBlocked());
        // The show takes 0.5 s, so input is still blocked at 0.45 s and free at 0.55 s.
        Seconds(0.45f);
        Assert.True(_manager.IsInputBlocked());
        Seconds(0.1f);
        Assert.False(_manager.IsInputBlocked());

        // Already shown and not a solo: refused, so the block lifts in the same call.
        _manager.ActivateViewWithInputBlock(view, false, SoloTransition.Sync);
        Assert.False(_manager.IsInputBlocked());
        // With no view there is nothing to wait for, so no block may remain.
        _manager.ActivateViewWithInputBlock(null);
        Assert.False(_manager.IsInputBlocked());
    }

    [Fact]
    public void Activating_a_view_plays_a_sync_solo()
    {
        var root = Obj("views");
        var (a, _) = View("a", root, active: true);
        var (b, _) = View("b", root);
        _manager.ActivateView(b);
        // Checked without a step: the shown sibling starts hiding within the call that activates
        // the other view.
        Assert.Equal(AoState.Hide, a.GetState());
        Seconds(1.1f);
        Assert.Equal(AoState.Active, b.GetState());
        // There is no assertion after this; the test only needs null to be accepted without an
        // exception.
        _manager.ActivateView(null);
    }
}
