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
            lock (dataQueue)
            {
                dataQueue.Enqueue(new threadInfo(callback, r.result));
                queued = dataQueue.Count;
            }
        });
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
            dataQueue.Clear();
            queued = 0;
        }
        ready = false;
        Volatile.Write(ref onReady, null);
    }
}
