/*
 * Tests the Animator against a small chest controller written in YAML: playing and looping states,
 * transitions, keyed curves, disabling, and the errors for a broken controller. Chest writes the
 * controller, makes the host and builds the object tree that the curves refer to; Steps then moves
 * time on in frames of 0.1 s. Most expected numbers follow from the state lengths and curve keys
 * in the Controller text, so a change there changes the assertions. Chest has to run before Steps,
 * because it sets the _host that Steps uses.
 */
using System.Numerics;

namespace Platform.Tests.Animation;

using Platform.Animation;
using Platform.Content;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Rendering;

public class AnimatorTests : IDisposable
{
    const float Dt = 0.1f;
    readonly TestContent _content = new();
    /// <summary>
    /// Stays null until Chest assigns it; the broken-controller test makes its own host and never
    /// touches this field.
    /// </summary>
    HeadlessHost _host = null!;

    /// <summary>
    /// The curve paths "Lid" and "Glow" are the names of child objects that Chest creates. Open
    /// leaves for Closing when "open" is false and one full play, 2 s, has gone by; Idle leaves as
    /// soon as "open" is true.
    /// </summary>
    const string Controller = """
        defaultState: Idle
        parameters: [{name: open, value: false}]
        states:
          - name: Idle
            length: 1
            loop: true
            curves: [{type: ScaleCurve, keys: [{time: 0, value: [1, 1, 1]}, {time: 1, value: [2, 2, 2]}]}]
            transitions: [{to: Open, when: [{parameter: open}]}]
          - name: Open
            length: 2
            curves:
              - {type: PositionCurve, path: Lid, keys: [{time: 0, value: [0, 0, 0]}, {time: 2, value: [0, 4, 0]}]}
              - {type: ActiveCurve, path: Glow, keys: [{time: 0, value: false}, {time: 1, value: true}]}
              - {type: ColorCurve, path: Lid, keys: [{time: 0, value: [1, 0, 0]}, {time: 2, value: [0, 0, 1]}]}
            transitions: [{to: Closing, exitTime: 1, when: [{parameter: open, value: false}]}]
          - name: Closing
            length: 0.5
        """;

    public void Dispose() => _content.Dispose();

    Animator Chest()
    {
        _content.Resource("Animators/chest", Controller);
        // The host comes before the scene objects and Resources.Load, as neither is told which
        // engine to use.
        _host = _content.Host();
        var chest = new SceneObject("chest");
        var lid = new SceneObject("Lid");
        // The ColorCurve on Lid shows in this renderer's colour. Glow gets no renderer, since just
        // its active flag is keyed.
        lid.AddComponent<MeshRenderer>();
        lid.transform.SetParent(chest.transform, false);
        new SceneObject("Glow").transform.SetParent(chest.transform, false);
        var a = chest.AddComponent<Animator>();
        a.controller = Resources.Load<AnimatorController>("Animators/chest");
        return a;
    }

    void Steps(int n) => _host.StepFrames(n, Dt);

    [Fact]
    public void Normalized_time_counts_plays_of_the_state_and_keeps_counting_when_looping()
    {
        var a = Chest();
        Steps(5);
        var info = a.GetCurrentStateInfo(0);
        Assert.True(info.IsName("Idle"));
        // Five frames of 0.1 s are half of Idle's 1 s, and the scale is then halfway from 1 to 2.
        Assert.Equal(0.5f, info.normalizedTime, 3);
        Assert.Equal(1.5f, a.transform.localScale.X, 3);
        Steps(10);
        Assert.Equal(1.5f, a.GetCurrentStateInfo().normalizedTime, 3);   // looping: on past 1
        // After 1.5 plays the curve is read at 0.5 of the loop, so the scale is 1.5 once more.
        Assert.Equal(1.5f, a.transform.localScale.X, 3);

        // The start is given as a share of the state: 0.5 of Closing's 0.5 s is 0.25 s in. Five
        // more frames add a whole play and carry the time past 1.
        a.Play("Closing", 0, 0.5f);
        Assert.Equal(0.5f, a.GetCurrentStateInfo().normalizedTime, 3);
        Steps(5);
        Assert.True(a.GetCurrentStateInfo().normalizedTime > 1f);       // held at its end, time goes on
    }

