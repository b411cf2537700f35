/*
 * Tests route search on small grids, from single cost formulas up to requests delivered through
 * the manager. Draw turns text into a grid and Find runs the search directly on the calling
 * thread, while BuildManager sets up the components for tests that go through PathRequestManager.
 * Shortest routes are checked against an independent Dijkstra search that shares the grid's
 * neighbour rule and GetDistance. A route leaves out its start node, and the expected counts
 * depend on that. The separate allocation class measures how much memory a search on a large grid
 * takes.
 */
using System.Numerics;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.route;
using Hoverline.terrain;
using Hoverline.work;

namespace Hoverline.Tests;

public sealed class PathfinderTests : IDisposable
{
    // The search keeps its size in the run of the world it runs in.
    readonly HeadlessGame world = GameHost.Headless();

    public void Dispose() => world.Dispose();

    const float Cell = 10f;

    /// <summary>A grid drawn as text: '.' open ground, '#' unwalkable, digits a height of 10 m per step; row 0 is the top (largest y).</summary>
    static GridView Draw(params string[] rows)
    {
        // The width comes from the first string, so the rows must have equal length; a shorter one
        // would throw.
        int ny = rows.Length, nx = rows[0].Length;
        var nodes = new Node[nx, ny];
        for (int y = 0; y < ny; y++)
            for (int x = 0; x < nx; x++)
            {
                // Strings are written top down while y grows upwards, so y = 0 reads the last
                // string.
                char c = rows[ny - 1 - y][x];
                float h = char.IsDigit(c) ? (c - '0') * 10f : 0f;
                nodes[x, y] = new Node(new Vector3(x * Cell + Cell / 2, h, y * Cell + Cell / 2), new GridCoordinate(x, y), c != '#');
            }
        return new GridView(nodes, Vector3.Zero, new Vector2(nx * Cell, ny * Cell));
    }

    /// <summary>
    /// The centre of a cell at height 0, by the same formula as Draw: cell (2, 1) is at x = 25, z =
    /// 15. The grid position, not the height, selects the node.
    /// </summary>
    static Vector3 At(int x, int y) => new(x * Cell + Cell / 2, 0, y * Cell + Cell / 2);

    /// <summary>
    /// With the default weights the search minimises distance alone. The callback does nothing
    /// because the result is returned directly.
    /// </summary>
    static PathResultData Find(GridView view, (int x, int y) from, (int x, int y) to, float incline = 0, float decline = 0, float elevation = 0, Func<bool>? tryTakeAbort = null) =>
        Pathfinder.FindPath(view, new PathRequestData(At(from.x, from.y), At(to.x, to.y), (_, _) => { }), incline, decline, elevation, tryTakeAbort);

    /// <summary>
    /// Adds up the distance along a route and checks that it is connected and walkable. Counting
    /// starts from the start node, which is not in the list; without it the first step would be
    /// missing from the cost.
    /// </summary>
    static int StepCost(GridView view, (int x, int y) from, List<Node> route)
    {
        int cost = 0;
        var prev = view[from.x, from.y];
        foreach (var n in route)
        {
            Assert.True(Math.Abs(n.gridCoordinate.x - prev.gridCoordinate.x) <= 1 && Math.Abs(n.gridCoordinate.y - prev.gridCoordinate.y) <= 1, "route steps to a neighbour");
            Assert.True(n.walkable);
            cost += Pathfinder.GetDistance(prev, n);
            prev = n;
        }
        return cost;
    }

    /// <summary>Plain Dijkstra by the 10/14 metric, the reference for shortest routes.</summary>
    static int ShortestCost(GridView view, (int x, int y) from, (int x, int y) to)
    {
        var dist = new Dictionary<Node, int>();
        var queue = new PriorityQueue<Node, int>();
        var start = view[from.x, from.y];
        dist[start] = 0;
        queue.Enqueue(start, 0);
        // A node has at most eight neighbours. The buffer is reused, so only the first k entries
        // belong to the current node.
        var buffer = new Node[8];
        while (queue.TryDequeue(out var n, out int d))
        {
            // The queue cannot lower a priority, so a node is queued again when a shorter way is
            // found. Older entries come out later with a larger cost and are skipped here.
            if (d > dist[n]) continue;
            // The first time the target leaves the queue its cost is final, since step costs are
            // positive and cheaper nodes have come out already.
            if (n.gridCoordinate == new GridCoordinate(to.x, to.y)) return d;
            int k = view.GetNeighbors(n, buffer);
            for (int i = 0; i < k; i++)
            {
                var nb = buffer[i];
                if (!nb.walkable) continue;
                int nd = d + Pathfinder.GetDistance(n, nb);
                if (!dist.TryGetValue(nb, out int old) || nd < old)
                {
                    dist[nb] = nd;
                    queue.Enqueue(nb, nd);
                }
            }
        }
        // No real route has this cost, so an unreachable target cannot be mistaken for one.
        return -1;
    }

