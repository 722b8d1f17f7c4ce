
/*
 * Checks how an ActionListPlayer runs a list of tasks over engine frames. NoteTask writes each
 * start and stop into a shared journal, and the player's callback adds the final status to _ends,
 * so a test fills the list, calls Play, steps the host and compares both. Frame numbers matter:
 * the first task executes inside Play, at frame 0, and later ones in the updates that follow.
 * Other tests cover variables, removal at run time, names and copies.
 */
namespace Platform.Tests.Actions;

using Platform.Actions;
using Platform.Core;
using Platform.Hosting;

/// <summary>A task that notes when it runs and ends as told: at once, after some updates, or never.</summary>
public class NoteTask : ActionTask
{
    /// <summary>
    /// Static, so that copies made by Instantiate write here too. It outlives a test, which is why
    /// the test class clears it in its constructor.
    /// </summary>
    public static readonly List<string> journal = new();

    public string label = "";
    public bool succeed = true;
    /// <summary>Updates before it ends; 0 ends in execute, -1 never.</summary>
    public int updates;
    public TaskParameter<int> amount = 0;
    /// <summary>
    /// The task itself does not use it; the copy test sets it to see that a value changed at run
    /// time is carried over.
    /// </summary>
    public int funnelStep = -1;

    /// <summary>
    /// Refilled on every execute, so the same task can be played again.
    /// </summary>
    int _left;

    public override string summary => $"Note {label} x{amount}";

    protected override void OnExecute()
    {
        // Noted before EndAction, because ending the task leads to OnStop, whose line must come
        // second.
        journal.Add($"{label}@{Clock.frameCount} amount {amount.value}");
        _left = updates;
        if (updates == 0) EndAction(succeed);
    }

    protected override void OnUpdate()
    {
        // Testing for more than zero first keeps -1 from counting down, so such a task never ends
        // by itself. With 2, the first update leaves 1 and the second ends it.
        if (_left > 0 && --_left == 0) EndAction(succeed);
    }

    protected override void OnStop() => journal.Add($"{label} stop");
}

public class LoadLevelTask : ActionTask { }
/// <summary>
/// The run of capitals must stay one word: "Show ADO", not "Show A D O".
/// </summary>
public class ShowADO : ActionTask { }

