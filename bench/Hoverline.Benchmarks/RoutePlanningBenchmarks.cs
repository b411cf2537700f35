using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Hoverline.route;
using Hoverline.tools;

namespace Hoverline.Benchmarks;

/// <summary>
/// A level's whole route planning (level build, grid, search, path), as the menu's tap asks for it:
/// cold, the first call in a fresh process with every first-call cost, and warm, called again and again.
/// dotnet run -c Release --project bench/Hoverline.Benchmarks -- --filter '*RoutePlanning*'
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 7, warmupCount: 0, iterationCount: 1, id: "cold")]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 9, id: "warm")]
[MedianColumn]
public class RoutePlanningBenchmarks
{
    [Params(1, 200)]
    public int level;

    RouteSettings settings = null!;

    [GlobalSetup]
    public void Setup() => settings = RouteSettings.Load();

    [Benchmark]
    public int PlanRoute() => RoutePlanner.Run(level, settings).preview?.curvePath?.evenlySpacedPoints.Length ?? 0;
}
