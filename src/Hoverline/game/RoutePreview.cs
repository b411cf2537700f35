using System.Diagnostics;
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.data;
using Hoverline.route;
using Hoverline.terrain;
using Hoverline.work;

namespace Hoverline.game;

/// <summary>
/// Plans a level's race route as the level-selection screen shows it: grid over the level's terrain,
/// route search from the origin to the racing goal, trimming of an end that climbs away, conversion to
/// a Bezier path on a worker, measurement. Every stage is tagged with the preview it belongs to, so a
/// result that arrives after the player moved to another level is dropped instead of becoming the new
/// level's path. Runs on the main thread; the heavy stages run on workers.
/// </summary>
public sealed class RoutePreview : IDisposable
{
    readonly Grid grid;
    readonly GridCreatedAction onGridCreated;
    int generation;
    bool awaitingGrid;
    long startTicks, gridTicks, foundTicks;
    Action<float>? completeRoute;

    public RoutePreview(Grid grid)
    {
        this.grid = grid ?? throw new ArgumentNullException(nameof(grid));
        onGridCreated = OnGridCreated;
        Grid.OnCreated += onGridCreated;
    }

    public void Dispose() => Grid.OnCreated -= onGridCreated;

    /// <summary>The level the running (or last) preview was started for; 0 before the first.</summary>
    public int level { get; private set; }

    /// <summary>Routes whose end climbs further than this from the route's first point get that end trimmed.</summary>
    public float maxElevationDifference = 170f;

    /// <summary>Trimming never leaves less route than this, in metres: a course needs room for its sections and finish.</summary>
    public float minTrimmedRouteLength = 2000f;

    /// <summary>When set, the route leads here instead of to the racing goal.</summary>
    public Vector3? targetOverride;

    public bool isRunning { get; private set; }
    public bool isPathReady { get; private set; }
    public Vector3 targetPosition { get; private set; }
    public Vector3 groundPos { get; private set; }
    public PathClass? curvePath { get; private set; }

    /// <summary>The plan of <paramref name="build"/> along the ready path; null while no path or heights exist.</summary>
    public LevelPlan? PlanFor(LevelBuild build) =>
        isPathReady && curvePath != null && grid.Heights is { } heights ? new LevelPlan(build, curvePath, heights) : null;
    /// <summary>Path length as the course measures it: spacing × number of evenly spaced points.</summary>
    public float actualDistance { get; private set; }
    /// <summary>The route as found (before trimming) and the points kept.</summary>
    public Vector3[] route { get; private set; } = [];
    public int routeNodesKept { get; private set; }

    public double heightMapMs => grid.heightMapMs;
    public double gridMs => grid.createGridMs;
    public double searchMs { get; private set; }
    public double pathMs { get; private set; }
    public double totalMs { get; private set; }

    /// <summary>Raised on the main thread when the path of the current preview is ready.</summary>
    public event Action<RoutePreview>? OnPathReady;

    /// <summary>Raised when the current preview ends without a path (no route, or its preparation was aborted).</summary>
    public event Action<RoutePreview>? OnPreviewFailed;

    /// <summary>
    /// Starts the preview of a built level (its noise settings loaded); the measured route completes
    /// the mission (race distance and time limit) before <see cref="OnPathReady"/>. The goal is placed
    /// by the level's planned distance, so planning a level again gives the same route.
    /// </summary>
    public void Start(LevelBuild build)
    {
        ArgumentNullException.ThrowIfNull(build);
        if (build.noiseData == null) throw new ArgumentException("the level build has no noise settings", nameof(build));
        var m = build.missionData;
        var t = build.terrainData;
        grid.terrainData = t;
        Start(m.level, m.angleSeed, build.plannedRaceDst, t.metersVertSpacing, build.gridSizeMultiplier,
            Grid.HeightMapWork(build.noiseData, WorkExecutor.current.abort.TryTake), d => LevelGenerator.CompleteRoute(m, t, d));
    }

    /// <summary>
    /// Starts a preview: clears the abort flag, rebuilds the grid (height map from
    /// <paramref name="generateHeightMap"/> on a worker) and runs the rest as results arrive.
    /// <paramref name="completeRoute"/> gets the measured length on the main thread before <see cref="OnPathReady"/>.
    /// </summary>
    public void Start(int level, int angleSeed, float raceDst, float metersVertSpacing, float gridSizeMultiplier,
        Func<int, Vector2, float[,]?> generateHeightMap, Action<float>? completeRoute = null)
    {
        generation++;
        this.level = level;
        this.completeRoute = completeRoute;
        isRunning = true;
        isPathReady = false;
        curvePath = null;
        actualDistance = 0f;
        route = [];
        routeNodesKept = 0;
        searchMs = pathMs = totalMs = 0;
        startTicks = Stopwatch.GetTimestamp();
        awaitingGrid = true;
        PathRequestManager.abort = false;
        grid.RecalculateGrid(angleSeed, raceDst, metersVertSpacing, gridSizeMultiplier, generateHeightMap);
        if (!grid.useHeights)
        {
            awaitingGrid = false;
            isRunning = false;
        }
    }

    /// <summary>The player moved to another level: stop the grid's work and make running work give up.</summary>
    public void Cancel()
    {
        generation++;
        awaitingGrid = false;
        isRunning = false;
        isPathReady = false;
        grid.StopWork();
        PathRequestManager.abort = true;
    }

