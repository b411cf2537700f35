/*
 * Checks terrain chunk meshes against small height maps made in memory. Build calls the generator
 * with a fixed coarsest step, and Map fills the samples from a function: zero for flat ground,
 * Bumpy where a wrong height must show. Edge chunks take 41 samples a side and the other modes 45,
 * which leaves 39 and 37 mesh vertices a side at full detail. The tests cover array sizes, extent,
 * texture coordinates and the seams between chunks of different detail.
 */
using System.Numerics;
using Hoverline.Engine.Backends.Headless;
using Hoverline.data;
using Hoverline.terrain;

namespace Hoverline.Tests;

public sealed class MeshGeneratorTests : IDisposable
{
    // The mesh builder reads the coarsest detail step of the run.
    readonly HeadlessGame game = GameHost.Headless();

    public void Dispose() => game.Dispose();

    static readonly bool[] NoSides = new bool[4];

    /// <summary>
    /// Sets the static maxLODIncrement before generating, because the generator depends on it.
    /// Without a map it uses flat ground of the size the mode expects.
    /// </summary>
    static MeshData Build(SeamMode mode, int lod, float[,]? map = null, int metersPerVertice = 1, int lodNext = 0, bool[]? sides = null)
    {
        EndlessTerrain.maxLODIncrement = 4;
        map ??= Map(mode == SeamMode.Edge ? 41 : 45, (x, y) => 0f);
        return MeshGenerator.GenerateTerrainMesh(map, metersPerVertice, lod, lodNext, sides ?? NoSides, mode, false);
    }

    static float[,] Map(int size, Func<int, int, float> f)
    {
        var m = new float[size, size];
        for (int x = 0; x < size; x++)
            for (int y = 0; y < size; y++) m[x, y] = f(x, y);
        return m;
    }

    // A rough, non-repeating surface so that seams and misplaced heights show.
    static float Bumpy(int x, int y) => MathF.Sin(x * 0.7f) * 5f + MathF.Cos(y * 1.3f) * 3f + x * 0.1f;

    /// <summary>
    /// The counts follow from the grid. Mode None at lod 0 has 37 x 37 = 1369 vertices, 36 x 36 x 2
    /// = 2592 triangles and a border ring of 39 x 39 - 1369 = 152. Edge at lod 2 keeps two
    /// full-detail rings of 152 and 144 vertices around a core with 8 x 8 = 64 inner ones, 360
    /// together.
    /// </summary>
    [Theory]
    [InlineData(SeamMode.None, 0, 1369, 152, 2592, 296)]
    [InlineData(SeamMode.Adapt, 1, 361, 80, 648, 152)]
    [InlineData(SeamMode.None, 2, 100, 44, 162, 80)]
    [InlineData(SeamMode.Edge, 0, 1521, 160, 2888, 312)]
    [InlineData(SeamMode.Edge, 1, 585, 160, 944, 312)]
    [InlineData(SeamMode.Edge, 2, 360, 160, 458, 312)]
    public void Chunk_maps_fill_every_array_exactly(SeamMode mode, int lod, int verts, int borderVerts, int tris, int borderTris)
    {
        var map = Map(mode == SeamMode.Edge ? 41 : 45, Bumpy);
        var md = Build(mode, lod, map);

        Assert.Equal(verts, md.vertices.Length);
        Assert.Equal(verts, md.uvs.Length);
        Assert.Equal(borderVerts, md.outOfMeshVertices.Length);
        Assert.Equal(tris * 3, md.triangles.Length);
        Assert.Equal(borderTris * 3, md.outOfMeshTriangles.Length);
        Assert.Equal((tris * 3, borderTris * 3), md.FilledIndices);
        Assert.Equal(verts, md.bakedNormals.Length);
        Assert.Equal(md.vertices, md.verticesList);

        // Every mesh vertex is used, every index is in range and border triangles really touch the border.
        var used = new bool[verts];
        foreach (int i in md.triangles) used[i] = true;
        Assert.All(used, Assert.True);
        for (int i = 0; i < md.outOfMeshTriangles.Length; i += 3)
        {
            var tri = md.outOfMeshTriangles.AsSpan(i, 3).ToArray();
            Assert.Contains(tri, k => k < 0);
            // Border vertices are numbered downwards from -1, so one index array can refer to both
            // vertex arrays.
            Assert.All(tri, k => Assert.InRange(k, -borderVerts, verts - 1));
        }
        // No vertex left at the origin by a missed write: heights come from the map.
        Assert.DoesNotContain(md.vertices, v => v == Vector3.Zero);
    }