    /// <summary>
    /// Diagonal steps cover the shorter axis and straight steps the rest: from (4, 7) to (1, 1) the
    /// offsets are 3 and 6, which gives 3 x 14 + 3 x 10 = 72.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3, 0, 30)]
    [InlineData(0, 0, 3, 3, 42)]
    [InlineData(0, 0, 5, 2, 58)]
    [InlineData(4, 7, 1, 1, 72)]
    [InlineData(2, 2, 2, 2, 0)]
    public void GetDistance_is_10_straight_and_14_diagonal(int ax, int ay, int bx, int by, int expected)
    {
        var a = new Node(Vector3.Zero, new GridCoordinate(ax, ay), true);
        var b = new Node(Vector3.Zero, new GridCoordinate(bx, by), true);
        Assert.Equal(expected, Pathfinder.GetDistance(a, b));
        Assert.Equal(expected, Pathfinder.GetDistance(b, a));
    }

    /// <summary>
    /// The height term uses the node being entered, not the one being left. The sum is rounded up
    /// to a whole number: 3.2 becomes 4, and 6.4 + 5 = 11.4 becomes 12.
    /// </summary>
    [Theory]
    [InlineData(6.8f, 10f, 2f, 0f, 0.5f, 12)]   // climbing 3.2 m into a node at 10 m: ceil(6.4 + 5)
    [InlineData(10f, 6.8f, 0f, 1f, 0f, 4)]      // descending 3.2 m uses the decline weight
    [InlineData(0f, -20f, 0f, 0f, 0.5f, -10)]   // ground below 0 gives a negative penalty
    [InlineData(5f, 5f, 3f, 3f, 0f, 0)]
    public void Step_penalty_weighs_climb_descent_and_height(float fromY, float toY, float incline, float decline, float elevation, int expected)
    {
        Assert.Equal(expected, Pathfinder.StepPenalty(fromY, toY, incline, decline, elevation));
    }

    /// <summary>
    /// Coordinates after each drawing are start and target, with y counted from the bottom row. In
    /// the third maze the start is at the top left and the wall is passed along the bottom.
    /// </summary>
    public static TheoryData<string[], int, int, int, int> Mazes => new()
    {
        { new[] { "........", "........", "........", "........" }, 0, 0, 7, 3 },
        { new[] { "........", "..####..", "..#..#..", "..#..#..", "........" }, 0, 2, 7, 2 },
        { new[] { "....#...", "....#...", "....#...", "........" }, 0, 3, 7, 3 },
        { new[] { "#.......", ".#.####.", ".#....#.", "...##..." }, 0, 0, 7, 2 },
    };

    [Theory]
    [MemberData(nameof(Mazes))]
    public void With_zero_weights_the_route_is_a_shortest_8_connected_path(string[] rows, int sx, int sy, int tx, int ty)
    {
        var view = Draw(rows);
        var result = Find(view, (sx, sy), (tx, ty));
        Assert.True(result.success);
        // Compares costs rather than nodes, because several routes can be equally short. In the
        // open first grid the cost is 3 x 14 + 4 x 10 = 82.
        Assert.Equal(ShortestCost(view, (sx, sy), (tx, ty)), StepCost(view, (sx, sy), result.wayNodes));
        Assert.Equal(new GridCoordinate(tx, ty), result.wayNodes[^1].gridCoordinate);
        Assert.Equal(result.wayNodes.Select(n => n.worldPosition), result.wayNodePositions);
    }

    [Fact]
    public void Climbing_costs_send_the_route_through_the_gap_in_a_ridge()
    {
        var view = Draw(
            "..........",
            "....9.....",
            "....9.....",
            "..........",
            "....9.....",
            "....9.....");
        // Straight along y = 4 crosses the 90 m ridge; the detour through the gap at the top edge costs 8 more.
        var result = Find(view, (0, 4), (9, 4), incline: 1, decline: 1);
        Assert.True(result.success);
        // Only the ridge cells have height, so a route at 0 throughout has used a gap. Crossing
        // would add 90 for the climb and 90 for the descent to the straight cost of 90, against 98
        // for the detour.
        Assert.All(result.wayNodes, n => Assert.Equal(0f, n.worldPosition.Y));
        // The same search without climbing costs walks straight over the ridge.
        var flat = Find(view, (0, 4), (9, 4));
        // Without the weights the straight line costs 90 and beats the detour at 98.
        Assert.Contains(flat.wayNodes, n => n.worldPosition.Y > 0);
    }

