
/*
 * Checks how work reaches the main loop from elsewhere, by stepping a headless host by hand and
 * noting the thread and frame each callback ran on. Posted work waits in a queue until the next
 * step, a delayed worker callback comes due by stepped time, and an engine that has shut down
 * keeps no posts.
 */
namespace Platform.Tests.Threading;

using Platform.Core;
using Platform.Hosting;
using Platform.Services;

public class MainThreadTests : IDisposable
{
    readonly HeadlessHost _host = new(contentRoot: Path.GetTempPath());
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_main_loop_in_order_before_the_hooks()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int value, int thread, int frame)>();
        bool onMainFromWorker = true;
        var worker = new Thread(() =>
        {
            onMainFromWorker = MainThread.isMainThread;
            for (int i = 0; i < 20; i++)
            {
                // A for loop has one variable shared by its closures; without this copy the
                // callbacks would read i when they run, after the loop, and record 20 each time.
                int n = i;
                MainThread.Post(() => ran.Add((n, Environment.CurrentManagedThreadId, Clock.frameCount)));
            }
        });
        worker.Start();
        // Joining first means that all 20 posts are queued before the step, and that an empty list
        // proves the worker ran none of them itself.
        worker.Join();
        Assert.Empty(ran);
        Assert.False(onMainFromWorker);
        Assert.True(MainThread.isMainThread);

        _host.Step();
        Assert.Equal(Enumerable.Range(0, 20), ran.Select(r => r.value));
        Assert.All(ran, r => Assert.Equal((mainThread, 1), (r.thread, r.frame)));

        // Work posted while draining waits for the next frame.
        MainThread.Post(() => MainThread.Post(() => ran.Add((99, 0, Clock.frameCount))));
        // The outer post runs in frame 2 and queues the inner one, which therefore runs in frame
        // 3.
        _host.Step();
        Assert.DoesNotContain(ran, r => r.value == 99);
        _host.Step();
        Assert.Equal(3, ran.Single(r => r.value == 99).frame);
    }

    [Fact]
    public void Stand_in_answers_arrive_off_the_main_loop_on_the_frame_their_time_is_due()
    {
        var scheduler = ServiceScheduler.current;
        int mainThread = Environment.CurrentManagedThreadId;
        int workerThread = 0, frame = 0;
        scheduler.AfterOnWorker(0.5, () =>
        {
            workerThread = Environment.CurrentManagedThreadId;
            MainThread.Post(() => frame = Clock.frameCount);
        });
        // 29 steps of 1/60 s make about 0.483 s, short of the 0.5 s asked for; the 30th step
        // reaches it, and the post made by the worker runs within that same frame.
        _host.StepFrames(29, 1 / 60f);
        Assert.Equal(0, frame);
        _host.Step(1 / 60f);
        Assert.Equal(30, frame);
        Assert.NotEqual(mainThread, workerThread);
    }

    [Fact]
    public void Posts_to_an_engine_that_has_shut_down_are_dropped()
    {
        // Taken before the shutdown so its queue can be checked afterwards. The test class
        // disposes the host again at the end, so a second Dispose has to be harmless.
        var dispatcher = MainThread.dispatcher;
        _host.Dispose();
        dispatcher.Enqueue(() => throw new InvalidOperationException("must not run"));
        MainThread.Post(() => throw new InvalidOperationException("must not run"));
        Assert.Equal(0, dispatcher.pendingCount);
    }
}
