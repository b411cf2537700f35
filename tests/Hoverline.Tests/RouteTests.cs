using System.Numerics;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.data;
using Hoverline.game;
using Hoverline.route;
using Hoverline.terrain;
using Hoverline.tools;
using Hoverline.work;

namespace Hoverline.Tests;

public sealed class RouteTests : IDisposable
{
    readonly ManualExecutor work = new();
    readonly HeadlessGame game;
    readonly Grid grid;
    readonly RoutePreview preview;
    readonly List<string> events = new();

    public RouteTests()
    {
        game = GameHost.Headless(work: work);
        new SceneObject("requester").AddComponent<ThreadedDataRequester>();
        var root = RouteObject.Create(new RouteSettings { nodeRadius = 50, useHeights = true, inclineCost = 1, declineCost = 1, elevationCost = 0.05f, minTrimmedRouteLength = 2000 });
        grid = root.transform.GetChild(0).gameObject.GetComponent<Grid>()!;
        preview = new RoutePreview(grid);
        preview.OnPathReady += p => events.Add("ready " + p.level);
        preview.OnPreviewFailed += p => events.Add("failed " + p.level);
    }

    public void Dispose()
    {
        preview.Dispose();
        game.Dispose();
    }

    /// <summary>Rolling ground: ridges of 300 m every 2 km across x, the same field for every map.</summary>
    static float[,] Rolling(int size, Vector2 centre)
    {
        var map = new float[size, size];
        float half = (size - 1) * 0.5f;
        for (int i = 0; i < size; i++)
            for (int j = 0; j < size; j++)
            {
                float x = (i + centre.X - half) * 100f;
                float z = -(j - centre.Y - half) * 100f;
                map[i, j] = 150f + 150f * MathF.Sin(x / 2000f * MathF.Tau) * MathF.Cos(z / 3000f * MathF.Tau);
            }
        return map;
    }

    bool RunUntilIdle() => RunUntil(() => !preview.isRunning);

    /// <summary>Steps frames (each runs the jobs due) until the condition holds; a preview takes a handful.</summary>
    bool RunUntil(Func<bool> condition) => game.StepUntil(condition, 100);