    [Fact]
    public void Start_in_the_target_node_and_adjacent_target_give_no_waypoints()
    {
        var view = Draw("....", "....");
        var same = Find(view, (1, 1), (1, 1));
        Assert.False(same.success);
        Assert.Empty(same.wayNodes);
        Assert.Empty(same.wayNodePositions);
        Assert.Empty(same.waypoints);

        var next = Find(view, (1, 1), (2, 1));
        // A single step counts as failure although its node is still listed, so callers must not
        // take a filled wayNodes as success. Two nodes are enough, as the next test shows.
        Assert.False(next.success);
        Assert.Single(next.wayNodes);
        Assert.Single(next.wayNodePositions);
        Assert.Empty(next.waypoints);
    }

    [Theory]
    [InlineData(2, 1)]   // two nodes: the second one
    [InlineData(5, 2)]   // straight and longer: the second node and the last
    public void A_straight_route_simplifies_to_its_second_and_last_nodes(int targetX, int expectedWaypoints)
    {
        var view = Draw("......");
        var result = Find(view, (0, 0), (targetX, 0));
        Assert.True(result.success);
        Assert.Equal(expectedWaypoints, result.waypoints.Length);
        // Index 1 is the cell at x = 2, because the route begins at x = 1. With the target at x =
        // 2 this and the next line check the same single waypoint.
        Assert.Equal(result.wayNodes[1].worldPosition, result.waypoints[0]);
        Assert.Equal(result.wayNodes[^1].worldPosition, result.waypoints[^1]);
    }

    [Fact]
    public void Unwalkable_start_or_target_and_walled_off_target_fail()
    {
        var view = Draw("#...", "..#.", "..##");
        Assert.False(Find(view, (0, 2), (3, 0)).success);
        Assert.False(Find(view, (0, 0), (2, 0)).success);
        var walled = Find(view, (0, 0), (3, 0));
        Assert.False(walled.success);
        Assert.Empty(walled.wayNodePositions);
    }

    [Fact]
    public void A_set_abort_flag_ends_the_search_with_a_failure_and_is_cleared()
    {
        var view = Draw("........", "........");
        var abort = new AbortFlag { isSet = true };
        // The search receives TryTake itself, so noticing the flag also clears it. Otherwise the
        // second search below would be aborted too.
        var result = Find(view, (0, 0), (7, 1), tryTakeAbort: abort.TryTake);
        Assert.False(result.success);
        Assert.Empty(result.wayNodePositions);
        Assert.False(abort.isSet);
        Assert.True(Find(view, (0, 0), (7, 1), tryTakeAbort: abort.TryTake).success);
    }

    [Fact]
    public void Aborting_a_requested_search_through_the_manager_delivers_one_failure()
    {
        // The manual executor holds the search back until the game is stepped, so the abort can be
        // set after the request and before any work is done.
        var work = new ManualExecutor();
        using var game = GameHost.Headless(work: work);
        var (_, grid) = BuildManager(game, 20);
        var answers = new List<(int, bool)>();
        PathRequestManager.RequestPath(new PathRequestData(grid.View[0, 0].worldPosition, grid.View[19, 19].worldPosition, (p, ok) => answers.Add((p.Length, ok))));
        PathRequestManager.abort = true;
        // The manager's static property must reach the executor's flag, which the search polls.
        Assert.True(work.abort.isSet);
        Assert.True(game.StepUntil(() => answers.Count > 0, 10));
        // Further frames give a wrongly repeated answer the chance to arrive before the list is
        // compared.
        game.Step(3);
        Assert.Equal([(0, false)], answers);
        Assert.False(PathRequestManager.abort);
    }

