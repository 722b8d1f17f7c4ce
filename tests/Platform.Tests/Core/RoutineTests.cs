/*
 * Checks routines, the iterator methods a component runs across frames, together with the clock
 * they wait on. Each test starts routines on one Worker component, steps a headless host by hand,
 * and compares log entries that carry the frame number. Steps writes most of these entries, so an
 * expected text such as a1@1 means that routine a got past its first wait in frame 1. The host
 * starts at frame 0 for each test.
 */
using System.Collections;

namespace Platform.Tests.Core;

using Platform.Content;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Storage;

public class RoutineTests : IDisposable
{
    readonly HeadlessHost _host = new(contentRoot: Path.GetTempPath());
    readonly List<string> _log = new();
    readonly Worker _worker;

    /// <summary>
    /// Field initialisers run before this body, so the host and its engine already exist when the
    /// object is made.
    /// </summary>
    public RoutineTests() => _worker = new SceneObject("w").AddComponent<Worker>();
    public void Dispose() => _host.Dispose();

    public class Worker : Component
    {
        public Action? onUpdate;
        protected override void OnUpdate() => onUpdate?.Invoke();
        /// <summary>
        /// Never ends by itself, so only a stop can finish it. It is started and stopped by its
        /// name as text.
        /// </summary>
        public IEnumerator Named() { while (true) yield return null; }
    }