    void OnGridCreated()
    {
        if (!awaitingGrid) return;
        awaitingGrid = false;
        long t0 = Stopwatch.GetTimestamp();
        gridTicks = t0;
        var goal = grid.racingGoal;
        targetPosition = new Vector3(goal.X, 0f, goal.Y);
        float h = grid.heightMap != null ? grid.GetClosestHeightFromNodeWorldPos(Vector3.Zero, grid.heightMap) : 0f;
        groundPos = new Vector3(0f, h, 0f);
        int id = generation, forLevel = level;
        PathRequestManager.RequestPath(new PathRequestData(Vector3.Zero, targetOverride ?? targetPosition, (positions, success) => OnPathFound(id, forLevel, positions, success)));
        Log.Info("Time ONGRIDCREATED: " + Stopwatch.GetElapsedTime(t0).TotalMilliseconds.ToString("F1") + " ms");
    }

    bool IsCurrent(int id, int forLevel) => id == generation && forLevel == level && isRunning;

    void OnPathFound(int id, int forLevel, Vector3[] positions, bool success)
    {
        if (!IsCurrent(id, forLevel))
        {
            Log.Info("Route preview: dropped a route of level " + forLevel);
            return;
        }
        foundTicks = Stopwatch.GetTimestamp();
        searchMs = Stopwatch.GetElapsedTime(gridTicks, foundTicks).TotalMilliseconds;
        if (!success || positions.Length == 0)
        {
            // A failed or aborted search has no route to make a course of.
            Log.Info("Route preview: no route for level " + forLevel);
            Fail();
            return;
        }
        route = positions;
        int keep = KeptRouteLength(positions, groundPos, maxElevationDifference, minTrimmedRouteLength);
        routeNodesKept = keep;
        var kept = keep == positions.Length ? positions : positions[..keep];
        var ground = groundPos;
        var target = targetPosition;
        Func<bool> tryTakeAbort = WorkExecutor.current.abort.TryTake;
        ThreadedDataRequester.RequestData(() => PreparePath(ground, target, kept, tryTakeAbort), result => OnPathPrepared(id, forLevel, result as PathClass));
    }

    void OnPathPrepared(int id, int forLevel, PathClass? path)
    {
        if (!IsCurrent(id, forLevel))
        {
            Log.Info("Route preview: dropped a path of level " + forLevel);
            return;
        }
        long now = Stopwatch.GetTimestamp();
        pathMs = Stopwatch.GetElapsedTime(foundTicks, now).TotalMilliseconds;
        curvePath = path;
        if (path == null)
        {
            Fail();
            return;
        }
        actualDistance = PathPlacer.spacing * path.evenlySpacedPoints.Length;
        completeRoute?.Invoke(actualDistance);
        totalMs = Stopwatch.GetElapsedTime(startTicks, now).TotalMilliseconds;
        isRunning = false;
        isPathReady = true;
        OnPathReady?.Invoke(this);
    }

    void Fail()
    {
        isRunning = false;
        totalMs = Stopwatch.GetElapsedTime(startTicks).TotalMilliseconds;
        OnPreviewFailed?.Invoke(this);
    }

    /// <summary>
    /// How many route points to keep: walking back from the end, points whose height differs from the
    /// first point's by at least <paramref name="maxElevationDifference"/> are dropped, up to the first
    /// point within it — but never so many that less than <paramref name="minRouteLength"/> metres of
    /// route (from <paramref name="start"/> through the points) would remain.
    /// </summary>
    public static int KeptRouteLength(Vector3[] points, Vector3 start, float maxElevationDifference, float minRouteLength)
    {
        int n = points.Length;
        if (n < 2) return n;
        // Route length up to and including each point.
        var upTo = new float[n];
        float length = Vector3.Distance(start, points[0]);
        upTo[0] = length;
        for (int i = 1; i < n; i++)
        {
            length += Vector3.Distance(points[i - 1], points[i]);
            upTo[i] = length;
        }
        float firstHeight = points[0].Y;
        int keep = n;
        for (int i = n - 1; i >= 1; i--)
        {
            if (MathF.Abs(points[i].Y - firstHeight) < maxElevationDifference) break;
            if (upTo[i - 1] < minRouteLength) break;
            keep = i;
        }
        return keep;
    }

    /// <summary>
    /// Worker: a short straight first segment through the start towards the goal, then one anchor for
    /// every tenth route point, smoothed. Returns no path when <paramref name="tryTakeAbort"/> takes the abort.
    /// </summary>
    public static PathClass? PreparePath(Vector3 groundPos, Vector3 targetPosition, Vector3[] route, Func<bool>? tryTakeAbort = null)
    {
        ArgumentNullException.ThrowIfNull(route);
        var d = Vec.Normalized(new Vector3(targetPosition.X, 0f, targetPosition.Z));
        var path = new PathClass(groundPos - 20f * d, groundPos - 10f * d, groundPos + 10f * d, groundPos + 20f * d);
        for (int i = 10; i < route.Length; i += 10)
        {
            if (tryTakeAbort != null && tryTakeAbort()) return null;
            path.AddSegment(route[i]);
        }
        path.AutosetAllAnchorControlPoint();
        return path;
    }
}