    [Fact]
    public void Results_finished_in_the_same_frame_are_all_delivered_in_that_frame_oldest_first()
    {
        using var game = GameHost.Headless();
        var (manager, _) = BuildManager(game, 4);
        var order = new List<string>();
        var workers = new[] { "first", "second" }.Select(name => new PathResultData([], [new Vector3(1, 2, 3)], [], true, (_, _) => order.Add(name))).ToArray();
        // Both results are handed in from one worker thread, which fixes their order, and Join
        // makes sure that both are waiting before the frame runs.
        var t = new Thread(() => { manager.OnFinishedProcessingPath(workers[0]); manager.OnFinishedProcessingPath(workers[1]); });
        t.Start();
        t.Join();
        // The callbacks must not run on the worker; they wait for the next frame.
        Assert.Empty(order);
        game.Step(1);
        Assert.Equal(["first", "second"], order);
    }

    [Fact]
    public void Requested_route_arrives_on_the_main_thread_with_its_positions()
    {
        using var game = GameHost.Headless();
        var (_, grid) = BuildManager(game, 20);
        int mainThread = Environment.CurrentManagedThreadId;
        Vector3[]? route = null;
        int callbackThread = -1;
        PathRequestManager.RequestPath(new PathRequestData(grid.View[0, 0].worldPosition, grid.View[19, 5].worldPosition, (p, ok) =>
        {
            // A failure becomes an empty array, so the wait below ends and the length check
            // reports it.
            route = ok ? p : [];
            callbackThread = Environment.CurrentManagedThreadId;
        }));
        Assert.True(game.StepUntil(() => route != null, 10));
        Assert.Equal(mainThread, callbackThread);
        // Nineteen columns and five rows apart need 19 steps, five of them diagonal; the start is
        // not counted.
        Assert.Equal(19, route!.Length);
        Assert.Equal(grid.View[19, 5].worldPosition, route[^1]);
    }

    /// <summary>
    /// Puts grid, pathfinder and manager on one object and checks that they have found each other.
    /// The game parameter is not used, but it obliges the caller to have a world for the object to
    /// live in.
    /// </summary>
    static (PathRequestManager, Grid) BuildManager(HeadlessGame game, int n)
    {
        _ = game;
        var go = new SceneObject("grid");
        var grid = go.AddComponent<Grid>(g => g.nodeRadius = 5);
        var finder = go.AddComponent<Pathfinder>();
        var manager = go.AddComponent<PathRequestManager>();
        // A node radius of 5 means cells of 10, so the world size has to be n x 10 to match the
        // node count.
        var nodes = Grid.BuildNodes(new GridCoordinate(n, n), Vector3.Zero, 10, 5, new Vector2(n * 10, n * 10), null, false, 0, null);
        grid.UseNodes(nodes);
        Assert.Same(finder, manager.pathfinder);
        Assert.Same(grid, finder.grid);
        return (manager, grid);
    }
}

public class PathfinderAllocationTests
{
    [Fact]
    public void The_search_allocates_only_its_scratch_arrays_and_result()
    {
        // The search's size is kept in the run of the world it ran in.
        using var game = GameHost.Headless();
        const int n = 300;
        // The fixed seed repeats the same terrain in every run.
        var rng = new Random(5);
        var nodes = Grid.BuildNodes(new GridCoordinate(n, n), Vector3.Zero, 10, 5, new Vector2(n * 10, n * 10), null, false, 0, null);
        // Whole heights from 0 to 39 make the direct line costly, so the search has to expand many
        // nodes.
        for (int i = 0; i < nodes.positions.Length; i++) nodes.positions[i].Y = rng.Next(0, 40);
        var view = nodes;
        var request = new PathRequestData(nodes[0, 0].worldPosition, nodes[n - 1, n / 2].worldPosition, (_, _) => { });
        // Warm up so the measurement sees no one-time costs.
        Pathfinder.FindPath(view, request, 1, 1, 0.5f);
        // The counter covers the current thread only, which is enough because FindPath works on
        // the thread that calls it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var result = Pathfinder.FindPath(view, request, 1, 1, 0.5f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(result.success);
        // Without this, a search that ended early would meet the budget without proving anything.
        // More than 3000 expansions are required.
        Assert.True(Pathfinder.lastExpandedNodes > n * 10, "the search expanded a good part of the grid");
        // Per node: heap slot with its costs (12 bytes), costs, heap index and predecessor (16) and a closed flag, plus the result lists; nothing per expanded node.
        long budget = 29L * n * n + 64 * 1024;
        // For 90,000 nodes the budget is 2,610,000 + 65,536 = 2,675,536 bytes. One 24-byte object
        // for each of 3000 expanded nodes would take 72,000 bytes, more than the whole fixed
        // allowance.
        Assert.True(allocated < budget, $"allocated {allocated} bytes, budget {budget}");
    }
}
