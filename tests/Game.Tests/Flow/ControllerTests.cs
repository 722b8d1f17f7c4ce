/*
 * Checks what the flow controller does around its steps: covering the screen while it loads,
 * restarting a running level, blocking input and attaching itself to the analytics funnel. The
 * tests set the controller's fields after Flow returns and before the next frame, since that frame
 * starts the story. Cover supplies a transition view where one is needed.
 */
using Vorn.Core;
using Vorn.UI;
using static Game.Tests.Flow.FlowBed;

namespace Game.Tests.Flow;

using Platform.Actions;
using Platform.Core;
using Platform.Scenes;

public class ControllerTests : IDisposable
{
    readonly FlowBed _bed = new();
    public void Dispose() => _bed.Dispose();

    /// <summary>A transition view that takes a few frames to show and to hide.</summary>
    static AnimatedDisplayObject Cover(SceneObject parent)
    {
        var o = new SceneObject("Cover");
        o.transform.SetParent(parent.transform, false);
        // Hidden at first, so finding it active later shows that the flow turned it on.
        o.SetActive(false);
        o.AddComponent<ObjectAnimationHandler>();
        return o.AddComponent<AnimatedDisplayObject>();
    }

    [Fact]
    public void The_game_starts_covered_and_the_first_level_loads_in_the_same_call()
    {
        _bed.Launch(services: false);
        var flow = _bed.Flow(new ActionTask[] { LevelStep("one") });
        var cover = flow.transitionView = Cover(flow.sceneObject);
        _bed.host.Step();
        Assert.True(cover.sceneObject.activeSelf);
        Assert.True(flow.InTransition());
        // One step has both shown the cover and asked for the level; loading does not wait for the
        // cover to finish its animation.
        Assert.Equal("one", LevelSceneManager.GetLastLevelId());
        Assert.True(flow.sceneObject.isPersistent);

        var game = _bed.WaitForGame();
        Assert.False(flow.InTransition());
        Assert.True(_bed.host.StepUntil(() => !cover.sceneObject.activeSelf, 10));
        // The new scene's manager starts with input allowed.
        Assert.False(Scenes.FindFirst<SceneManagerBase>()!.IsInputBlocked());
    }

    [Fact]
    public void A_running_level_can_be_restarted_with_new_progress_until_it_completes()
    {
        _bed.Launch(services: false);
        var flow = _bed.Flow(new ActionTask[] { LevelStep("one"), LevelStep("two") });
        var first = _bed.WaitForGame();
        var action = flow.GetRunningActionTask();
        Assert.True(flow.RestartLevelTask(4));
        Assert.True(Scenes.FindFirst<SceneManagerBase>()!.IsInputBlocked());
        // The old probe has to be gone first, or the wait below could return it while it is still
        // running.
        Assert.True(_bed.host.StepUntil(() => !first.isAlive));
        var again = _bed.WaitForGame();
        Assert.NotSame(first, again);
        Assert.Equal(4, again.progressAtStart);
        // A restart stays within the same step, handing 4 to the new game as its starting
        // progress, so the flow does not move on.
        Assert.Same(action, flow.GetRunningActionTask());

        again.TriggerEndSucceed(1);
        // Refused as soon as the level has completed, even before a frame has passed, so a
        // finished step cannot be played again.
        Assert.False(flow.RestartLevelTask(1));
        Assert.True(_bed.host.StepUntil(() => Scenes.FindFirst<NatureLevel>()?.GetTaskId() == "two"));
    }

    [Fact]
    public void Without_input_blocking_the_scene_manager_is_left_alone()
    {
        _bed.Launch(services: false);
        var manager = new SceneObject("manager").AddComponent<SceneManagerBase>();
        var flow = _bed.Flow();
        flow.blockInputOnTransition = false;
        // Called directly on a flow without chapters. The flag is read at each call, so switching
        // it takes effect at once.
        flow.HandleBlockInput(true);
        Assert.False(manager.IsInputBlocked());
        flow.blockInputOnTransition = true;
        flow.HandleBlockInput(true);
        Assert.True(manager.IsInputBlocked());
    }

    [Fact]
    public void The_controller_attaches_to_the_funnel_while_enabled_and_leaves_another_provider_alone()
    {
        _bed.Launch();
        var flow = _bed.Flow();
        // Attaching happens on enabling, so the flag is set while the controller is off and takes
        // effect when it comes back on.
        flow.enabled = false;
        flow.attachToAnalyticsFunnel = true;
        flow.enabled = true;
        Assert.Same(flow, AnalyticsService.GetAttachedFunnel());
        flow.enabled = false;
        Assert.Null(AnalyticsService.GetAttachedFunnel());

        var other = new TestFunnel();
        flow.enabled = true;
        // Replaces the flow as the provider. Disabling the flow afterwards may detach it only if
        // it is still the one attached.
        AnalyticsService.AttachFunnel(other);
        flow.enabled = false;
        Assert.Same(other, AnalyticsService.GetAttachedFunnel());
        Assert.Equal("t", flow.GetFunnelId());
    }
}
