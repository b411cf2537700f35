/*
 * Checks the grid of path nodes laid over a race's height map. The layout, height lookup, node
 * building and neighbour search are static or plain calls, tested against numbers worked out by
 * hand. The last two tests run the Grid component in a headless game, where a
 * ThreadedDataRequester must exist and the game must be stepped before results arrive. They listen
 * to the static Grid.OnCreated and have to unsubscribe, since a handler left there would outlive
 * the test.
 */
using System.Numerics;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.data;
using Hoverline.route;
using Hoverline.terrain;
using Hoverline.work;

namespace Hoverline.Tests;

public class GridTests
{
    /// <summary>
    /// Nodes per side are distance times multiplier over diameter, rounded up and then made even.
    /// The height-map sides fit one sample more than the number of spacings, raised to the next odd
    /// number: 700 / 100 = 7 needs 8 samples and becomes 9, while 10 needs 11 and stays.
    /// </summary>
    [Theory]
    // angle, raceDst, multiplier, node diameter, spacing -> node count per side, height-map side
    [InlineData(0, 700f, 1f, 100f, 100f, 8, 9)]      // 7 nodes become 8
    [InlineData(0, 1000f, 1f, 100f, 100f, 10, 11)]   // side count 10 becomes 11
    [InlineData(0, 1100f, 1f, 100f, 100f, 12, 13)]   // side count 11 becomes 13
    [InlineData(0, 1000f, 1.5f, 60f, 100f, 26, 17)]  // ceil(1500 / 60) = 25 -> 26
    [InlineData(90, 1000f, 1.5f, 100f, 100f, 16, 17)]
    public void Layout_rounds_to_even_node_counts_and_an_odd_height_map_side(int angle, float raceDst, float multiplier, float diameter, float spacing, int nodes, int side)
    {
        var layout = Grid.ComputeLayout(angle, raceDst, multiplier, diameter, spacing);
        Assert.Equal(new GridCoordinate(nodes, nodes), layout.numNodes);
        Assert.Equal(side, layout.heightmapSizeInIndices);
        // The world size follows the rounded count, so the grid can be larger than asked: 26 nodes
        // of 60 m cover 1560 m, not 1500.
        Assert.Equal(new Vector2(nodes * diameter, nodes * diameter), layout.gridWorldSize);
    }

    [Fact]
    public void Goal_follows_the_angle_and_the_centre_is_cut_towards_zero()
    {
        // The goal lies at the race distance itself; the multiplier of 1.5 enlarges the grid but
        // does not move the goal.
        var east = Grid.ComputeLayout(0, 15300f, 1.5f, 100f, 100f);
        Assert.Equal(new Vector2(15300f, 0f), east.racingGoal);
        Assert.Equal(new Vector2(7600f, 0f), east.halfwayToGoal2D);   // 7650 cut to 7600

        var west = Grid.ComputeLayout(180, 500f, 1f, 100f, 100f);
        Assert.Equal(-200f, west.halfwayToGoal2D.X);                  // -250 cut to -200, not -300
        Assert.Equal(0f, west.halfwayToGoal2D.Y, 3);

        // The angle depends on the argument alone, so a repeated seed gives the same direction, in
        // whole degrees.
        Assert.Equal(Grid.GoalAngle(1234), Grid.GoalAngle(1234));
        Assert.InRange(Grid.GoalAngle(99), 0, 359);
    }

    // A 3 x 3 map over a 200 m square grid whose bottom-left corner is at the origin:
    // sample i runs with +x, sample j with -z (j = 0 at the largest z).
    static readonly float[,] Map = { { 1, 2, 3 }, { 4, 5, 6 }, { 7, 8, 9 } };
    /// <summary>
    /// Three samples span 200 m, so neighbouring samples are 100 m apart and the map has two cells
    /// a side.
    /// </summary>
    static readonly Vector2 Size = new(200, 200);

    /// <summary>
    /// Within a cell, u is the fraction along +x and v the fraction along -z. At (75, 175) that is
    /// u = 0.75 and v = (200 - 175) / 100 = 0.25. Positions on the last column or row have no
    /// further sample to blend with, which is why those edges have cases of their own.
    /// </summary>
    [Theory]
    [InlineData(0f, 200f, 1f)]       // smallest x, largest z: sample [0, 0]
    [InlineData(200f, 0f, 9f)]       // largest x, smallest z: the corner sample [2, 2]
    [InlineData(500f, -300f, 9f)]    // outside: the nearest corner
    [InlineData(200f, 100f, 8f)]     // largest x reads the last column only (u = 0)
    [InlineData(100f, 0f, 6f)]       // smallest z reads the last row only (v = 0)
    [InlineData(100f, 100f, 5f)]
    [InlineData(50f, 150f, 3f)]      // centre of cell (0, 0), on its diagonal: (1 + 5) / 2
    [InlineData(75f, 175f, 3.5f)]    // u 0.75 > v 0.25: the triangle through [1, 0]: 1 + 0.75 * 3 + 0.25 * 1
    [InlineData(25f, 125f, 2.5f)]    // u 0.25 <= v 0.75: the triangle through [0, 1]: 1 + 0.25 * 3 + 0.75 * 1
    public void Exact_height_interpolates_the_cell_triangle_and_clamps_to_the_edges(float x, float z, float expected)
    {
        Assert.Equal(expected, Grid.ExactHeight(new Vector3(x, 0, z), Map, Vector3.Zero, Size), 4);
    }