public class ActionListTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the host exists before the player's scene
    /// object is made.
    /// </summary>
    readonly HeadlessHost _host = new(contentRoot: Path.GetTempPath());
    readonly ActionListPlayer _player = new SceneObject("chapter").AddComponent<ActionListPlayer>();
    readonly List<Status> _ends = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so each starts with an empty journal.
    /// </summary>
    public ActionListTests() => NoteTask.journal.Clear();
    public void Dispose() => _host.Dispose();

    void Fill(params ActionTask[] tasks) => _player.actionList.actions = tasks.ToList();

    [Fact]
    public void Each_task_starts_on_the_update_after_the_one_before_ended_and_the_list_ends_after_the_last()
    {
        Fill(new NoteTask { label = "a" }, new NoteTask { label = "off", enabled = false }, new NoteTask { label = "b", updates = 2 }, new NoteTask { label = "c" });
        _player.Play(_ends.Add);
        Assert.Equal(new[] { "a@0 amount 0", "a stop" }, NoteTask.journal);
        // The first task has already ended inside Play, but the list moves on only in the next
        // update.
        Assert.True(_player.isRunning);
        _host.StepFrames(1);
        Assert.Equal("b@1 amount 0", NoteTask.journal[^1]);   // the disabled task is skipped
        Assert.Same(_player.actionList[2], _player.runningAction);
        // b executes in frame 1 and updates in frames 2 and 3, so c starts in frame 4 and the list
        // ends in frame 5.
        _host.StepFrames(2);                                  // b ends in its second update (frame 3)
        Assert.DoesNotContain(NoteTask.journal, l => l.StartsWith("c@"));
        _host.StepFrames(1);
        Assert.Contains("c@4 amount 0", NoteTask.journal);
        Assert.Empty(_ends);
        _host.StepFrames(1);
        Assert.Equal(new[] { Status.Success }, _ends);
        Assert.False(_player.isRunning);
        Assert.Null(_player.runningAction);
    }

    [Fact]
    public void A_failing_task_ends_the_list_with_failure_and_an_empty_list_succeeds_at_once()
    {
        Fill(new NoteTask { label = "a", succeed = false }, new NoteTask { label = "b" });
        _player.Play(_ends.Add);
        _host.StepFrames(3);
        Assert.Equal(new[] { Status.Failure }, _ends);
        Assert.DoesNotContain(NoteTask.journal, l => l.StartsWith("b@"));
        Assert.Equal(Status.Failure, _player.actionList[0].status);

        Fill();
        _player.Play(_ends.Add);
        // No frame is stepped here: with nothing to run, the callback comes from within Play. A
        // list holding only disabled tasks behaves the same.
        Assert.Equal(new[] { Status.Failure, Status.Success }, _ends);
        Fill(new NoteTask { label = "off", enabled = false });
        _player.Play(_ends.Add);
        Assert.Equal(Status.Success, _ends[^1]);
    }

    [Fact]
    public void Parameters_read_fixed_values_or_the_lists_variables_when_the_task_executes()
    {
        _player.actionList.variables.Add(new IntVariable { name = "coins", value = 3 });
        Fill(new NoteTask { label = "fixed", amount = 5 }, new NoteTask { label = "var", amount = TaskParameter<int>.FromVariable("coins") });
        _player.Play();
        // Play has run only the first task so far. The second looks its variable up when it
        // executes in frame 1, so it sees 9 and not the 3 it was built with.
        _player.blackboard.SetValue("coins", 9);   // before the second task executes
        _host.StepFrames(1);
        Assert.Equal(new[] { "fixed@0 amount 5", "fixed stop", "var@1 amount 9", "var stop" }, NoteTask.journal);
        Assert.Equal("Note var x$coins", _player.actionList[1].summary);
    }

    [Fact]
    public void Stopping_or_disabling_the_player_stops_the_running_task_without_calling_back()
    {
        Fill(new NoteTask { label = "long", updates = -1 });
        _player.Play(_ends.Add);
        _player.Stop();
        // OnStop runs for a task that is cut short as well as for one that ends, but only an ended
        // list reports a status.
        Assert.Equal(new[] { "long@0 amount 0", "long stop" }, NoteTask.journal);
        Assert.False(_player.isRunning);

        _player.Play(_ends.Add);
        _player.sceneObject.SetActive(false);
        Assert.False(_player.isRunning);
        _player.sceneObject.SetActive(true);
        _host.StepFrames(3);
        Assert.Empty(_ends);
    }

    [Fact]
    public void Removing_actions_at_run_time_shifts_the_list_and_removing_the_running_one_moves_on()
    {
        Fill(new NoteTask { label = "a" }, new NoteTask { label = "b", updates = -1 }, new NoteTask { label = "c" });
        _player.actionList.RemoveAt(0);
        Assert.Equal(2, _player.actionList.count);
        _player.Play(_ends.Add);
        Assert.Equal("b", ((NoteTask)_player.runningAction!).label);
        // b never ends by itself, so c can start only because the removal lets the player go on.
        _player.actionList.RemoveAt(0);
        _host.StepFrames(1);
        // c ends as it executes, so its stop line is last and its start line is second from the
        // end.
        Assert.Equal("c@1 amount 0", NoteTask.journal[^2]);
        _host.StepFrames(1);
        Assert.Equal(new[] { Status.Success }, _ends);
    }

    [Fact]
    public void Display_names_are_the_words_of_the_class_name_unless_the_author_gave_one()
    {
        Assert.Equal("Load Level Task", new LoadLevelTask().displayName);
        Assert.Equal("Show ADO", new ShowADO().displayName);
        Assert.Equal("Note Task", new NoteTask().displayName);
        Assert.Equal("Open the gate", new NoteTask { customName = "Open the gate" }.displayName);
        // A task without a summary of its own shows its display name.
        Assert.Equal("Load Level Task", new LoadLevelTask().summary);
        Assert.Equal("Wait 1.5 sec.", new WaitTask { seconds = 1.5f }.summary);
        Assert.Equal("Deactivate chapter", new SetActiveTask { target = _player.sceneObject, active = false }.summary);
    }

    [Fact]
    public void An_instantiated_copy_keeps_every_tasks_values_and_runs_on_its_own()
    {
        _player.actionList.variables.Add(new StringVariable { name = "who", value = "anna" });
        Fill(new NoteTask { label = "one", amount = 2 }, new NoteTask { label = "two", enabled = false, customName = "Second" });
        ((NoteTask)_player.actionList[0]).funnelStep = 4;   // a value set at run time
        var copy = Component.Instantiate(_player);
        Assert.Equal("chapter(Clone)", copy.name);
        var tasks = copy.actionList.actions.Cast<NoteTask>().ToList();
        Assert.NotSame(_player.actionList[0], tasks[0]);
        Assert.Equal(("one", 2, 4), (tasks[0].label, tasks[0].amount.value, tasks[0].funnelStep));
        Assert.Equal(("Second", false), (tasks[1].displayName, tasks[1].enabled));
        Assert.Equal("anna", copy.blackboard.GetValue<string>("who"));

        copy.Play(_ends.Add);
        // Takes the disabled task out of the copy alone; the original still counts 2. The copy's
        // first task ended inside Play, so the next frame finds nothing left and reports success.
        copy.actionList.RemoveAt(1);
        Assert.Equal(2, _player.actionList.count);
        Assert.False(_player.isRunning);
        _host.StepFrames(1);
        Assert.Equal(new[] { Status.Success }, _ends);
    }
}