    /// <summary>
    /// half is half the number of full-detail steps across the chunk: 36 / 2 = 18, or 38 / 2 = 19
    /// for Edge. At 10 metres a step the chunk reaches 180 or 190 metres from its centre, whatever
    /// the lod.
    /// </summary>
    [Theory]
    [InlineData(SeamMode.None, 0, 18)]
    [InlineData(SeamMode.Adapt, 1, 18)]
    [InlineData(SeamMode.None, 2, 18)]
    [InlineData(SeamMode.Edge, 0, 19)]
    [InlineData(SeamMode.Edge, 2, 19)]
    public void Flat_map_is_lit_from_above_everywhere_and_spans_the_chunk(SeamMode mode, int lod, int half)
    {
        var md = Build(mode, lod, metersPerVertice: 10);
        Assert.All(md.bakedNormals, n =>
        {
            Assert.Equal(0f, n.X, 4);
            Assert.Equal(0f, n.Z, 4);
            Assert.True(n.Y > 0);
        });
        Assert.Equal(-half * 10f, md.vertices.Min(v => v.X));
        Assert.Equal(half * 10f, md.vertices.Max(v => v.X));
        Assert.Equal(-half * 10f, md.vertices.Min(v => v.Z));
        Assert.Equal(half * 10f, md.vertices.Max(v => v.Z));
        // First row is the north edge (+z), rows run towards −z.
        Assert.Equal(half * 10f, md.vertices[0].Z);
        Assert.Equal(-half * 10f, md.vertices[0].X);
    }

    /// <summary>
    /// With a step of s samples, None and Adapt run from s - 1 to 35 + s over a width of 34 + 2s.
    /// Step 4 therefore gives 3/42 to 39/42. Edge keeps full-detail outer rings, so its coordinates
    /// still span 0 to 1 at lod 1.
    /// </summary>
    [Theory]
    [InlineData(SeamMode.None, 0, 0f, 36f, 36f)]
    [InlineData(SeamMode.Adapt, 1, 1f, 37f, 38f)]
    [InlineData(SeamMode.None, 2, 3f, 39f, 42f)]
    [InlineData(SeamMode.Edge, 1, 0f, 38f, 38f)]
    public void Texture_coordinates_follow_the_step(SeamMode mode, int lod, float lo, float hi, float denom)
    {
        var md = Build(mode, lod);
        foreach (var sel in new Func<Vector2, float>[] { u => u.X, u => u.Y })
        {
            Assert.Equal(lo / denom, md.uvs.Min(sel), 5);
            Assert.Equal(hi / denom, md.uvs.Max(sel), 5);
        }
    }

    [Fact]
    public void Edge_rings_meet_the_coarse_core_without_cracks()
    {
        // Along ring 2 every full-detail vertex must lie on the straight core edge between lattice points.
        var map = Map(41, Bumpy);
        var md = Build(SeamMode.Edge, 2, map);
        // ToDictionary throws on a repeated key, so this also proves that no two vertices share a
        // ground position.
        var byPos = md.vertices.ToDictionary(v => (v.X, v.Z), v => v.Y);
        // Window sample x maps to world x = x − 1 − 19 (metres per vertex 1); ring 2 is sample 2 → x = −18.
        for (int y = 2; y <= 38; y++)
        {
            float z = 19 - (y - 1);
            // d is the distance past the last core lattice point, which come every 4 samples from
            // sample 2. For y = 7, d is 1 and the height is 0.75 of sample 6 plus 0.25 of sample
            // 10.
            int d = (y - 2) % 4;
            float expected = d == 0 ? map[2, y] : (1 - d / 4f) * map[2, y - d] + d / 4f * map[2, y - d + 4];
            Assert.Equal(expected, byPos[(-18f, z)], 4);
        }
        // Ring 1 keeps the true heights, which is what the neighbour chunk's ring 1 shows too.
        Assert.Equal(map[1, 7], byPos[(-19f, 19 - 6f)]);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(2, 0)]
    public void Straightening_towards_an_equal_or_finer_step_changes_nothing(int lod, int lodNext)
    {
        var map = Map(45, Bumpy);
        var plain = Build(SeamMode.Adapt, lod, map);
        // All four sides are flagged, so the result can stay equal only because the neighbour's
        // step is no coarser than the chunk's own.
        var flagged = Build(SeamMode.Adapt, lod, map, lodNext: lodNext, sides: new[] { true, true, true, true });
        Assert.Equal(plain.vertices, flagged.vertices);
    }

    [Fact]
    public void Straightened_side_lies_on_the_coarser_neighbours_edge()
    {
        var map = Map(45, Bumpy);
        var plain = Build(SeamMode.Adapt, 0, map);
        // Side 1 is the north row, which is stored first as vertices 0 to 36.
        var md = Build(SeamMode.Adapt, 0, map, lodNext: 2, sides: new[] { false, true, false, false });
        const int m = 37;
        for (int k = 0; k < m; k++)
        {
            // The neighbour at lod 2 has a vertex every 4 samples, and those between lie on the
            // straight line. For k = 6, k0 is 4 and the height is halfway between vertices 4 and
            // 8. The last k0 + 4 is 36, still inside the row.
            int k0 = k / 4 * 4;
            float expected = k % 4 == 0 ? plain.vertices[k].Y
                : plain.vertices[k0].Y + (plain.vertices[k0 + 4].Y - plain.vertices[k0].Y) * (k % 4) / 4f;
            Assert.Equal(expected, md.vertices[k].Y, 4);
        }
        // Only the north row moves.
        for (int i = m; i < m * m; i++) Assert.Equal(plain.vertices[i], md.vertices[i]);
    }

    [Fact]
    public void Unknown_seam_mode_gives_an_empty_mesh()
    {
        // A mode the generator does not handle must yield empty arrays, not an exception or null.
        var md = Build((SeamMode)7, 0);
        Assert.Empty(md.vertices);
        Assert.Empty(md.triangles);
        Assert.Empty(md.outOfMeshVertices);
    }
}
