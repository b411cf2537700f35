using Hoverline.Engine.Core;
using Hoverline.work;

namespace Hoverline.terrain;

/// <summary>
/// Runs work through the run's work executor and hands each result to its callback on the main
/// thread, one result per frame, in the order the jobs finished. Also tells the race-scene loader
/// when the first burst of work has been delivered (<see cref="ready"/>, <see cref="OnReady"/>).
/// </summary>
/// <remarks>Work functions must be pure: they get copies of what they need and touch no engine object.</remarks>
public sealed class ThreadedDataRequester : Component
{
    /// <summary>The requester of the running scene.</summary>
    public static ThreadedDataRequester? instance { get => TerrainRun.Current.requester; set => TerrainRun.Current.requester = value; }

    /// <summary>True once the queue has been emptied for the first time since it was last reset. Main thread only.</summary>
    public static bool ready { get => TerrainRun.Current.ready; set => TerrainRun.Current.ready = value; }

    /// <summary>Raised when <see cref="ready"/> turns true, and by <see cref="CallReadyAction"/>.</summary>
    public static event MyAction OnReady
    {
        add
        {
            var run = TerrainRun.Current;
            MyAction? seen = Volatile.Read(ref run.onReady), before;
            do
            {
                before = seen;
                seen = Interlocked.CompareExchange(ref run.onReady, (MyAction?)Delegate.Combine(before, value), before);
            } while (!ReferenceEquals(seen, before));
        }
        remove
        {
            var run = TerrainRun.Current;
            MyAction? seen = Volatile.Read(ref run.onReady), before;
            do
            {
                before = seen;
                seen = Interlocked.CompareExchange(ref run.onReady, (MyAction?)Delegate.Remove(before, value), before);
            } while (!ReferenceEquals(seen, before));
        }
    }

    /// <summary>Number of results waiting for delivery.</summary>
    public static int pendingCount => Volatile.Read(ref TerrainRun.Current.queued);

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// Runs <paramref name="generateData"/> through the run's work executor and later calls
    /// <paramref name="callback"/> with its result on the main thread. A work function that throws
    /// queues nothing.
    /// </summary>
    public static void RequestData(Func<object?> generateData, Action<object?> callback)
    {
        ArgumentNullException.ThrowIfNull(generateData);
        ArgumentNullException.ThrowIfNull(callback);
        // The result goes to the queue of the run that asked, whichever run is current when it is done.
        var run = TerrainRun.Current;
        long id = Interlocked.Increment(ref run.requested);
        WorkExecutor.current.Run(() =>
        {
            try
            {
                return (done: true, result: generateData());
            }
            catch (Exception e)
            {
                Log.Error("worker request failed: " + e.GetType().Name + ": " + e.Message);
                return (done: false, result: null);
            }
        }, r =>
        {
            if (!r.done) return;
            lock (run.dataQueue)
            {
                run.dataQueue.Add(new threadInfo(callback, r.result, id));
                run.queued = run.dataQueue.Count;
            }
        });
    }

    /// <summary>Raises <see cref="OnReady"/> if anyone listens.</summary>
    public static void CallReadyAction() => Volatile.Read(ref TerrainRun.Current.onReady)?.Invoke();

    /// <summary>Main-thread milliseconds a loading frame spends on results before the loading screen is drawn again.</summary>
    public const double loadingBudgetMs = 6;

    protected override void OnUpdate()
    {
        // While the loading screen waits for the first burst, one result a frame would make the wait
        // as long as the burst times the loading screen's frame: where jobs run by the clock anyway,
        // results are handed over for a few milliseconds a frame instead. A run that repeats frame
        // by frame keeps one a frame; so does the race, whose frames are its own.
        if (TerrainRun.Current.deliveryPlan?.Invoke() is { } planned)
        {
            DeliverPlanned(planned);
            return;
        }
        if (ready || !WorkExecutor.current.isTimed)
        {
            DeliverOne();
            return;
        }
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        do DeliverOne();
        while (!ready && pendingCount > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < loadingBudgetMs);
    }

    /// <summary>
    /// Hands over the results of requests <paramref name="ids"/> in that order, giving work done by
    /// hand more turns while one is not done: a replay is not real time, its worker keeps up with the
    /// recording. A result that never comes (its work failed) is passed over.
    /// </summary>
    public static void DeliverPlanned(long[] ids)
    {
        var run = TerrainRun.Current;
        var executor = WorkExecutor.current;
        foreach (long id in ids)
        {
            int at = IndexOf(run, id);
            for (int turn = 0; at < 0 && turn < maxPlannedTurns; turn++)
            {
                executor.RunDue();
                at = IndexOf(run, id);
            }
            if (at >= 0) Deliver(run, at);
        }
    }

    static int IndexOf(TerrainRun run, long id)
    {
        lock (run.dataQueue) return run.dataQueue.FindIndex(e => e.id == id);
    }

    // Turns of the manual worker a planned result may wait: each turn runs the jobs the last one asked for.
    const int maxPlannedTurns = 64;

    /// <summary>The frame step: hands at most one finished result to its callback.</summary>
    public static void DeliverOne()
    {
        // Only the main thread removes entries, so a positive count read without the lock stays positive.
        var run = TerrainRun.Current;
        if (Volatile.Read(ref run.queued) == 0) return;
        Deliver(run, 0);
    }

    static void Deliver(TerrainRun run, int at)
    {
        threadInfo entry;
        lock (run.dataQueue)
        {
            entry = run.dataQueue[at];
            run.dataQueue.RemoveAt(at);
            run.queued = run.dataQueue.Count;
            if (!run.ready && run.dataQueue.Count == 0)
            {
                run.ready = true;
                CallReadyAction();
            }
        }
        run.Delivered?.Invoke(entry.id);
        try
        {
            entry.callback(entry.parameter);
        }
        catch (Exception e)
        {
            // One broken consumer must not stall the stream of chunks behind it.
            Log.Error("worker result callback failed: " + e.GetType().Name + ": " + e.Message);
        }
    }
}