    /// <summary>
    /// Logs once at the start and once after each wait. Steps("a", null, null) writes a0, a1 and
    /// a2, where a null wait means the next frame.
    /// </summary>
    IEnumerator Steps(string tag, params object?[] waits)
    {
        _log.Add($"{tag}0@{Clock.frameCount}");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            _log.Add($"{tag}{i + 1}@{Clock.frameCount}");
        }
    }

    [Fact]
    public void First_step_runs_at_once_and_next_frame_waits_resume_after_the_update_hooks()
    {
        _worker.onUpdate = () => _log.Add($"update@{Clock.frameCount}");
        _worker.StartRoutine(Steps("a", null, null));
        Assert.Equal(new[] { "a0@0" }, _log);
        _host.StepFrames(3);
        // Within each frame the update entry comes before the routine's, and in frame 3 only the
        // update is left because the routine has ended.
        Assert.Equal(new[] { "a0@0", "update@1", "a1@1", "update@2", "a2@2", "update@3" }, _log);
    }

    [Fact]
    public void End_of_frame_wait_resumes_after_drawing_in_the_same_frame()
    {
        var e = _host.engine;
        // The frame is opened and closed by hand so that the routine starts in the middle of it,
        // before the drawing.
        e.BeginFrame(1 / 60f);
        _worker.StartRoutine(Steps("a", Wait.EndOfFrame, Wait.EndOfFrame));
        _log.Add("draw");
        e.EndFrame();
        _host.Step();
        // The second wait begins during the end of frame 1 and must not be met by that same end,
        // so a2 falls in frame 2.
        Assert.Equal(new[] { "a0@1", "draw", "a1@1", "a2@2" }, _log);
    }

    [Fact]
    public void Scaled_seconds_stop_at_time_scale_zero_but_real_seconds_and_unscaled_delta_do_not()
    {
        _worker.StartRoutine(Steps("s", Wait.Seconds(0.5f)));
        _worker.StartRoutine(Steps("r", Wait.RealSeconds(0.5f)));
        Clock.timeScale = 0;
        _host.StepFrames(40, 0.025f);
        // 0.5 s at 0.025 s a frame is 20 frames, counted in real time although the time scale is
        // zero.
        Assert.Contains("r1@20", _log);
        Assert.DoesNotContain(_log, l => l.StartsWith("s1", StringComparison.Ordinal));
        Assert.Equal(0f, Clock.deltaTime);
        Assert.Equal(0.025f, Clock.unscaledDeltaTime);
        Assert.Equal(0f, Clock.time);

        Clock.timeScale = 2;
        _host.StepFrames(10, 0.025f);
        Assert.Contains("s1@50", _log); // 10 frames x 0.05 scaled seconds
        Assert.Equal(0.5f, Clock.time, 4);
        // Real time ran through all 50 frames, 50 x 0.025 = 1.25 s, while scaled time only gained
        // the last ten.
        Assert.Equal(1.25f, Clock.realtimeSinceStartup, 4);
    }

    [Fact]
    public void Scaled_delta_is_capped_at_a_third_of_a_second()
    {
        _host.Step(2f);
        Assert.Equal(1f / 3f, Clock.deltaTime, 5);
        Assert.Equal(2f, Clock.unscaledDeltaTime);
    }

    [Fact]
    public void Until_while_nested_and_handle_waits()
    {
        bool flag = false;
        int count = 0;
        _worker.StartRoutine(Steps("u", Wait.Until(() => flag)));
        // The condition turns false at its third check. Resuming in frame 2 therefore needs three
        // checks by then, so one per frame from frame 1 on would come too late.
        _worker.StartRoutine(Steps("w", Wait.While(() => ++count < 3)));
        Assert.Equal(new[] { "u0@0", "w0@0" }, _log);
        _host.StepFrames(2);
        Assert.Contains("w1@2", _log);
        flag = true;
        _host.Step();
        Assert.Contains("u1@3", _log);

        _log.Clear();
        IEnumerator Outer()
        {
            _log.Add("outer start");
            // A yielded iterator runs as a nested routine: it starts at once in frame 3, and the
            // outer one goes on in the very frame the inner one ends.
            yield return Steps("inner", Wait.NextFrame);
            _log.Add($"outer resumed@{Clock.frameCount}");
        }
        _worker.StartRoutine(Outer());
        _host.Step();
        Assert.Equal(new[] { "outer start", "inner0@3", "inner1@4", "outer resumed@4" }, _log);

        _log.Clear();
        var inner = _worker.StartRoutine(Steps("h", Wait.Seconds(0.1f)));
        IEnumerator Waiter() { yield return inner; _log.Add($"waited@{Clock.frameCount}"); }
        var waiter = _worker.StartRoutine(Waiter());
        Assert.True(waiter.isRunning);
        // Sixty default steps make about one second, so the 0.1 s wait takes about six frames and
        // eight leave some room.
        _host.StepFrames(8);
        Assert.True(inner.isDone);
        Assert.Contains(_log, l => l.StartsWith("waited@", StringComparison.Ordinal));
    }

    [Fact]
    public void Stopping_by_handle_name_all_and_through_the_object()
    {
        var a = _worker.StartRoutine(Steps("a", null, null, null));
        var n = _worker.StartRoutine("Named")!;
        var b = _worker.StartRoutine(Steps("b", null, null, null));
        _worker.StopRoutine(a);
        _worker.StopRoutine("Named");
        Assert.False(a.isRunning);
        Assert.False(n.isRunning);
        Assert.True(b.isRunning);
        _worker.StopAllRoutines();
        Assert.False(b.isRunning);

        // Disabling the component alone does not stop its routines.
        var c = _worker.StartRoutine(Steps("c", null, null, null, null));
        _worker.enabled = false;
        _host.Step();
        Assert.True(c.isRunning);
        Assert.Contains("c1@1", _log);

        // Unlike disabling the component, switching off its object stops the routine at once,
        // without a frame in between.
        _worker.sceneObject.SetActive(false);
        Assert.False(c.isRunning);
        _worker.sceneObject.SetActive(true);
        _worker.enabled = true;

        var d = _worker.StartRoutine(Steps("d", null, null));
        Component.Destroy(_worker.sceneObject);
        _host.Step();
        Assert.False(d.isRunning);
        // One step has been taken before, so d would resume in frame 2, the frame in which its
        // object goes away.
        Assert.DoesNotContain("d1@2", _log);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_stopped_without_stopping_others()
    {
        // The yield comes first so that the exception is raised during a later frame and not
        // inside StartRoutine.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        var bad = _worker.StartRoutine(Bad());
        var good = _worker.StartRoutine(Steps("g", null, null));
        _host.StepFrames(2);
        Assert.False(bad.isRunning);
        Assert.Contains("g2@2", _log);
        Assert.True(_host.log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void Utc_clock_advances_with_real_time()
    {
        var start = Clock.utcNow;
        _host.StepFrames(60);
        var passed = (Clock.utcNow - start).TotalSeconds;
        Assert.InRange(passed, 0.99, 1.01);
        Assert.Equal(DateTimeKind.Utc, Clock.utcNow.Kind);
    }
}