    [Fact]
    public void A_state_name_that_does_not_exist_plays_nothing_and_leaves_the_current_state()
    {
        var a = Chest();
        Steps(3);
        a.Play("Nope");
        // Asked for twice on purpose: Assert.Single below shows that the same missing name is
        // warned about once.
        a.Play("Nope");
        Assert.True(a.GetCurrentStateInfo().IsName("Idle"));
        Assert.Equal(0.3f, a.GetCurrentStateInfo().normalizedTime, 3);
        Assert.Single(_host.log.Messages(LogLevel.Warning), m => m.Contains("no state 'Nope'"));
        Assert.False(a.HasState("Nope"));
    }

    [Fact]
    public void Bool_parameters_drive_transitions_and_states_key_position_activity_and_colour_below()
    {
        var a = Chest();
        var lid = a.transform.Find("Lid")!;
        var glow = a.transform.Find("Glow")!.sceneObject;
        Steps(2);
        a.SetBool("open", true);
        Assert.True(a.GetBool("open"));
        Steps(1);
        Assert.Equal("Open", a.currentStateName);
        Steps(5);
        // The frame that changes state enters Open at time 0, so five more frames make 0.5 s and
        // the lid is at 4 * 0.5 / 2 = 1. Glow switches at its 1 s key and is not blended.
        Assert.Equal(1f, lid.localPosition.Y, 3);
        Assert.False(glow.activeSelf);
        Steps(5);
        Assert.True(glow.activeSelf);
        Assert.Equal(0.5f, lid.GetComponent<MeshRenderer>()!.color.b, 3);

        // Leaving needs both the parameter and a full play of the state.
        a.SetBool("open", false);
        // This brings Open to 1.5 s, or 0.75 of a play, which is short of the exit time. The next
        // five frames reach 2 s and let it go.
        Steps(5);
        Assert.Equal("Open", a.currentStateName);
        Steps(5);
        Assert.Equal("Closing", a.currentStateName);
    }

    [Fact]
    public void A_disabled_animator_stands_still_and_starts_its_default_state_again_when_enabled()
    {
        var a = Chest();
        a.Play("Open");
        Steps(2);
        a.enabled = false;
        Steps(5);
        // Two frames into the 2 s state is 0.1, and the five frames stepped while disabled add
        // nothing.
        Assert.Equal(0.1f, a.GetCurrentStateInfo().normalizedTime, 3);
        a.enabled = true;
        // No frame is stepped after enabling, so the restart in Idle happens within the assignment
        // itself.
        Assert.True(a.GetCurrentStateInfo().IsName("Idle"));
        Assert.Equal(0f, a.GetCurrentStateInfo().normalizedTime);
    }

    /// <summary>
    /// The numbers count lines of the YAML from 1. An unknown target or parameter is reported on
    /// the line that holds the transition, and a repeated state on its second declaration.
    /// </summary>
    [Theory]
    [InlineData("states: []\n", 1, "at least one state")]
    [InlineData("states:\n  - name: A\n    transitions: [{to: B, exitTime: 1}]\n", 3, "transition to 'B', which is not a state")]
    [InlineData("states:\n  - name: A\n  - name: A\n", 3, "state 'A' is declared twice")]
    [InlineData("states:\n  - name: A\n    transitions:\n      - {to: A, when: [{parameter: go}]}\n", 4, "'go', which is not a parameter")]
    [InlineData("states:\n  - name: A\n    curves: [{type: SpinCurve}]\n", 3, "unknown type 'SpinCurve'")]
    public void A_broken_controller_names_its_file_and_the_line_of_what_does_not_fit(string yaml, int line, string expected)
    {
        _content.Resource("Animators/bad", yaml);
        _content.Host();
        var e = Assert.Throws<ContentException>(() => Resources.Load<AnimatorController>("Animators/bad"));
        Assert.Equal("content/resources/Animators/bad.yaml", e.file);
        Assert.Equal(line, e.line);
        Assert.Contains(expected, e.Message);
    }
}
