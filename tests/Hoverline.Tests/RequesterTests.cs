/*
 * Checks how background work gets back to the game: the requester that hands results over frame by
 * frame, and the executors that run its jobs. RequesterTests gives a headless game a
 * ManualExecutor, so a job runs only when a frame or RunDue takes it, and the order of events is
 * fixed. The requester is reached through static members, so a test that subscribes to OnReady
 * also takes its handler off again. WorkExecutorTests drives the executors and the abort flag
 * without a requester.
 */
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.terrain;
using Hoverline.work;

namespace Hoverline.Tests;

public sealed class RequesterTests : IDisposable
{
    /// <summary>
    /// Shared with the game, so a test can count the waiting jobs, or run them by hand without
    /// stepping a frame.
    /// </summary>
    readonly ManualExecutor work = new();
    readonly HeadlessGame game;

    public RequesterTests()
    {
        game = GameHost.Headless(work: work);
        new SceneObject("requester").AddComponent<ThreadedDataRequester>();
        // This frame passes before ready is cleared; with the flag already down, its empty queue
        // would use up the one OnReady the first test waits for.
        game.Step(1);
        // As the race scene does when it starts: the first empty queue from here on raises OnReady.
        ThreadedDataRequester.ready = false;
    }

    public void Dispose() => game.Dispose();

    [Fact]
    public void Three_queued_results_arrive_on_three_frames_oldest_first_with_OnReady_before_the_last()
    {
        var events = new List<string>();
        MyAction onReady = () => events.Add("ready");
        ThreadedDataRequester.OnReady += onReady;
        try
        {
            int mainThread = Environment.CurrentManagedThreadId;
            foreach (var name in new[] { "a", "b", "c" })
                ThreadedDataRequester.RequestData(() => name, r =>
                {
                    // Checked before the event is noted: a callback on another thread leaves its
                    // letter out, so the per-frame comparison fails even though the requester
                    // survives a throwing callback.
                    Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
                    events.Add((string)r!);
                });
            Assert.Equal(3, work.pending);
            // The jobs run at the start of the next frame, which delivers the oldest result.
            var perFrame = new List<string>();
            // The fourth frame shows that nothing is delivered twice and that OnReady does not
            // repeat.
            for (int f = 0; f < 4; f++)
            {
                events.Clear();
                game.Step(1);
                perFrame.Add(string.Join(",", events));
            }
            // Taking out "c" empties the queue on the third frame, and OnReady goes out before the
            // callback of "c", hence "ready,c".
            Assert.Equal(["a", "b", "ready,c", ""], perFrame);
            Assert.True(ThreadedDataRequester.ready);

            // Once ready, emptying the queue again raises nothing.
            events.Clear();
            ThreadedDataRequester.RequestData(() => "d", r => events.Add((string)r!));
            // The first frame delivers "d"; the second one meets an empty queue while ready is
            // already true.
            game.Step(2);
            Assert.Equal(["d"], events);
        }
        finally
        {
            ThreadedDataRequester.OnReady -= onReady;
        }
    }

    [Fact]
    public void Failing_work_queues_nothing_and_a_failing_callback_does_not_stop_later_deliveries()
    {
        var got = new List<object?>();
        ThreadedDataRequester.RequestData(() => throw new InvalidOperationException("boom"), got.Add);
        ThreadedDataRequester.RequestData(() => 1, _ => throw new InvalidOperationException("bad consumer"));
        ThreadedDataRequester.RequestData(() => 2, got.Add);
        work.RunDue();
        // Three requests leave two results, because the job that threw has nothing to queue.
        Assert.Equal(2, ThreadedDataRequester.pendingCount);
        // One result a frame: the first goes to the callback that throws, the second brings 2, and
        // the third frame finds the queue empty.
        game.Step(3);
        Assert.Equal([2], got.Cast<int>());
        Assert.Equal(0, ThreadedDataRequester.pendingCount);
    }

