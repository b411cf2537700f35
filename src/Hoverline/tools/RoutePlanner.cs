using System.Numerics;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.data;
using Hoverline.game;
using Hoverline.route;
using Hoverline.terrain;
using Hoverline.work;

namespace Hoverline.tools;

/// <summary>
/// Runs a level's route preview to its end without a window, the way the level-selection screen
/// runs it: level build, route object, data requester, frames stepped until the path is ready. Its
/// jobs run on a manual executor as the frames step, so a plan repeats exactly.
/// </summary>
public static class RoutePlanner
{
    /// <summary>The outcome: the level build, the finished preview (null when no route was found) and figures about it.</summary>
    public sealed class Plan
    {
        public required LevelBuild build;
        public RoutePreview? preview;
        public float[,]? heightMap;
        public Vector3 worldBottomLeft;
        public Vector2 gridWorldSize;
        public int gridNodes;
        public long expandedNodes;
        /// <summary>Total climb of the terrain under the evenly spaced points, in metres.</summary>
        public float climb;
        /// <summary>Mean terrain height under the evenly spaced points.</summary>
        public float meanHeight;
    }

    /// <summary>Builds level <paramref name="level"/> (its assets loaded, the save file untouched) and plans its route.</summary>
    public static Plan Run(int level, RouteSettings settings, int maxFrames = 600)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return Run(LevelGenerator.Build(level, null, true, settings.elevationCost, settings.inclineCost), settings, maxFrames);
    }

    /// <summary>Plans the route of a built level; its noise settings must be loaded. Gives up after <paramref name="maxFrames"/> frames.</summary>
    public static Plan Run(LevelBuild build, RouteSettings settings, int maxFrames = 600)
    {
        ArgumentNullException.ThrowIfNull(build);
        ArgumentNullException.ThrowIfNull(settings);
        if (build.noiseData == null) throw new ArgumentException("the level build has no noise settings", nameof(build));
        using var game = GameHost.Headless(1f / 60f, rethrow: true);
        new SceneObject("Requester").AddComponent<ThreadedDataRequester>();
        // A few idle frames first: the first physics steps of a process compile the physics engine
        // (15 ms and more), a cost of the headless host that the menu, long running, never pays here.
        game.Step(3);
        return PlanIn(game, build, settings, maxFrames, out _);
    }

    /// <summary>
    /// Plans the route inside a running headless game, leaving the route object (tagged "Path", with
    /// its grid and height map) in its world for a race scene to use. The world needs a data requester.
    /// </summary>
    public static Plan PlanIn(HeadlessGame game, LevelBuild build, RouteSettings settings, int maxFrames, out SceneObject routeObject)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(build);
        ArgumentNullException.ThrowIfNull(settings);
        if (build.noiseData == null) throw new ArgumentException("the level build has no noise settings", nameof(build));
        var plan = new Plan { build = build };
        var root = RouteObject.Create(settings, out var grid, out var finder);
        routeObject = root;
        finder.elevationCost = build.elevationCost;
        finder.inclineCost = build.inclineCost;
        finder.declineCost = build.declineCost;
        using var preview = new RoutePreview(grid)
        {
            maxElevationDifference = build.maxElevationDifference,
            minTrimmedRouteLength = settings.minTrimmedRouteLength,
        };
        bool done = false;
        preview.OnPathReady += _ => done = true;
        preview.OnPreviewFailed += _ => done = true;
        preview.Start(build);
        game.StepUntil(() => done, maxFrames);
        plan.heightMap = grid.heightMap;
        plan.worldBottomLeft = grid.worldBottomLeft;
        plan.gridWorldSize = grid.gridWorldSize;
        plan.gridNodes = grid.MaxSize;
        plan.expandedNodes = Interlocked.Read(ref Pathfinder.lastExpandedNodes);
        if (preview.isPathReady && preview.curvePath != null)
        {
            plan.preview = preview;
            if (grid.heightMap != null) Measure(plan, preview.curvePath.evenlySpacedPoints, grid.heightMap);
        }
        return plan;
    }

    static void Measure(Plan plan, Vector3[] points, float[,] map)
    {
        float climb = 0f, sum = 0f, prev = float.NaN;
        foreach (var p in points)
        {
            float h = Grid.ExactHeight(p, map, plan.worldBottomLeft, plan.gridWorldSize);
            if (!float.IsNaN(prev) && h > prev) climb += h - prev;
            prev = h;
            sum += h;
        }
        plan.climb = climb;
        plan.meanHeight = points.Length > 0 ? sum / points.Length : 0f;
    }
}
