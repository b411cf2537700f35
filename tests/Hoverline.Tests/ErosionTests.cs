/*
 * Checks the terrain chain from noise to eroded map: HeightMapGenerator makes the heights,
 * FormerMeshGenerator turns them into a mesh, and Erosion runs droplets over them. The early tests
 * fix the value ranges and the vertex and triangle layout, the later ones the droplet arithmetic
 * and its repeatability by seed. The last two go through ErosionRun and the erode command, which
 * join the steps together. Tests that make scene objects open a headless game first and keep it
 * until they end.
 */
using System.Numerics;
using System.Text.Json;
using Hoverline.Engine.Core;
using Hoverline.terrain;
using Hoverline.tools;

namespace Hoverline.Tests;

/// <summary>The whole-map generator, its mesh and droplet erosion.</summary>
public sealed class ErosionTests
{
    /// <summary>
    /// The side of the square map in samples: 241, as the 58081 vertices and the PNG width below
    /// bear out.
    /// </summary>
    const int size = FormerMeshGenerator.mapSize;

    /// <summary>
    /// Each call makes a new generator, so two calls with equal arguments can only agree if the
    /// seed decides the map. The offset is fixed and not a whole number.
    /// </summary>
    static float[] Map(int seed, NormalizeMode mode = NormalizeMode.Local, int lod = 0, int octaves = 7)
    {
        var h = new SceneObject("Heights").AddComponent<HeightMapGenerator>(g => { g.seed = seed; g.numOctaves = octaves; });
        return (float[])h.GenerateMapData(size, new Vector2(0.25f, -1.5f), mode, lod).heightMap;
    }

