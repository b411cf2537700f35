using System.Diagnostics;
using Hoverline.Engine.Core;
using Hoverline.work;

namespace Hoverline.route;

/// <summary>Runs route searches through the run's work executor and hands their results back on the main thread.</summary>
public sealed class PathRequestManager : Component
{
    /// <summary>
    /// Set when a level change makes running work pointless. Whichever job polls it first while set
    /// (noise generation, route search, path conversion) clears it and gives up. The flag belongs to
    /// the run's work executor; read fresh on every check.
    /// </summary>
    public static bool abort
    {
        get => WorkExecutor.current.abort.isSet;
        set => WorkExecutor.current.abort.isSet = value;
    }

    /// <summary>The manager of the running scene.</summary>
    public static PathRequestManager? instance { get => RouteRun.Current.pathRequestManager; set => RouteRun.Current.pathRequestManager = value; }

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

    /// <summary>Starts a search through the run's work executor and returns at once; the callback later runs on the main thread.</summary>
    public static void RequestPath(PathRequestData request)
    {
        var manager = instance ?? throw new InvalidOperationException("no path-request manager in the scene");
        var finder = manager.pathfinder ?? throw new InvalidOperationException("the path-request manager has no path finder");
        var sw = Stopwatch.StartNew();
        // Everything the search reads is copied here, on the main thread.
        var view = finder.grid?.View ?? default;
        float incline = finder.inclineCost, decline = finder.declineCost, elevation = finder.elevationCost;
        var executor = WorkExecutor.current;
        Func<bool> tryTakeAbort = executor.abort.TryTake;
        executor.Run(() =>
        {
            try
            {
                return Pathfinder.FindPath(view, request, incline, decline, elevation, tryTakeAbort);
            }
            catch (Exception e)
            {
                // Every request gets its answer, even a broken one.
                Log.Error("route search failed: " + e.GetType().Name + ": " + e.Message);
                return new PathResultData([], [], [], false, request.callback);
            }
        }, manager.OnFinishedProcessingPath);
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
