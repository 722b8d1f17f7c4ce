/*
 * Drives scene tasks, view tasks and action-list steps against a controller that records what it
 * is told, and checks the result that reaches it. Each test launches the shared bed without
 * services, adds the objects it needs, then triggers an outcome or steps the host so that deferred
 * work can run. Stepping matters: a scene task starts itself on a step, and a view with a display
 * reports only after its hide has run. Scene id and parameter travel through static fields, so
 * they are set before the task is made.
 */
using Vorn.UI;
using static Game.Tests.Flow.FlowBed;
using L = FlowTaskResult.LevelResult;

namespace Game.Tests.Flow;

using Platform.Actions;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Scenes;

/// <summary>A controller that only notes the reports it gets.</summary>
public class NotingFlow : GameFlowBase
{
    public readonly List<(FlowTask task, FlowTaskResult result)> completed = new();
    public readonly List<FlowTask> started = new();
    /// <summary>
    /// Returned as the funnel step title; empty unless a test sets it.
    /// </summary>
    public string title = "";
    protected override void OnStartFlow() { }
    protected override int OnGetFunnelStep() => 0;
    protected override string OnGetFunnelStepTitle() => title;
    /// <summary>
    /// Records first and then calls the base, so the list keeps the order of arrival and the normal
    /// flow handling still happens.
    /// </summary>
    public override void OnTaskStart(FlowTask task) { started.Add(task); base.OnTaskStart(task); }
    public override void OnTaskComplete(FlowTask task, FlowTaskResult result) { completed.Add((task, result)); base.OnTaskComplete(task, result); }
}

public class RoomTask : SceneTaskManager
{
    /// <summary>
    /// A count and not a flag, so that a test can tell one start from a repeated one.
    /// </summary>
    public int begun;
    public override void OnStartTask() => begun++;
}

