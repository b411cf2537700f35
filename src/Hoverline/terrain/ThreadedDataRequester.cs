using Hoverline.Engine.Core;

namespace Hoverline.terrain;

/// <summary>
/// Runs work on worker threads and hands each result to its callback on the main thread, one result
/// per frame, in the order the workers finished. Also tells the race-scene loader when the first
/// burst of work has been delivered (<see cref="ready"/>, <see cref="OnReady"/>).
/// </summary>
/// <remarks>Work functions must be pure: they get copies of what they need and touch no engine object.</remarks>
public sealed class ThreadedDataRequester : Component
{
    /// <summary>The requester of the running scene.</summary>
    public static ThreadedDataRequester? instance;

    static readonly Queue<threadInfo> dataQueue = new();

    /// <summary>True once the queue has been emptied for the first time since it was last reset. Main thread only.</summary>
    public static bool ready;

    static MyAction? onReady;

    /// <summary>Raised when <see cref="ready"/> turns true, and by <see cref="CallReadyAction"/>.</summary>
    public static event MyAction OnReady
    {
        add
        {
            MyAction? seen = Volatile.Read(ref onReady), before;
            do
            {
                before = seen;
                seen = Interlocked.CompareExchange(ref onReady, (MyAction?)Delegate.Combine(before, value), before);
            } while (!ReferenceEquals(seen, before));
        }
        remove
        {
            MyAction? seen = Volatile.Read(ref onReady), before;
            do
            {
                before = seen;
                seen = Interlocked.CompareExchange(ref onReady, (MyAction?)Delegate.Remove(before, value), before);
            } while (!ReferenceEquals(seen, before));
        }
    }

    /// <summary>Number of results waiting for delivery.</summary>
    public static int pendingCount => Volatile.Read(ref queued);

    static int queued;
    static int epoch;
    static int running;

    /// <summary>
    /// Worker jobs (requests and route searches) started and not finished yet. Any of them may take
    /// the abort flag, so code that sets it for one job can first wait for the others to drain.
    /// </summary>
    public static int workersRunning => Volatile.Read(ref running);

    internal static void WorkerStarted() => Interlocked.Increment(ref running);
    internal static void WorkerFinished() => Interlocked.Decrement(ref running);

    /// <summary>
    /// Counts resets. Long-running workers (route search, path preparation) compare it with the value
    /// they started under and stop once it moved, so they cannot outlive the world that wanted them.
    /// </summary>
    public static int workEpoch => Volatile.Read(ref epoch);

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// Runs <paramref name="generateData"/> on a worker thread and later calls <paramref name="callback"/>
    /// with its result on the main thread. A work function that throws queues nothing.
    /// </summary>
    public static void RequestData(Func<object?> generateData, Action<object?> callback)
    {
        ArgumentNullException.ThrowIfNull(generateData);
        ArgumentNullException.ThrowIfNull(callback);
        int requestedIn = Volatile.Read(ref epoch);
        WorkerStarted();
        ThreadPool.UnsafeQueueUserWorkItem(static state =>
        {
            var (work, cb, requestedIn) = state;
            object? result;
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                Log.Error("worker request failed: " + e.GetType().Name + ": " + e.Message);
                return;
            }
            finally
            {
                WorkerFinished();
            }
            lock (dataQueue)
            {
                // Work asked for before a reset belongs to a world that is gone.
                if (requestedIn != epoch) return;
                dataQueue.Enqueue(new threadInfo(cb, result));
                queued = dataQueue.Count;
            }
        }, (generateData, callback, requestedIn), preferLocal: false);
    }

    /// <summary>Raises <see cref="OnReady"/> if anyone listens.</summary>
    public static void CallReadyAction() => Volatile.Read(ref onReady)?.Invoke();

    protected override void OnUpdate() => DeliverOne();

    /// <summary>The frame step: hands at most one finished result to its callback.</summary>
    public static void DeliverOne()
    {
        // Only the main thread removes entries, so a positive count read without the lock stays positive.
        if (Volatile.Read(ref queued) == 0) return;
        threadInfo entry;
        lock (dataQueue)
        {
            entry = dataQueue.Dequeue();
            queued = dataQueue.Count;
            if (!ready && dataQueue.Count == 0)
            {
                ready = true;
                CallReadyAction();
            }
        }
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

    /// <summary>Drops queued results and subscribers and clears <see cref="ready"/> (a new run starts).</summary>
    internal static void Reset()
    {
        lock (dataQueue)
        {
            epoch++;
            dataQueue.Clear();
            queued = 0;
        }
        ready = false;
        Volatile.Write(ref onReady, null);
    }
}