    static Erosion NewErosion(int seed) => new SceneObject("Erosion").AddComponent<Erosion>(e => e.seed = seed);

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-4321, 0)]
    [InlineData(99, 3)]
    public void Local_maps_span_exactly_zero_to_one_and_global_maps_keep_within_the_noise_sum(int seed, int lod)
    {
        using var game = GameHost.Headless();
        var local = Map(seed, NormalizeMode.Local, lod);
        // Samples on a side are the 240 intervals divided by the step, plus one for the closing
        // edge: a step of 1 gives 241, a step of 4 would give 61.
        int side = 240 / FormerMeshGenerator.lodToIncrement[lod] + 1;
        Assert.Equal(side * side, local.Length);
        // Exact equality is meant: local mode stretches the map by its own minimum and maximum, so
        // both ends are hit.
        Assert.Equal(0f, local.Min());
        Assert.Equal(1f, local.Max());

        var global = Map(seed, NormalizeMode.Global, lod);
        Assert.All(global, v => Assert.InRange(v, -1f, 1f));
        Assert.True(global.Max() - global.Min() < 1f, "a global map is not stretched to its own range");
        // Same seed, same map; another seed, another map.
        Assert.Equal(local, Map(seed, NormalizeMode.Local, lod));
        Assert.NotEqual(local, Map(seed + 1, NormalizeMode.Local, lod));
    }

    [Fact]
    public void A_flat_map_stays_as_generated()
    {
        using var game = GameHost.Headless();
        // With no octaves each sample is the same, so the local range is zero; the result must be
        // 0 and not the NaN of a division by that range.
        Assert.All(Map(5, NormalizeMode.Local, octaves: 0), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Lod_two_fills_the_first_3721_vertices_and_leaves_the_rest_at_the_origin()
    {
        using var game = GameHost.Headless();
        var obj = new SceneObject("Generator");
        obj.AddComponent<HeightMapGenerator>(h => h.seed = 3);
        var gen = obj.AddComponent<FormerMeshGenerator>(g => g.levelOfDetail = 2);
        var target = gen.StartMeshGeneration(Vector2.Zero);
        Assert.Equal("Map", target.name);
        var holder = target.transform.Find("Mesh Holder")!.gameObject;
        var mesh = holder.GetComponent<Hoverline.Engine.Rendering.MeshFilter>()!.mesh!;
        Assert.Same(mesh, holder.GetComponent<Hoverline.Engine.Physics.MeshCollider>()!.sharedMesh);

        // The arrays keep their full-detail size at a coarser level: 241 × 241 = 58081 vertices
        // and 240 × 240 × 6 = 345600 indices.
        Assert.Equal(58081, mesh.vertices.Length);
        Assert.Equal(345600, mesh.triangles.Length);
        Assert.Equal(3721, 61 * 61);
        // Corners of the used grid span the mesh; the tail stays at zero.
        Assert.Equal(-20f, mesh.vertices[0].X);
        // Index 3720 is 61 × 61 − 1, the corner opposite vertex 0.
        Assert.Equal(20f, mesh.vertices[3720].X);
        Assert.Equal(20f, mesh.vertices[3720].Z);
        Assert.Contains(mesh.vertices.Take(3721), v => v.Y > 9.99f);
        Assert.All(mesh.vertices.Skip(3721), v => Assert.Equal(Vector3.Zero, v));
        int used = 60 * 60 * 6;
        Assert.All(mesh.triangles.Take(used), t => Assert.InRange(t, 0, 3720));
        // Unused index triples are all 0, so they form triangles without area that draw nothing
        // and point at no unused vertex.
        Assert.All(mesh.triangles.Skip(used), t => Assert.Equal(0, t));
        // The first cell has corners 0, 1, 61 and 62, the row below starting at 61. It is split
        // along 0–62, and this order of corners sets which side of the surface faces out.
        Assert.Equal((61, 62, 0, 62, 1, 0), (mesh.triangles[0], mesh.triangles[1], mesh.triangles[2], mesh.triangles[3], mesh.triangles[4], mesh.triangles[5]));

        // A second build reuses the object and its holder.
        Assert.Same(target, gen.GenerateMesh());
        Assert.Single(target.transform.Children);
    }

    [Fact]
    public void A_droplet_on_a_flat_map_stops_at_once()
    {
        using var game = GameHost.Headless();
        var flat = Enumerable.Repeat(0.5f, size * size).ToArray();
        // With no slope a droplet has no direction to take, so 500 of them must leave each sample
        // exactly as it was.
        NewErosion(1).Erode(flat, size, 500, true);
        Assert.All(flat, v => Assert.Equal(0.5f, v));
        var hg = Erosion.CalculateHeightAndGradient(flat, size, 10.3f, 20.7f);
        Assert.Equal(new HeightAndGradient(0.5f, 0f, 0f), hg);
    }

    [Fact]
    public void Height_and_gradient_interpolate_the_four_samples()
    {
        // NW 0, NE 1, SW 2, SE 4 on a 2 x 2 map.
        var nodes = new float[] { 0, 1, 2, 4 };
        var hg = Erosion.CalculateHeightAndGradient(nodes, 2, 0.5f, 0.25f);
        // Across, the upper pair differs by 1 and the lower by 2; a y of 0.25 weights them to
        // 1.25.
        Assert.Equal(1f * 0.75f + 2f * 0.25f, hg.gradientX, 5);
        // Down, the left pair differs by 2 and the right by 3; an x of 0.5 gives 2.5.
        Assert.Equal(2f * 0.5f + 3f * 0.5f, hg.gradientY, 5);
        // The NW term is 0 and drops out: 0.375 + 0.25 + 0.5 = 1.125.
        Assert.Equal(0.5f * 0.75f + 2f * 0.5f * 0.25f + 4f * 0.5f * 0.25f, hg.height, 5);
    }

    [Fact]
    public void The_same_seed_repeats_and_without_a_reset_the_droplets_continue()
    {
        using var game = GameHost.Headless();
        var start = Map(8);
        var erosion = NewErosion(21);

        // Erode changes the array it is given, so each run needs its own copy of the start map.
        var once = (float[])start.Clone();
        erosion.Erode(once, size, 2000, true);
        var again = (float[])start.Clone();
        erosion.Erode(again, size, 2000, true);
        Assert.Equal(once, again);
        Assert.NotEqual(start, once);
        Assert.All(once, v => Assert.True(float.IsFinite(v)));

        // 1000 then 1000 more without a reset are the same 2000 droplets.
        var halves = (float[])start.Clone();
        // The last argument restarts the random sequence from the seed; false goes on from where
        // the previous call stopped.
        erosion.Erode(halves, size, 1000, true);
        erosion.Erode(halves, size, 1000, false);
        Assert.Equal(once, halves);

        // Repeating the first 1000 with a reset in between does not continue them.
        var repeated = (float[])start.Clone();
        erosion.Erode(repeated, size, 1000, true);
        erosion.Erode(repeated, size, 1000, true);
        Assert.NotEqual(once, repeated);

        var otherSeed = (float[])start.Clone();
        NewErosion(22).Erode(otherSeed, size, 2000, true);
        Assert.NotEqual(once, otherSeed);
    }

    [Fact]
    public void Erosion_moves_material_downhill()
    {
        using var game = GameHost.Headless();
        var run = ErosionRun.Run(4, 2, 20000, NormalizeMode.Local);
        Assert.True(run.materialMoved > 0);
        Assert.InRange(run.meanAbsoluteHeightChange, 1e-4, 0.2);
        // Droplets take from the slopes and leave part of it in the hollows: the total barely falls.
        double lost = run.before.Sum() - run.after.Sum();
        // Material may leave the map but not appear: the total must not rise, nor fall by more
        // than was moved.
        Assert.InRange(lost, 0, run.materialMoved);
    }

    [Fact]
    public void The_erode_command_writes_both_maps_and_one_json_line()
    {
        // The random name keeps test runs at the same time from writing to one file.
        var png = Path.Combine(Path.GetTempPath(), $"hoverline-erode-{Guid.NewGuid():N}.png");
        try
        {
            var (code, output, error) = CliRunner.Run("erode", "--seed", "2", "--erosion-seed", "5", "--iterations", "3000", "--normalize", "global", "--png", png);
            Assert.True(code == 0, error);
            var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            using var doc = JsonDocument.Parse(line);
            Assert.Equal(3000, doc.RootElement.GetProperty("iterations").GetInt32());
            Assert.True(doc.RootElement.GetProperty("meanAbsHeightChange").GetDouble() > 0);
            Assert.True(doc.RootElement.GetProperty("materialMoved").GetDouble() > 0);
            Assert.True(doc.RootElement.GetProperty("ms").GetDouble() >= 0);
            var bytes = File.ReadAllBytes(png);
            // PNG width and height from the header: two maps and the gap, one map and the labels.
            Assert.Equal(241 * 2 + 8, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
            Assert.Equal(241 + 14, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));

            var (code2, output2, _) = CliRunner.Run("erode", "--seed", "2", "--erosion-seed", "5", "--iterations", "3000", "--normalize", "global");
            Assert.Equal(0, code2);
            // The elapsed time differs from run to run, so it is cut out before the lines are
            // compared. The second run writes no PNG, which must not change the numbers.
            static string WithoutTime(string s) => System.Text.RegularExpressions.Regex.Replace(s, "\"ms\":[0-9.]+", "");
            Assert.Equal(WithoutTime(output), WithoutTime(output2));
        }
        finally { File.Delete(png); }
    }
}
