
/*
 * Checks that behaviour described in YAML runs as written: action lists, a behaviour tree and a
 * state machine are put into scene files, loaded into a headless host and stepped frame by frame.
 * The tests write their files through the _content field, make a host, load the scene, then look
 * at log lines, callbacks and component state. Game time moves when a test steps the host, so the
 * frame counts are part of what is expected. Door is a small component whose methods the YAML
 * calls by name.
 */
namespace Platform.Tests.Actions;

using Platform.Actions;
using Platform.Animation;
using Platform.Content;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Timeline;

public class GraphAndContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own
    /// _content and Dispose runs after each one.
    /// </summary>
    readonly TestContent _content = new();
    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The scene YAML names this type as "Door" and its methods as "Knock" and "Say", so a rename
    /// here still compiles and breaks the test at run time. The two fields show how far the action
    /// list has got.
    /// </summary>
    public class Door : Component
    {
        public int knocks;
        public string said = "";
        public void Knock() => knocks++;
        public void Say(string text) => said = text;
    }

    [Fact]
    public void An_action_list_authored_in_a_scene_runs_the_built_in_tasks()
    {
        _content.Resource("Timelines/short", "duration: 0.3\n");
        _content.Resource("Animators/door", "states:\n  - name: Closed\n  - name: Open\n    length: 0.2\n");
        // References such as {ref: door} go by id, while SceneObject.Find below goes by name. The
        // task that switches the door off stands last because the timeline player and the animator
        // that earlier tasks use sit on that same object.
        _content.Scene("s", """
            objects:
              - name: Door
                id: door
                components:
                  - {type: Door, id: doorLogic}
                  - {type: TimelinePlayer, id: film, asset: Timelines/short}
                  - {type: Animator, id: anim, controller: Animators/door}
              - name: Chapter
                components:
                  - type: ActionListPlayer
                    playOnStart: true
                    actionList:
                      variables:
                        - {type: FloatVariable, name: pause, value: 0.25}
                        - {type: StringVariable, name: greeting, value: hello}
                      actions:
                        - {type: LogTask, message: {variable: greeting}}
                        - {type: WaitTask, seconds: {variable: pause}}
                        - {type: InvokeEventTask, onExecute: [{target: {ref: doorLogic}, method: Knock}]}
                        - {type: SendMessageTask, target: {ref: door}, method: Say, argument: hi}
                        - {type: PlayTimelineTask, player: {ref: film}}
                        - {type: PlayAnimatorStateTask, animator: {ref: anim}, state: Open, waitUntilDone: true}
                        - {type: SetVariableTask, variable: {type: StringVariable, name: greeting, value: bye}}
                        - {type: LogTask, message: {variable: greeting}, level: Warning}
                        - {type: SetActiveTask, target: {ref: door}, active: false}
            """);
        var host = _content.Host();
        host.LoadScene("s");
        var door = SceneObject.Find("Door")!;
        var logic = door.GetComponent<Door>()!;
        var player = SceneObject.Find("Chapter")!.GetComponent<ActionListPlayer>()!;
        // One frame is enough to log the greeting and enter the wait, so the first task does not
        // use up a frame of its own.
        host.Step(0.1f);
        Assert.True(host.log.Contains("hello", LogLevel.Info));
        Assert.IsType<WaitTask>(player.runningAction);
        host.StepFrames(4, 0.1f);                     // the wait ends in frame 4, the next task runs in frame 5
        // Knock has run and Say has not: after the wait these tasks start one per frame, which is
        // why each further Step below checks exactly one more effect.
        Assert.Equal((1, ""), (logic.knocks, logic.said));
        host.Step(0.1f);
        Assert.Equal("hi", logic.said);
        host.Step(0.1f);
        Assert.True(door.GetComponent<TimelinePlayer>()!.isPlaying);
        // The limit of 60 frames keeps a list that never ends from hanging the test. The rest
        // needs far fewer, as the timeline lasts 0.3 s and the Open state 0.2 s.
        Assert.True(host.StepUntil(() => !player.isRunning, 60, 0.1f));
        Assert.True(host.log.Contains("bye", LogLevel.Warning));
        Assert.Equal("Open", door.GetComponent<Animator>()!.currentStateName);
        Assert.False(door.activeSelf);
    }

    /// <summary>
    /// Each row is a task in YAML flow style on a single line, so that it takes up exactly one line
    /// of the scene built below.
    /// </summary>
    [Theory]
    [InlineData("{type: WaitTask, seconds: soon}", "expected a number")]
    [InlineData("{type: WaitTask, second: 1}", "unknown field 'second' on WaitTask")]
    [InlineData("{type: Door}", "type 'Door' is not a kind of ActionTask")]
    [InlineData("{type: LogTask, message: {variable: [a]}}", "expected a blackboard variable name")]
    public void A_broken_task_in_a_scene_names_the_file_and_line(string task, string expected)
    {
        _content.Scene("bad", $"objects:\n  - name: C\n    components:\n      - type: ActionListPlayer\n        actionList:\n          actions:\n            - {task}\n");
        var e = Assert.Throws<ContentException>(() => _content.Host().LoadScene("bad"));
        Assert.Equal(7, e.line);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_behaviour_tree_runs_a_sequence_of_action_lists_and_can_be_stopped_reporting_success()
    {
        _content.Scene("bt", """
            objects:
              - name: Cutscene
                components:
                  - type: BehaviourTreeOwner
                    variables: [{type: BoolVariable, name: ready, value: true}]
                    root:
                      type: SequenceNode
                      children:
                        - {type: ConditionNode, variable: ready}
                        - {type: ActionListNode, actionList: {actions: [{type: LogTask, message: first}, {type: WaitTask, seconds: 0.2}]}}
                        - {type: ActionNode, action: {type: LogTask, message: second}}
            """);
        var host = _content.Host();
        host.LoadScene("bt");
        var owner = SceneObject.Find("Cutscene")!.GetComponent<BehaviourTreeOwner>()!;
        // The list gathers the result of three runs, so comparing the whole list also shows that
        // each run reported once and not twice.
        var results = new List<bool>();
        owner.StartBehaviour(results.Add);
        Assert.True(owner.isRunning);
        // The 0.2 s wait in the middle of the sequence keeps the tree running past StartBehaviour,
        // so frames have to pass before the result arrives.
        Assert.True(host.StepUntil(() => results.Count > 0, 30, 0.1f));
        Assert.Equal(new[] { true }, results);
        Assert.True(host.log.Contains("second"));

        // The blackboard keeps its values from one run to the next, so the test sets the variable
        // before each restart.
        owner.blackboard.SetValue("ready", false);
        owner.StartBehaviour(results.Add);
        Assert.Equal(new[] { true, false }, results);   // the condition fails at once

        owner.blackboard.SetValue("ready", true);
        owner.StartBehaviour(results.Add);
        // The tree is still inside the wait here, since no frame has been stepped. The argument
        // becomes the reported result, and the callback has been called by the time StopBehaviour
        // returns.
        owner.StopBehaviour(true);
        Assert.False(owner.isRunning);
        Assert.Equal(new[] { true, false, true }, results);
    }

    [Fact]
    public void A_state_machine_follows_the_outcome_of_each_states_list()
    {
        // The transition to Won has no "after" and is taken when the list succeeds. When it fails
        // that entry is passed over, although it comes first, and the one marked Failure is taken.
        _content.Scene("fsm", """
            objects:
              - name: Machine
                components:
                  - type: StateMachineOwner
                    startState: Try
                    states:
                      - name: Try
                        actionList: {actions: [{type: SetActiveTask, target: {ref: gone}}]}
                        transitions: [{to: Won}, {to: Lost, after: Failure}]
                      - name: Won
                        actionList: {actions: [{type: LogTask, message: won}]}
                      - name: Lost
                        actionList: {actions: [{type: LogTask, message: lost}]}
              - name: Gone
                id: gone
            """);
        var host = _content.Host();
        host.LoadScene("fsm");
        var fsm = SceneObject.Find("Machine")!.GetComponent<StateMachineOwner>()!;
        // Null means that nothing has been reported yet, which a plain bool could not tell from a
        // failure.
        bool? outcome = null;
        fsm.StartBehaviour(ok => outcome = ok);
        Assert.Equal("Try", fsm.currentState!.name);
        host.StepFrames(3);
        Assert.Equal(true, outcome);
        Assert.True(host.log.Contains("won"));

        // With its target destroyed, the task in Try fails on the second run and leads to Lost.
        SceneObject.Destroy(SceneObject.Find("Gone"));
        host.Step();
        // Cleared so that the true checked at the end must come from the second run. It is true
        // even by way of Lost, because the list of that last state succeeds.
        outcome = null;
        fsm.StartBehaviour(ok => outcome = ok);
        host.StepFrames(3);
        Assert.True(host.log.Contains("lost"));
        Assert.Equal(true, outcome);
    }
}