    [Theory]
    [InlineData(0f, 200f, 1f)]
    [InlineData(199f, 1f, 9f)]
    [InlineData(-50f, 500f, 1f)]
    [InlineData(250f, 100f, 8f)]
    [InlineData(100f, 100f, 5f)]
    public void Closest_height_takes_the_sample_of_the_stretched_cell(float x, float z, float expected)
    {
        // Compared without tolerance because the result is a stored sample, never a blend: (199,
        // 1) gives 9, where interpolation would give 8.96.
        Assert.Equal(expected, Grid.ClosestHeight(new Vector3(x, 0, z), Map, Vector3.Zero, Size));
    }

    [Fact]
    public void Flat_and_sloped_maps_interpolate_exactly_on_both_triangles()
    {
        var flat = new float[5, 5];
        var slope = new float[5, 5];
        for (int i = 0; i < 5; i++)
            for (int j = 0; j < 5; j++)
            {
                flat[i, j] = 42f;
                // The height equals the x index and samples are 100 m apart, so the expected
                // height is x / 100 whatever z is.
                slope[i, j] = i;
            }
        var rng = new Random(3);
        // Random points fall on both sides of the cell diagonal, so both triangle formulas are
        // exercised; the fixed seed keeps them the same.
        for (int k = 0; k < 200; k++)
        {
            var p = new Vector3((float)rng.NextDouble() * 400f, 0, (float)rng.NextDouble() * 400f);
            Assert.Equal(42f, Grid.ExactHeight(p, flat, Vector3.Zero, new Vector2(400, 400)), 3);
            Assert.Equal(p.X / 100f, Grid.ExactHeight(p, slope, Vector3.Zero, new Vector2(400, 400)), 3);
        }
    }

    [Fact]
    public void Nodes_sit_at_cell_centres_on_the_terrain_and_positions_map_to_their_node()
    {
        // Four by two nodes of 100 m from the corner (-200, -100), so the first centre is (-150,
        // -50). The ground rises from 0 to 10 over 400 m of x: 50 m in gives 1.25 and 350 m in
        // gives 8.75.
        var nodes = Grid.BuildNodes(new GridCoordinate(4, 2), new Vector3(-200, 0, -100), 100f, 50f, new Vector2(400, 200), new float[,] { { 0, 0 }, { 10, 10 } }, true, 0, null);
        Assert.Equal(new Vector3(-150, 1.25f, -50), nodes[0, 0].worldPosition);
        Assert.Equal(new Vector3(150, 8.75f, 50), nodes[3, 1].worldPosition);
        Assert.All(nodes.walkable, Assert.True);

        // x is 101 m from the corner, hence column 1, and z is 99 m, hence row 0. The next two
        // positions lie on or beyond the border and are held to the nearest node.
        Assert.Equal(nodes[1, 0], nodes.GetNodeFromWorldPos(new Vector3(-99, 0, -1)));
        Assert.Equal(nodes[3, 1], nodes.GetNodeFromWorldPos(new Vector3(200, 0, 100)));
        Assert.Equal(nodes[0, 1], nodes.GetNodeFromWorldPos(new Vector3(-9000, 0, 9000)));
        Assert.Equal(new GridCoordinate(3, 1), nodes[3, 1].gridCoordinate);
    }

    [Fact]
    public void Cells_whose_flat_box_overlaps_an_obstacle_are_unwalkable()
    {
        var asked = new List<Vector3>();
        var nodes = Grid.BuildNodes(new GridCoordinate(4, 4), Vector3.Zero, 10f, 5f, new Vector2(40, 40), new float[,] { { 50, 50 }, { 50, 50 } }, true, 1 << 9,
            (centre, half, mask) =>
            {
                // The lock is needed because the obstacle check may be called from several threads
                // at once.
                lock (asked) asked.Add(centre);
                Assert.Equal(5f, half);
                Assert.Equal(1 << 9, mask);
                // Centres lie at 5, 15, 25 and 35, so this blocks the four nodes with both indices
                // below 2.
                return centre.X < 20f && centre.Z < 20f;
            });
        Assert.Equal(16, asked.Count);
        Assert.All(asked, c => Assert.Equal(0f, c.Y));   // the box sits at the flat cell centre
        Assert.False(nodes[1, 1].walkable);
        Assert.True(nodes[2, 1].walkable);
        // A blocked node still gets its terrain height, although the obstacle was looked for at
        // height 0.
        Assert.Equal(50f, nodes[1, 1].worldPosition.Y);
        // Without a mask nothing is asked.
        Grid.BuildNodes(new GridCoordinate(2, 2), Vector3.Zero, 10f, 5f, new Vector2(20, 20), null, false, 0, (_, _, _) => throw new InvalidOperationException());
    }