    [Fact]
    public void A_preview_runs_to_a_measured_path_that_starts_at_the_origin_and_heads_for_the_goal()
    {
        float measured = -1;
        preview.Start(1, 7, 6000f, 100f, 1.5f, Rolling, d => measured = d);
        Assert.True(RunUntilIdle());
        Assert.Equal(["ready 1"], events);
        Assert.True(preview.isPathReady);
        var path = preview.curvePath!;
        Assert.Equal(measured, preview.actualDistance);
        Assert.Equal(PathPlacer.spacing * path.evenlySpacedPoints.Length, preview.actualDistance);
        Assert.InRange(preview.actualDistance, 5000f, 9000f);
        // First segment: 40 m straight through the start, towards the goal.
        var d = Vector3.Normalize(preview.targetPosition with { Y = 0 });
        Assert.Equal(preview.groundPos - 20f * d, path[0]);
        Assert.Equal(preview.groundPos + 20f * d, path[3]);
        Assert.Equal(1 + (preview.routeNodesKept - 1) / 10, path.NumSegments);
        Assert.True(Vector3.Distance(path.points[^1], preview.targetPosition with { Y = path.points[^1].Y }) < 300f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Results_of_a_level_left_behind_never_become_the_next_levels_path(bool searchSeesTheAbort)
    {
        using var log = Log.StartCapture();
        preview.Start(1, 7, 8000f, 100f, 1.5f, Rolling);
        // Level 1 gets as far as its route search, then the player moves on to level 2.
        Assert.True(RunUntil(() => grid.gridSet));
        Assert.Equal(1, work.pending);
        preview.Cancel();
        if (searchSeesTheAbort)
        {
            // The search takes the abort on its turn and answers with a failure.
            game.Step(1);
            Assert.False(work.abort.isSet);
        }
        // Otherwise level 2 clears the flag at once, and level 1's search finishes with a real route.
        preview.Start(2, 9, 5000f, 100f, 1.5f, Rolling);
        Assert.True(RunUntil(() => log.Lines.Contains("Route preview: dropped a route of level 1")));
        Assert.Empty(events);
        Assert.False(preview.isPathReady);
        Assert.Null(preview.curvePath);

        Assert.True(RunUntilIdle());
        Assert.Equal(["ready 2"], events);
        Assert.Equal(2, preview.level);
        Assert.True(preview.curvePath!.NumSegments > 1);
    }

    [Fact]
    public void A_failed_search_gives_no_path()
    {
        // A target in the start's own node: the search ends with no route.
        preview.targetOverride = Vector3.Zero;
        preview.Start(3, 7, 4000f, 100f, 1.5f, Rolling);
        Assert.True(RunUntilIdle());
        Assert.Equal(["failed 3"], events);
        Assert.False(preview.isPathReady);
        Assert.Null(preview.curvePath);
    }

    [Fact]
    public void Cancelling_during_path_preparation_delivers_nothing()
    {
        preview.Start(4, 7, 6000f, 100f, 1.5f, Rolling);
        Assert.True(RunUntil(() => preview.route.Length > 0));
        Assert.Equal(1, work.pending);
        preview.Cancel();
        game.Step(10);
        // The preparation took the abort on its turn and gave up.
        Assert.False(work.abort.isSet);
        Assert.Empty(events);
        Assert.Null(preview.curvePath);
    }

    static Vector3[] Route(int n, Func<int, float> height) =>
        Enumerable.Range(1, n).Select(i => new Vector3(0, height(i), i * 100f)).ToArray();

    public static TheoryData<Vector3[], int> Trims => new()
    {
        // 40 points 100 m apart; the last five are 200 m above the first: they go.
        { Route(40, i => i > 35 ? 200f : 0f), 35 },
        // A climb that stays within the limit keeps everything.
        { Route(40, i => i * 4f), 40 },
        // Everything after the first point is 170 m or more above it: trimming stops at 2 km of route.
        { Route(40, i => i == 1 ? 0f : 170f), 20 },
        // A route shorter than 2 km is never trimmed.
        { Route(15, i => i > 5 ? 500f : 0f), 15 },
    };

    [Theory]
    [MemberData(nameof(Trims))]
    public void The_end_is_trimmed_where_it_climbs_away_but_at_least_2_km_remain(Vector3[] route, int kept)
    {
        Assert.Equal(kept, RoutePreview.KeptRouteLength(route, Vector3.Zero, 170f, 2000f));
    }

    [Fact]
    public void Path_preparation_takes_every_tenth_point_and_gives_up_on_abort()
    {
        var route = Route(35, _ => 10f);
        var path = RoutePreview.PreparePath(new Vector3(0, 10, 0), new Vector3(0, 0, 5000), route)!;
        Assert.Equal(4, path.NumSegments);
        Assert.Equal(route[10], path[6]);
        Assert.Equal(route[30], path[12]);
        Assert.NotEmpty(path.evenlySpacedPoints);

        var abort = new AbortFlag { isSet = true };
        Assert.Null(RoutePreview.PreparePath(Vector3.Zero, new Vector3(0, 0, 5000), route, abort.TryTake));
        Assert.False(abort.isSet);
    }
}

public class RoutePlannerTests
{
    internal static NoiseData Hills() => new()
    {
        noiseScale = 60f,
        octaves = 4,
        persistance = 0.5f,
        granularity = 2f,
        noiseRangeFactor = 0.6f,
        meshHeightMultiplier = 400f,
        meshHeightCurve = Curve.Linear(0f, 0f, 1f, 1f),
        seed = 3,
        offset = Vector2.Zero,
    };

    [Fact]
    public void A_level_is_planned_end_to_end_its_mission_completed_and_pictured()
    {
        var settings = RouteSettings.Load();
        var build = LevelGenerator.Build(2, null, false, settings.elevationCost, settings.inclineCost);
        build.noiseData = Hills();
        var plan = RoutePlanner.Run(build, settings);
        var preview = plan.preview;
        Assert.NotNull(preview);
        var m = build.missionData;
        Assert.Equal((int)preview.actualDistance, m.raceDst);
        // Level 2: 0.0052 s per metre, less 2/300, no time factor.
        Assert.Equal(m.raceDst * 0.0052f * (1f - 2f / 300f), m.timeToWin, 2);
        Assert.True(preview.actualDistance >= 15600f * 0.9f, "the route reaches the goal region");

        var img = RouteImage.Render(plan);
        Assert.True(img.width >= 512);
        // The route is drawn: the picture holds the route's red and the spaced points' yellow.
        var colours = new HashSet<(byte, byte, byte)>();
        for (int i = 0; i < img.pixels.Length; i += 4) colours.Add((img.pixels[i], img.pixels[i + 1], img.pixels[i + 2]));
        Assert.Contains(((byte)0xD8, (byte)0x34, (byte)0x2C), colours);
        Assert.Contains(((byte)0xFF, (byte)0xD2, (byte)0x1F), colours);
    }
}