public class FlowTaskTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row gets its
    /// own bed and disposes it afterwards.
    /// </summary>
    readonly FlowBed _bed = new();
    public void Dispose() => _bed.Dispose();

    [Theory]
    [InlineData(L.None, false)]
    [InlineData(L.Succeed, true)]
    [InlineData(L.Fail, false)]
    [InlineData(L.Skip, false)]
    [InlineData(L.GiveUp, false)]
    [InlineData(L.Abort, false)]
    public void Only_a_won_level_succeeds(L level, bool succeeded)
    {
        _bed.Launch(services: false);
        var flow = new SceneObject("flow").AddComponent<NotingFlow>();
        var task = new SceneObject("task").AddComponent<RoomTask>();
        task.SetTaskId("x");
        // The last argument is empty, and the result is then expected to carry the full name of
        // the task's class as its type.
        task.TriggerTaskComplete(level, "data", "");
        // Assert.Single returns the element, so this line also proves that exactly one report
        // arrived.
        var r = Assert.Single(flow.completed).result;
        Assert.Equal(("x", succeeded, level, typeof(RoomTask).FullName, "data", (string?)null), (r.id, r.succeeded, r.levelResult, r.taskType, r.taskData, r.error));
    }

    [Fact]
    public void Errors_and_plain_reports()
    {
        _bed.Launch(services: false);
        var flow = new SceneObject("flow").AddComponent<NotingFlow>();
        var task = new SceneObject("task").AddComponent<RoomTask>();
        // An empty message is replaced by the default text and a null type by the class's full
        // name; the next call gives both and keeps them.
        task.TriggerTaskError("", null, null);
        task.TriggerTaskError("broken", null, "Custom");
        task.TriggerTaskComplete(true);
        var type = typeof(RoomTask).FullName!;
        // Compared as a sequence, so the reports must also arrive in the order of the three calls.
        // The plain success carries a null error.
        Assert.Equal(new[] { ("Error occured", false, type), ("broken", false, "Custom"), ((string?)null, true, type) }!,
            flow.completed.Select(c => (c.result.error, c.result.succeeded, c.result.taskType)));
        Assert.Same(flow, task.GetFlowManager());
    }

    [Fact]
    public void Without_a_controller_nothing_starts_and_reports_are_dropped()
    {
        _bed.Launch(services: false);
        var task = new SceneObject("task").AddComponent<RoomTask>();
        _bed.host.Step(); // the scene task starts itself
        // The step gave the task its chance to start, so zero here means it held back for want of
        // a controller, not for want of time.
        Assert.Equal(0, task.begun);
        task.TriggerTaskComplete(true);
        Assert.Null(task.GetFlowManager());
    }

    /// <summary>
    /// The two readers fall back independently: "2.5" is no integer, so the int reader gives its
    /// default 7 while the float reader gives 2.5. "abc" and the empty text give both defaults, 7
    /// and 1.5.
    /// </summary>
    [Theory]
    [InlineData("", 7, 1.5f)]
    [InlineData("12", 12, 12f)]
    [InlineData("-3", -3, -3f)]
    [InlineData("2.5", 7, 2.5f)]
    [InlineData("abc", 7, 1.5f)]
    public void Scene_parameters_parse_or_give_the_default(string parameter, int asInt, float asFloat)
    {
        _bed.Launch(services: false);
        var flow = new SceneObject("flow").AddComponent<NotingFlow>();
        // The statics hand values to the next scene task, so they must be set before it starts.
        // Once it has taken them they read empty again, which keeps a later task from inheriting
        // them.
        SceneTaskManager._p_id = "room";
        SceneTaskManager._p_param = parameter;
        var task = new SceneObject("task").AddComponent<RoomTask>();
        _bed.host.Step();
        Assert.Equal(("room", parameter, 1), (task.GetTaskId(), task.GetSceneParameter(), task.begun));
        Assert.Equal((asInt, asFloat), (task.GetSceneParameterAsInt(7), task.GetSceneParameterAsFloat(1.5f)));
        Assert.Equal(("", ""), (SceneTaskManager._p_id, SceneTaskManager._p_param));
        Assert.Same(task, Assert.Single(flow.started));

        // A scene opened on its own has neither id nor parameter.
        var direct = new SceneObject("direct").AddComponent<RoomTask>();
        _bed.host.Step();
        Assert.Equal(("", 7), (direct.GetTaskId(), direct.GetSceneParameterAsInt(7)));
    }

    [Fact]
    public void A_view_without_a_display_reports_and_goes_in_the_same_call()
    {
        _bed.Launch(services: false);
        var flow = new SceneObject("flow").AddComponent<NotingFlow>();
        var results = new List<FlowTaskResult>();
        flow.StartViewTask("note", "3", "Views", results.Add);
        Assert.True(flow.InTransition());
        // No step has run since StartViewTask, so the view must have been made and started inside
        // that call.
        var view = Scenes.FindFirst<ViewTaskManager>()!;
        Assert.Equal(("note", "3", 3), (view.GetTaskId(), view.GetViewVariable(), view.GetViewVariableAsInt(0)));
        Assert.Same(view, Assert.Single(flow.started));
        view.TriggerTaskComplete(true);
        Assert.False(view.isAlive);
        Assert.True(Assert.Single(results).succeeded);
    }

    [Fact]
    public void A_view_with_a_display_reports_after_its_hide_and_blocks_input_until_then()
    {
        _bed.Launch(services: false);
        // The AnimatedDisplayObject on this view is what makes the report wait: completing the
        // task first hides the display, and the callback follows when the hide has ended.
        _bed.content.Resource("Views/panel", """
            object:
              name: Panel
              components:
                - type: ViewTaskManager
                - type: AnimatedDisplayObject
                - type: ObjectAnimationHandler
            """);
        var flow = new SceneObject("flow").AddComponent<NotingFlow>();
        var manager = new SceneObject("manager").AddComponent<SceneManagerBase>();
        var results = new List<FlowTaskResult>();
        flow.StartViewTask("panel", "", "Views", results.Add);
        // Three frames let the show finish, so the task is completed from the Active state and not
        // in the middle of the show.
        _bed.host.StepFrames(3);
        var view = Scenes.FindFirst<ViewTaskManager>()!;
        Assert.Equal(AoState.Active, view.GetComponent<AnimatedDisplayObject>()!.GetState());

        view.TriggerTaskComplete(false);
        Assert.True(manager.IsInputBlocked());
        // Nothing has been reported yet; input stays blocked in this gap, until the hide ends
        // within the next two frames.
        Assert.Empty(results);
        _bed.host.StepFrames(2);
        Assert.False(Assert.Single(results).succeeded);
        Assert.False(manager.IsInputBlocked());
        Assert.False(view.isAlive);
    }

    [Fact]
    public void A_missing_view_fails_its_step_and_the_controller_stays_in_transition()
    {
        _bed.Launch(services: false);
        var flow = new SceneObject("flow").AddComponent<NotingFlow>();
        flow.title = "something";
        var results = new List<FlowTaskResult>();
        flow.StartViewTask("nowhere", "", "Views", results.Add);
        // The callback has already run although the host was not stepped: a missing view is
        // reported inside StartViewTask.
        var r = Assert.Single(results);
        Assert.Equal(("nowhere", "View [nowhere] not found", false), (r.id, r.error, r.succeeded));
        Assert.True(flow.InTransition());
        // The failure goes to the step's callback and not through OnTaskComplete, so the recording
        // controller sees no completion.
        Assert.Empty(flow.completed);
    }

    [Fact]
    public void Load_tasks_end_as_the_controller_reports_and_fail_without_one()
    {
        _bed.Launch(services: false);
        var list = new SceneObject("list").AddComponent<ActionListPlayer>();
        // No controller exists yet in this test, so the level step has nobody to load the level
        // and ends in Failure.
        list.actionList.Add(LevelStep("one"));
        var ends = new List<Status>();
        list.Play(ends.Add);
        _bed.host.Step();
        Assert.Equal(new[] { Status.Failure }, ends);

        // A view step looks in "Views" unless told otherwise.
        var flow = new SceneObject("flow").AddComponent<NotingFlow>();
        // Takes out the level step that failed, so the second Play runs the view step alone.
        list.actionList.RemoveAt(0);
        list.actionList.Add(new LoadViewTask { viewId = "note", resourceFolder = "" });
        list.Play(ends.Add);
        Assert.True(Scenes.FindFirst<ViewTaskManager>() is { } v && v.GetTaskId() == "note");
    }

    [Fact]
    public void Show_and_hide_tasks_end_with_the_transition_and_fail_without_a_view()
    {
        _bed.Launch(services: false);
        var display = new SceneObject("view").AddComponent<AnimatedDisplayObject>();
        // Starts hidden, so that the first step has something to show.
        display.sceneObject.SetActive(false);
        var list = new SceneObject("list").AddComponent<ActionListPlayer>();
        list.actionList.Add(new ShowADO { ado = display });
        list.actionList.Add(new HideADO { ado = display });
        list.actionList.Add(new HideADO { ado = display }); // already hidden: refused
        var ends = new List<Status>();
        list.Play(ends.Add);
        _bed.host.StepFrames(5);
        // Play reports one status for the whole list, here the Failure of the refused third step.
        Assert.Equal(new[] { Status.Failure }, ends);
        Assert.False(display.sceneObject.activeSelf);

        list.actionList.actions.Clear();
        list.actionList.Add(new ShowADO());
        list.Play(ends.Add);
        _bed.host.StepFrames(2);
        // The list still holds the status of the first run, so the newest one is read from its
        // end.
        Assert.Equal(Status.Failure, ends[^1]);
        Assert.True(_bed.host.log.Contains("no view set", LogLevel.Warning));
        Assert.Equal("Show ADO None", new ShowADO().summary);
        // The summary names the object and its component type, or None when no view is set.
        Assert.Equal("Hide ADO view (AnimatedDisplayObject)", new HideADO { ado = display }.summary);
    }
}