    [Theory]
    [InlineData(0, 0, 3)]
    [InlineData(4, 0, 3)]
    [InlineData(2, 0, 5)]
    [InlineData(0, 2, 5)]
    [InlineData(2, 2, 8)]
    public void Neighbours_include_diagonals_and_stop_at_the_edges(int x, int y, int expected)
    {
        var nodes = Grid.BuildNodes(new GridCoordinate(5, 5), Vector3.Zero, 10f, 5f, new Vector2(50, 50), null, false, 0, null);
        // Eight is the most neighbours a node can have. Only the first n entries are filled, so
        // the checks stop there.
        var buffer = new Node[8];
        int n = nodes.GetNeighbors(nodes[x, y], buffer);
        Assert.Equal(expected, n);
        Assert.Equal(n, buffer.Take(n).Distinct().Count());
        // The larger of the two index distances must be exactly 1, which also rules out the node
        // itself.
        Assert.All(buffer.Take(n), nb => Assert.InRange(Math.Max(Math.Abs(nb.gridCoordinate.x - x), Math.Abs(nb.gridCoordinate.y - y)), 1, 1));
    }

    [Fact]
    public void Recalculate_builds_map_then_nodes_on_workers_and_raises_OnCreated()
    {
        using var game = GameHost.Headless();
        new SceneObject("requester").AddComponent<ThreadedDataRequester>();
        var grid = new SceneObject("grid").AddComponent<Grid>(g => g.nodeRadius = 50f);
        int created = 0;
        // Kept in a variable so that the same delegate can be removed in the finally block.
        GridCreatedAction onCreated = () => created++;
        Grid.OnCreated += onCreated;
        using var log = Log.StartCapture();
        try
        {
            (int size, Vector2 centre) asked = default;
            grid.RecalculateGrid(5, 1000f, 100f, 1f, (size, centre) =>
            {
                asked = (size, centre);
                var map = new float[size, size];
                for (int i = 0; i < size; i++)
                    for (int j = 0; j < size; j++) map[i, j] = 7f;
                return map;
            });
            Assert.True(game.StepUntil(() => created > 0, 10));
            Assert.Equal(1, created);
            Assert.True(grid.gridSet);
            Assert.Equal(grid.heightmapSizeInIndices, asked.size);
            // The map builder receives the centre in sample spacings rather than metres, hence the
            // division by 100.
            Assert.Equal(grid.halfwayToGoal2D / 100f, asked.centre);
            Assert.Equal(grid.MaxSize, grid.View.positions.Length);
            Assert.All(grid.View.positions, p => Assert.Equal(7f, p.Y));
            // The direction comes from the seed, so only the distance to the goal is checked.
            Assert.Equal(1000f, grid.racingGoal.Length(), 2);
            var lines = log.Lines;
            Assert.Contains("numnodes x " + grid.numNodes.x + " y " + grid.numNodes.y, lines);
            Assert.Contains(lines, l => l.StartsWith("Grid found: ", StringComparison.Ordinal) && l.EndsWith(" ms", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.StartsWith("Time OnGridreceived: ", StringComparison.Ordinal));

            // An aborted height map builds no nodes and raises nothing; the old nodes stay.
            var old = grid.View.positions;
            grid.RecalculateGrid(6, 2000f, 100f, 1f, (_, _) => null);
            game.Step(10);
            Assert.Equal(1, created);
            // The same array instance, not merely equal positions: the cancelled build must not
            // have replaced it.
            Assert.Same(old, grid.View.positions);
        }
        finally
        {
            Grid.OnCreated -= onCreated;
        }
    }

    [Fact]
    public void A_stopped_build_delivers_nothing_even_when_its_map_arrives()
    {
        using var game = GameHost.Headless();
        new SceneObject("requester").AddComponent<ThreadedDataRequester>();
        var grid = new SceneObject("grid").AddComponent<Grid>();
        int created = 0;
        GridCreatedAction onCreated = () => created++;
        Grid.OnCreated += onCreated;
        try
        {
            grid.RecalculateGrid(5, 1000f, 100f, 1f, (size, _) => new float[size, size]);
            // Stopped before the first step, so the worker's map may still arrive. The ten steps
            // after it give a late result the chance to be delivered, and it must be ignored.
            grid.StopWork();
            game.Step(10);
            Assert.Equal(0, created);
            Assert.False(grid.gridSet);
        }
        finally
        {
            Grid.OnCreated -= onCreated;
        }
    }
}
