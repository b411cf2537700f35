/*
 * Guards generated terrain and routes against any change of value by hashing results and comparing
 * the hash with a stored string. Fingerprint folds ints, floats and vectors into one running
 * 64-bit state, so the order of the Add calls is part of the result. One test hashes raw Perlin
 * noise, the other the height map, grid and route that RoutePlanner yields for a level. A changed
 * hash tells that some value moved, but not which one.
 */
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.data;
using Hoverline.game;
using Hoverline.route;
using Hoverline.terrain;
using Hoverline.tools;

namespace Hoverline.Tests;

/// <summary>
/// Noise, grids and routes pinned to the values the game has always produced: a faster noise, grid or
/// search must give the same terrain and the same race, bit for bit.
/// </summary>
public class FingerprintTests
{
    /// <summary>FNV-1a over float bit patterns: equal only when every value is bit-identical.</summary>
    sealed class Fingerprint
    {
        /// <summary>
        /// The FNV-1a starting value, so each Fingerprint must be new for each thing hashed.
        /// </summary>
        ulong h = 14695981039346656037ul;

        public void Add(int v)
        {
            for (int i = 0; i < 4; i++)
            {
                // Bytes go in lowest first by shifting, so the hash does not depend on the
                // machine's byte order.
                h ^= (byte)(v >> (8 * i));
                h *= 1099511628211ul;
            }
        }

        /// <summary>
        /// Hashing the bits is stricter than ==: 0 and −0 compare equal but hash differently.
        /// </summary>
        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

        public void Add(Vector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }

        public string Hex => h.ToString("x16");
    }

    [Fact]
    public void Gradient_noise_is_unchanged_over_fixed_points()
    {
        var f = new Fingerprint();
        uint s = 12345;
        for (int i = 0; i < 200_000; i++)
        {
            // A linear congruential step that relies on uint wrapping at 2^32, so the points are
            // the same on each run and platform.
            s = s * 1664525u + 1013904223u;
            float x = (int)s / 10000f;
            s = s * 1664525u + 1013904223u;
            // Small, lattice-near and far coordinates alike, as the octave offsets make them.
            float y = i % 3 == 0 ? (int)s / 1e9f : i % 3 == 1 ? (int)s / 10000f : MathF.Round((int)s / 1e6f);
            f.Add(Perlin.Noise(x, y));
        }
        Assert.Equal("5f417639007d9f9b", f.Hex);
        // At whole coordinates gradient noise has no contribution, which leaves the middle value
        // 0.5.
        Assert.Equal(0.5f, Perlin.Noise(3f, -7f));
    }

    [Theory]
    [InlineData(1, "ede87c44553267d1 c51104d8eb861789 0025ab9fef22dbca")]
    [InlineData(7, "af1214b979ee27b6 1b87c4ea8b4d0c52 edf5d4966f435245")]
    [InlineData(45, "e2f4b876e85f29aa 40f0c9d8f825ab24 1010c997266eb594")]
    [InlineData(60, "a578497508186880 5b0efd2ef9cb7d53 88a1c1fe1918c685")]
    [InlineData(123, "51b915d1806c3942 fd3fd19d997dc757 3b4b07e75c9e161b")]
    [InlineData(200, "c7e0a99b35a07106 411d373dcdaf1c0d e364ab3151f14f00")]
    public void A_level_keeps_its_height_map_grid_and_route(int level, string expected)
    {
        var settings = RouteSettings.Load();
        var plan = RoutePlanner.Run(level, settings);
        Assert.NotNull(plan.preview);
        var map = new Fingerprint();
        foreach (var h in plan.heightMap!) map.Add(h);
        var grid = new Fingerprint();
        var b = plan.build;
        var layout = Grid.ComputeLayout(Grid.GoalAngle(b.missionData.angleSeed), b.missionData.raceDst, b.gridSizeMultiplier,
            2f * settings.nodeRadius, b.terrainData.metersVertSpacing);
        // The grid is built again from the plan's own height map and corner, since the plan is not
        // asked for its nodes; the arguments have to match the planner's settings.
        var nodes = Grid.BuildNodes(layout.numNodes, plan.worldBottomLeft, 2f * settings.nodeRadius, settings.nodeRadius, layout.gridWorldSize,
            plan.heightMap, true, 0, null);
        for (int i = 0; i < nodes.MaxSize; i++)
        {
            grid.Add(nodes.positions[i]);
            grid.Add(nodes.walkable[i] ? 1 : 0);
        }
        var route = new Fingerprint();
        foreach (var p in plan.preview.route) route.Add(p);
        foreach (var p in plan.preview.curvePath!.evenlySpacedPoints) route.Add(p);
        route.Add(plan.build.missionData.raceDst);
        route.Add(plan.build.missionData.timeToWin);
        // Three separate hashes show the first stage that moved: map, then grid, then route. A
        // change in the map usually carries on into the others.
        Assert.Equal(expected, $"{map.Hex} {grid.Hex} {route.Hex}");
    }
}
