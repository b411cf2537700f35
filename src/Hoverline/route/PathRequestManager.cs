using System.Diagnostics;
using Hoverline.Engine.Core;
using Hoverline.terrain;

namespace Hoverline.route;

/// <summary>Runs route searches on worker threads and hands their results back on the main thread.</summary>
public sealed class PathRequestManager : Component
{
    static int abortFlag;

    /// <summary>
    /// Process-wide: set when a level change makes running work pointless. Whichever worker polls
    /// it first while set (noise generation, route search, path conversion) clears it and gives up.
    /// Read fresh on every check.
    /// </summary>
    public static bool abort
    {
        get => Volatile.Read(ref abortFlag) != 0;
        set => Volatile.Write(ref abortFlag, value ? 1 : 0);
    }

    /// <summary>Atomically reads and clears the flag; true when this caller is the one to abort.</summary>
    public static bool TakeAbort() => Interlocked.CompareExchange(ref abortFlag, 0, 1) == 1;

    /// <summary>The manager of the running scene.</summary>
    public static PathRequestManager? instance;

    public Pathfinder? pathfinder;

    readonly Queue<PathResultData> resultsQueue = new();
    int queued;

    protected override void OnCreate()
    {
        instance = this;
        pathfinder = GetComponent<Pathfinder>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Starts a search on a worker thread and returns at once; the callback later runs on the main thread.</summary>
    public static void RequestPath(PathRequestData request)
    {
        var manager = instance ?? throw new InvalidOperationException("no path-request manager in the scene");
        var finder = manager.pathfinder ?? throw new InvalidOperationException("the path-request manager has no path finder");
        var sw = Stopwatch.StartNew();
        // Everything the search reads is copied here, on the main thread.
        var view = finder.grid?.View ?? default;
        float incline = finder.inclineCost, decline = finder.declineCost, elevation = finder.elevationCost;
        int epoch = Hoverline.terrain.ThreadedDataRequester.workEpoch;
        Hoverline.terrain.ThreadedDataRequester.WorkerStarted();
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            PathResultData result;
            try
            {
                result = Pathfinder.FindPath(view, request, incline, decline, elevation, epoch);
            }
            catch (Exception e)
            {
                // Every request gets its answer, even a broken one.
                Log.Error("route search failed: " + e.GetType().Name + ": " + e.Message);
                result = new PathResultData([], [], [], false, request.callback);
            }
            finally
            {
                Hoverline.terrain.ThreadedDataRequester.WorkerFinished();
            }
            manager.OnFinishedProcessingPath(result);
        }, null);
        Log.Info("Time IN REQUESTPATH: " + sw.Elapsed.TotalMilliseconds.ToString("F1") + " ms");
    }

    /// <summary>Called by the worker when its search ends.</summary>
    public void OnFinishedProcessingPath(PathResultData result)
    {
        lock (resultsQueue)
        {
            resultsQueue.Enqueue(result);
            queued = resultsQueue.Count;
        }
    }

    protected override void OnUpdate()
    {
        int n = Volatile.Read(ref queued);
        if (n == 0) return;
        lock (resultsQueue)
        {
            for (int i = 0; i < n; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                var result = resultsQueue.Dequeue();
                queued = resultsQueue.Count;
                long t1 = Stopwatch.GetTimestamp();
                Log.Info("Pathresult dequeue duration: " + Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds.ToString("F3") + " ms");
                try
                {
                    result.callback(result.wayNodePositions, result.success);
                }
                catch (Exception e)
                {
                    Log.Error("route callback failed: " + e.GetType().Name + ": " + e.Message);
                }
                Log.Info("Pathresult callback duration: " + Stopwatch.GetElapsedTime(t1).TotalMilliseconds.ToString("F3") + " ms");
            }
        }
    }
}