    [Fact]
    public void Results_a_finished_run_left_undelivered_never_reach_the_next_run()
    {
        var got = new List<object?>();
        ThreadedDataRequester.RequestData(() => "old", got.Add);
        // Runs the job without a frame, so its result stays in the queue when the next run begins.
        work.RunDue();
        Assert.Equal(1, ThreadedDataRequester.pendingCount);

        using var next = GameHost.Headless();
        new SceneObject("requester").AddComponent<ThreadedDataRequester>();
        ThreadedDataRequester.RequestData(() => "new", got.Add);
        next.Step(3);
        Assert.Equal(["new"], got);
        Assert.Equal(0, ThreadedDataRequester.pendingCount);
    }

    [Fact]
    public void OnReady_subscription_is_safe_across_threads_and_CallReadyAction_is_harmless_without_subscribers()
    {
        ThreadedDataRequester.CallReadyAction();
        int calls = 0;
        MyAction count = () => Interlocked.Increment(ref calls);
        var threads = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            // Each thread adds all its 500 before removing any, so a removal always finds a
            // handler to take. That leaves 250 per thread, 2000 in all, and one lost update would
            // change the sum.
            for (int i = 0; i < 500; i++) ThreadedDataRequester.OnReady += count;
            for (int i = 0; i < 250; i++) ThreadedDataRequester.OnReady -= count;
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        ThreadedDataRequester.CallReadyAction();
        ThreadedDataRequester.OnReady -= count;
        Assert.Equal(8 * 250, calls);
    }
}

public class WorkExecutorTests
{
    [Fact]
    public void A_manual_executor_runs_what_is_due_in_order_and_leaves_later_jobs_for_the_next_turn()
    {
        var work = new ManualExecutor();
        var log = new List<string>();
        work.Run(() => "a", r =>
        {
            log.Add(r);
            // Queued while RunDue is at work, so "c" waits for the second RunDue although the
            // first is not yet over.
            work.Run(() => "c", log.Add);
        });
        // A job that throws never reaches its callback, and "b" behind it still runs.
        work.Run<string>(() => throw new InvalidOperationException("boom"), log.Add);
        work.Run(() => "b", log.Add);
        Assert.Empty(log);
        work.RunDue();
        Assert.Equal(["a", "b"], log);
        Assert.Equal(1, work.pending);
        work.RunDue();
        Assert.Equal(["a", "b", "c"], log);
        Assert.Equal(0, work.pending);
    }

    [Fact]
    public void The_thread_pool_executor_runs_work_off_the_calling_thread_in_the_callers_world_and_hands_its_result_on()
    {
        using var game = GameHost.Headless();
        var world = World.Current;
        using var done = new ManualResetEventSlim();
        (string result, int thread, World? seen) got = default;
        int caller = Environment.CurrentManagedThreadId;
        new ThreadPoolExecutor().Run(() => "x", r =>
        {
            // Stored before done is set, so the waiting thread reads a complete tuple. A missing
            // world is noted as null and fails the comparison below.
            got = (r, Environment.CurrentManagedThreadId, World.HasCurrent ? World.Current : null);
            done.Set();
        });
        // The caller waits blocked, so its thread cannot be the one that picks the job up.
        Assert.True(done.Wait(TimeSpan.FromSeconds(30)));
        var (result, thread, seen) = got;
        Assert.Equal("x", result);
        Assert.NotEqual(caller, thread);
        // A job reads the run state of the world that asked for it (the level's noise settings, say).
        Assert.Same(world, seen);
    }

    [Fact]
    public void The_abort_flag_is_taken_once()
    {
        var flag = new AbortFlag();
        Assert.False(flag.TryTake());
        flag.isSet = true;
        Assert.True(flag.TryTake());
        Assert.False(flag.isSet);
        Assert.False(flag.TryTake());
    }

    [Fact]
    public void The_world_runs_the_due_jobs_of_its_executor_every_frame()
    {
        var work = new ManualExecutor();
        using var game = new HeadlessGame(jobs: work);
        Assert.Same(work, WorkExecutor.current);
        bool ran = false;
        // The flag is set in the callback, so one frame has to both run the job and hand on its
        // result.
        work.Run(() => 1, _ => ran = true);
        game.Step(1);
        Assert.True(ran);
    }
}
