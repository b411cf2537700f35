/*
 * Times noise, height maps, route stages and chunk meshes in process, then starts the built game
 * as child processes and reads the figures they print as JSON. Run sets the content root before
 * any level data is loaded and keeps one headless world open while RouteStages works. Figures pass
 * through Row into a list, which becomes a markdown table on standard output at the end, while
 * progress goes to standard error. A missing measurement travels as NaN and ends as "n/a"; a
 * failed child process throws and ends the report.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;
using Hoverline.data;
using Hoverline.game;
using Hoverline.route;
using Hoverline.terrain;
using Hoverline.work;

namespace Hoverline.Benchmarks;

/// <summary>
/// <c>report</c>: the figures that matter in one markdown table, in well under three minutes, so a
/// regression shows at a glance. In-process figures are medians of repeated calls after a warm-up
/// (steady state); the <c>route</c> and race figures are medians of separate processes, JIT and all,
/// as a player meets them.
/// </summary>
public static class PerformanceReport
{
    const int runs = 5;
    /// <summary>
    /// Keeps the decimal point in F's output the same on a machine with another locale.
    /// </summary>
    static readonly CultureInfo inv = CultureInfo.InvariantCulture;

    public static int Run()
    {
        var total = Stopwatch.StartNew();
        Resources.contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        var rows = new List<(string figure, string value)>();
        void Row(string figure, string value)
        {
            rows.Add((figure, value));
            Console.Error.WriteLine($"// {figure}: {value}");
        }

        Row("noise, one random 2D sample", F(NoiseSampleNs(), "F1") + " ns");
        Row("height map 1001² (heaviest terrain type)", F(Median(HeaviestMap), "F1") + " ms");

        // The search keeps its size in the run of the world it ran in.
        var routeWorld = GameHost.Headless();
        // The constructor runs the noise map, grid and search once, so the stages below have their
        // inputs before anything is timed.
        var route = new RouteStages(200);
        Row("grid noise map L200", F(Median(route.NoiseMap), "F1") + " ms");
        double grid = Median(route.BuildGrid);
        // Collections during a build, each build started on a fresh heap as the menu's is.
        int collections = 0;
        for (int i = 0; i < runs; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // Read after the forced collection, so that one is not counted. The printed number is
            // the sum over all the builds, not a median.
            int gen0 = GC.CollectionCount(0);
            route.BuildGrid();
            collections += GC.CollectionCount(0) - gen0;
        }
        Row($"grid build L200 ({route.nodes} nodes; gen-0 collections during {runs} builds)", F(grid, "F1") + $" ms ({collections})");
        double search = Median(route.Search);
        // Nodes per millisecond divided by 1000 is millions per second: 500,000 nodes in 250 ms is
        // 2,000 per ms, shown as 2.00.
        Row("A* search L200", F(search, "F1") + $" ms, {route.expanded} nodes, " + F(route.expanded / search / 1000.0, "F2") + " M nodes/s");
        Row("path preparation L200", F(Median(route.Prepare), "F1") + " ms");
        routeWorld.Dispose();
        Row("chunk height map + 3 meshes L1", F(ChunkMs(), "F2") + " ms");

        var app = AppPath();
        // Highest peakRssMb among the route, menu and race runs; the course runs do not feed it.
        double peak = 0;
        foreach (int level in new[] { 1, 60, 200 })
        {
            // ToList runs the launches once. Left lazy, the query would start the processes again
            // for the maximum and again for the median.
            var lines = Enumerable.Range(0, runs).Select(_ => Launch(app, $"route --level {level} --json")).ToList();
            peak = Math.Max(peak, lines.Max(l => l.GetProperty("peakRssMb").GetDouble()));
            Row($"`route --level {level}` ms.total (separate processes)", F(MedianOf(lines.Select(l => l.GetProperty("ms").GetProperty("total").GetDouble())), "F1") + " ms");
        }

        var courses = Enumerable.Range(0, runs).Select(_ => Launch(app, "course --level 200 --diamond-seed 1 --json")).ToList();
        Row("course placement L200 (`course`, separate processes)", F(MedianOf(courses.Select(l => l.GetProperty("ms").GetDouble())), "F1") + " ms");

        // The menu as a player meets it: a window (under Xvfb here), the thread-pool executor, frames drawn.
        if (OnPath("xvfb-run"))
        {
            // Enough frames for the route at any speed; the run ends soon after the race starts loading.
            var menus = Enumerable.Range(0, 3).Select(_ => Launch("xvfb-run", $"-a dotnet \"{app}\" play --level 200 --frames 120", null)).ToList();
            peak = Math.Max(peak, menus.Max(l => l.GetProperty("peakRssMb").GetDouble()));
            // A run that did not report routeReadyMs counts as NaN, which MedianOf drops; if none
            // reported it, the row shows "n/a".
            Row("menu tap to route ready L200 (window under Xvfb, median of 3)",
                F(MedianOf(menus.Select(l => l.TryGetProperty("routeReadyMs", out var v) ? v.GetDouble() : double.NaN)), "F1") + " ms");
        }
        else Row("menu tap to route ready L200 (window)", "n/a (no xvfb-run)");

        foreach (int level in new[] { 1, 200 })
        {
            var races = Enumerable.Range(0, runs).Select(_ => Launch(app, $"play --level {level} --autopilot --headless --seconds 60")).ToList();
            // Median of one named figure over this level's races, leaving out runs whose JSON
            // lacks it. The peak memory below is read with GetProperty instead, so it must be
            // present.
            double Fig(string name) => MedianOf(races.Select(l => l.TryGetProperty(name, out var v) ? v.GetDouble() : double.NaN));
            peak = Math.Max(peak, races.Max(l => l.GetProperty("peakRssMb").GetDouble()));
            Row($"headless race L{level}: frame p50 / p99 ({Fig("raceFrames"):F0} race frames)", F(Fig("raceFrameMsMedian"), "F3") + " / " + F(Fig("raceFrameMsP99"), "F3") + " ms");
            Row($"headless race L{level}: load to ground ready / view open", F(Fig("readyMs"), "F0") + " / " + F(Fig("viewOpenMs"), "F0") + " ms");
        }
        Row("peak RSS (route and race processes)", F(peak, "F1") + " MB");

        Console.WriteLine($"| figure (medians of {runs}) | value |");
        Console.WriteLine("|---|---|");
        foreach (var (figure, value) in rows) Console.WriteLine($"| {figure} | {value} |");
        Console.WriteLine($"\n{Environment.ProcessorCount} cores, {RuntimeVersion()}, report took {total.Elapsed.TotalSeconds:F0} s");
        return 0;
    }

    static string F(double v, string format) => double.IsNaN(v) ? "n/a" : v.ToString(format, inv);

    static string RuntimeVersion() => System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription;

    /// <summary>Median wall time in milliseconds of <see cref="runs"/> calls after two warm-up calls.</summary>
    static double Median(Action work)
    {
        // With runs at 5, work executes seven times in all, so it must be repeatable. State it
        // leaves behind, such as RouteStages.expanded, comes from the last call.
        work();
        work();
        var times = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            work();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        return MedianOf(times);
    }

    /// <summary>
    /// Drops NaN, sorts, then takes the middle value, or the mean of the middle two for an even
    /// count: 3, NaN, 1 becomes 1, 3 and gives 2. With nothing left the result is NaN.
    /// </summary>
    static double MedianOf(IEnumerable<double> values)
    {
        var v = values.Where(x => !double.IsNaN(x)).Order().ToArray();
        return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    static double NoiseSampleNs()
    {
        // Random points defeat the branch predictor as a height map's octaves do.
        const int n = 1 << 20;
        // The points are drawn before the clock starts, so random number generation stays out of
        // the figure; the fixed seed gives the same points in every call.
        var xs = new float[n];
        var ys = new float[n];
        var rng = new Random(7);
        for (int i = 0; i < n; i++)
        {
            xs[i] = (float)(rng.NextDouble() * 200000 - 100000);
            ys[i] = (float)(rng.NextDouble() * 200000 - 100000);
        }
        float sink = 0;
        double ms = Median(() =>
        {
            for (int i = 0; i < n; i++) sink += Perlin.Noise(xs[i], ys[i]);
        });
        // Uses the sum after the timing, so the compiler cannot discard the noise calls as dead
        // work.
        GC.KeepAlive(sink);
        // Milliseconds to nanoseconds, shared over 1,048,576 samples: 10.48576 ms gives 10 ns
        // each. Loop and array reads are included.
        return ms * 1e6 / n;
    }

    static void HeaviestMap()
    {
        // Ranks by octaves with one added for the wavy layer, so 5 wavy octaves tie with 6 plain
        // ones; more height curve keys break the tie. The selection is repeated in every call.
        var heaviest = LevelGenerator.slotTypes.SelectMany(t => t)
            .Select(t => NoiseData.Load(LevelGenerator.ResourcePrefix(LevelGenerator.PlanetOf(t), t) + "N"))
            .OrderByDescending(n => n.octaves + (n.makeWavy ? 1 : 0)).ThenByDescending(n => n.meshHeightCurve.length)
            .First();
        heaviest.GenerateNoiseMap(1001, 1001, new Vector2(1234, -567), null);
    }

    static double ChunkMs()
    {
        // Level build, world and generator are set up once outside the timed delegate, which
        // covers only the height map and the meshes made from it.
        var build = LevelGenerator.Build(1, null);
        using var game = GameHost.Headless();
        var mapGenerator = new SceneObject("map").AddComponent<MapGenerator>(m => m.level = build);
        var noSides = new bool[4];
        return Median(() =>
        {
            var m = mapGenerator.GenerateMapData(new Vector2(38, -76), 37, 37, true).heightMap;
            // The fourth argument is 1, 2, 2 for lod 0, 1, 2: one level coarser, capped at the
            // last one. Only lod 0 passes true as the final argument.
            for (int lod = 0; lod < 3; lod++)
                MeshGenerator.GenerateTerrainMesh(m, 100, lod, Math.Min(lod + 1, 2), noSides, mapGenerator.seamMode, lod == 0);
        });
    }

    /// <summary>The game's own build beside this one (the benchmark project builds it in the same configuration).</summary>
    static string AppPath()
    {
        // Climbs from the build output until a folder holds the solution file; dir becomes null
        // once the root has been passed.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Hoverline.sln"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("run the report from the repository (no Hoverline.sln above the build)");
        // The output folder's parent carries the configuration name: bin/Release/net10.0 gives
        // Release, so a Release report starts the Release game.
        var config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        return Path.Combine(dir.FullName, "src", "Hoverline", "bin", config, "net10.0", "Hoverline.dll");
    }

    /// <summary>
    /// Looks for a file of exactly this name in the PATH folders, adding no extension. An unset
    /// PATH or an empty entry finds nothing.
    /// </summary>
    static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, program)));

    /// <summary>
    /// Quotes the path so that spaces in it survive, and accepts any line that starts with a brace
    /// as the result.
    /// </summary>
    static JsonElement Launch(string app, string arguments) => Launch("dotnet", $"\"{app}\" {arguments}", null);

    /// <summary>Runs a program and returns its last JSON line (the one holding <paramref name="key"/>, when given).</summary>
    static JsonElement Launch(string program, string arguments, string? key)
    {
        var psi = new ProcessStartInfo(program, arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        // Standard error is drained in the background. Unread, it could fill its pipe and block
        // the child while the loop below waits on standard output.
        p.BeginErrorReadLine();
        string last = "";
        while (p.StandardOutput.ReadLine() is { } line)
            if (line.StartsWith('{') && (key == null || line.Contains($"\"{key}\"", StringComparison.Ordinal))) last = line;
        p.WaitForExit();
        // Both a non-zero exit code and output without a matching JSON line count as failure.
        if (p.ExitCode != 0 || last.Length == 0) throw new InvalidOperationException($"{program} {arguments} failed (exit {p.ExitCode})");
        // Clone detaches the element from its document, so callers can keep it.
        return JsonDocument.Parse(last).RootElement.Clone();
    }

    /// <summary>The route preview's stages over one level, each callable on its own.</summary>
    sealed class RouteStages
    {
        readonly LevelBuild build;
        readonly Grid.Layout layout;
        readonly float[,] map;
        readonly Vector3 bottomLeft, ground;
        readonly float nodeRadius;
        readonly GridView view;
        readonly Vector3[] route;
        /// <summary>
        /// Set by Find from the latest search, so read it after Search.
        /// </summary>
        public long expanded;
        public int nodes => view.MaxSize;

        /// <summary>
        /// The order matters: the layout needs the build, the map needs the layout, the nodes need
        /// map and corner, and the search needs the nodes.
        /// </summary>
        public RouteStages(int level)
        {
            var settings = RouteSettings.Load();
            nodeRadius = settings.nodeRadius;
            build = LevelGenerator.Build(level, null, true, settings.elevationCost, settings.inclineCost);
            var m = build.missionData;
            layout = Grid.ComputeLayout(Grid.GoalAngle(m.angleSeed), m.raceDst, build.gridSizeMultiplier, 2 * nodeRadius, build.terrainData.metersVertSpacing);
            map = Map()!;
            var position = new Vector3(layout.halfwayToGoal2D.X, 0, layout.halfwayToGoal2D.Y);
            // Half the grid's size back from its centre: centre X 500 and width 1,200 put the
            // corner at X -100.
            bottomLeft = position - new Vector3(layout.gridWorldSize.X / 2, 0, layout.gridWorldSize.Y / 2);
            view = Nodes();
            route = Find().wayNodePositions;
            ground = new Vector3(0, Grid.ClosestHeight(Vector3.Zero, map, bottomLeft, layout.gridWorldSize), 0);
        }

        float[,]? Map()
        {
            int size = layout.heightmapSizeInIndices;
            // Dividing by the vertex spacing turns the halfway point from world units into map
            // samples: 300 at a spacing of 2 becomes 150.
            return build.noiseData!.GenerateNoiseMap(size, size, layout.halfwayToGoal2D / build.terrainData.metersVertSpacing, null);
        }

        GridView Nodes() => Grid.BuildNodes(layout.numNodes, bottomLeft, 2 * nodeRadius, nodeRadius, layout.gridWorldSize, map, true, 0, null);

        PathResultData Find()
        {
            var r = Pathfinder.FindPath(view, new PathRequestData(Vector3.Zero, new Vector3(layout.racingGoal.X, 0, layout.racingGoal.Y), (_, _) => { }),
                build.inclineCost, build.declineCost, build.elevationCost);
            // The counter is static and shared by all searches, so it is copied straight after
            // this one; Interlocked makes the 64-bit read atomic.
            expanded = Interlocked.Read(ref Pathfinder.lastExpandedNodes);
            return r;
        }

        /// <summary>
        /// This and the wrappers below discard their results to fit Median's Action. The stored
        /// map, nodes and route stay as the constructor made them, so one timed stage does not
        /// change another's input.
        /// </summary>
        public void NoiseMap() => Map();

        public void BuildGrid() => Nodes();

        public void Search() => Find();

        public void Prepare() => RoutePreview.PreparePath(ground, new Vector3(layout.racingGoal.X, 0, layout.racingGoal.Y), route);
    }
}
