using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.terrain;

namespace Hoverline.Tests;

public sealed class RequesterTests : IDisposable
{
    readonly HeadlessGame game;

    public RequesterTests()
    {
        game = GameHost.Headless();
        new SceneObject("requester").AddComponent<ThreadedDataRequester>();
        game.Step(1);
    }

    public void Dispose()
    {
        game.Dispose();
    }

    static void WaitForQueued(int n)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (ThreadedDataRequester.pendingCount < n)
        {
            Assert.True(sw.Elapsed.TotalSeconds < 10, "workers did not finish");
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Three_queued_results_arrive_on_three_frames_oldest_first_with_OnReady_before_the_last()
    {
        var events = new List<string>();
        MyAction onReady = () => events.Add("ready");
        ThreadedDataRequester.OnReady += onReady;
        try
        {
            int mainThread = Environment.CurrentManagedThreadId;
            // Workers finish one after another so the queue order is known.
            int queued = 0;
            foreach (var name in new[] { "a", "b", "c" })
            {
                ThreadedDataRequester.RequestData(() => name, r =>
                {
                    Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
                    events.Add((string)r!);
                });
                WaitForQueued(++queued);
            }
            var perFrame = new List<string>();
            for (int f = 0; f < 4; f++)
            {
                events.Clear();
                game.Step(1);
                perFrame.Add(string.Join(",", events));
            }
            Assert.Equal(["a", "b", "ready,c", ""], perFrame);
            Assert.True(ThreadedDataRequester.ready);

            // Once ready, emptying the queue again raises nothing.
            events.Clear();
            ThreadedDataRequester.RequestData(() => "d", r => events.Add((string)r!));
            WaitForQueued(1);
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
        WaitForQueued(1);
        ThreadedDataRequester.RequestData(() => 2, got.Add);
        WaitForQueued(2);
        game.Step(5);
        Assert.Equal([2], got.Cast<int>());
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
            for (int i = 0; i < 500; i++) ThreadedDataRequester.OnReady += count;
            for (int i = 0; i < 250; i++) ThreadedDataRequester.OnReady -= count;
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        ThreadedDataRequester.CallReadyAction();
        Assert.Equal(8 * 250, calls);
    }
}
