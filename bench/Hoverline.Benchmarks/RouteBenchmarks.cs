using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hoverline.Engine.Backends.Headless;
using Hoverline.data;
using Hoverline.game;
using Hoverline.route;
using Hoverline.terrain;
using Hoverline.work;

namespace Hoverline.Benchmarks;

/// <summary>
/// The stages of a level's route preview at levels 1, 60 and 200: the grid's noise map, the node
/// build, the A* search and the path preparation (every tenth route node an anchor, smoothed, sampled).
/// Short jobs: dotnet run -c Release --project bench/Hoverline.Benchmarks -- --filter '*Route*' --job short
/// </summary>
[MemoryDiagnoser]
public class RouteBenchmarks
{
    [Params(1, 60, 200)]
    public int level;

    LevelBuild build = null!;
    Grid.Layout layout;
    float[,] map = null!;
    GridView view;
    Vector3 bottomLeft;
    Vector3[] route = [];
    Vector3 ground;
    float nodeDiameter, nodeRadius;

    // The search keeps its size in the run of the world it runs in.
    HeadlessGame game = null!;

    [GlobalSetup]
    public void Setup()
    {
        game = GameHost.Headless();
        var settings = RouteSettings.Load();
        nodeRadius = settings.nodeRadius;
        nodeDiameter = 2f * nodeRadius;
        build = LevelGenerator.Build(level, null, true, settings.elevationCost, settings.inclineCost);
        var m = build.missionData;
        layout = Grid.ComputeLayout(Grid.GoalAngle(m.angleSeed), m.raceDst, build.gridSizeMultiplier, nodeDiameter, build.terrainData.metersVertSpacing);
        map = NoiseMap()!;
        var position = new Vector3(layout.halfwayToGoal2D.X, 0, layout.halfwayToGoal2D.Y);
        bottomLeft = position - new Vector3(layout.gridWorldSize.X / 2, 0, layout.gridWorldSize.Y / 2);
        view = CreateGrid();
        var result = Search();
        route = result.wayNodePositions;
        ground = new Vector3(0, Grid.ClosestHeight(Vector3.Zero, map, bottomLeft, layout.gridWorldSize), 0);
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    float[,]? NoiseMap()
    {
        int size = layout.heightmapSizeInIndices;
        return build.noiseData!.GenerateNoiseMap(size, size, layout.halfwayToGoal2D / build.terrainData.metersVertSpacing, null);
    }

    [Benchmark]
    public float[,]? GridNoiseMap() => NoiseMap();

    [Benchmark]
    public GridView CreateGrid() => Grid.BuildNodes(layout.numNodes, bottomLeft, nodeDiameter, nodeRadius, layout.gridWorldSize, map, true, 0, null);

    [Benchmark]
    public PathResultData FindPath() => Search();

    /// <summary>
    /// Searches from the origin to the goal, both at height 0. The result comes back directly, so
    /// the request's callback does nothing.
    /// </summary>
    PathResultData Search() => Pathfinder.FindPath(view, new PathRequestData(Vector3.Zero, new Vector3(layout.racingGoal.X, 0, layout.racingGoal.Y), (_, _) => { }),
        build.inclineCost, build.declineCost, build.elevationCost);

    [Benchmark]
    public int PreparePath()
    {
        var target = new Vector3(layout.racingGoal.X, 0, layout.racingGoal.Y);
        // Returning the point count gives the benchmark a result that depends on the prepared
        // path.
        return RoutePreview.PreparePath(ground, target, route)!.evenlySpacedPoints.Length;
    }
}
