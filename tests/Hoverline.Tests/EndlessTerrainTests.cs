/*
 * Runs the endless terrain in a small headless scene, stepped frame by frame, and checks some of
 * its arithmetic on its own. TerrainFixture builds the scene from the data requester up to the
 * terrain, then hands out the game, the job executor, the viewer and the terrain. A scene test
 * usually steps until a pass has ended or all work has settled, moves the viewer or calls a chunk,
 * and steps again. Chunks are looked up in EndlessTerrain.terrainChunkDictionary, which is static
 * like viewerPositionLast and the requester's pendingCount, so this state belongs to the types and
 * not to the fixture.
 */
using System.Numerics;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.data;
using Hoverline.terrain;
using Hoverline.work;

namespace Hoverline.Tests;

/// <summary>A race-scene terrain with tiny, gentle settings, stepped headless.</summary>
sealed class TerrainFixture : IDisposable
{
    /// <summary>
    /// Handed to the game in the constructor and read again by Settle, so both must see this one
    /// instance. Its pending count tells whether jobs are still waiting to be run.
    /// </summary>
    public readonly ManualExecutor work = new();
    public readonly HeadlessGame game;
    public readonly MapGenerator mapGenerator;
    public readonly EndlessTerrain terrain;
    public readonly SceneObject viewer;

    /// <summary>
    /// The order matters: the game must exist before scene objects are made, and the level is
    /// published before the map generator and the terrain that build on it. Levels are given as
    /// pairs of mesh detail and the distance up to which it is used, nearest first.
    /// </summary>
    public TerrainFixture(SeamMode seamMode, LODInfo[] levels, int spacing = 1, float colliderDst = 0, SceneObject[]? waiting = null, Action<SceneObject>? beforeTerrain = null)
    {
        game = GameHost.Headless(work: work);
        new SceneObject("requester").AddComponent<ThreadedDataRequester>();
        // Fixed seeds and a linear height curve give the same low hills on each run, so the tests
        // can compare heights and counts exactly.
        var noise = new NoiseData
        {
            noiseScale = 40, octaves = 2, noiseRangeFactor = 1, persistance = 0.5f, granularity = 2,
            meshHeightMultiplier = 20, meshHeightCurve = Curve.Linear(0, 0, 1, 1), seed = 3,
        };
        var td = new TerrainData { metersVertSpacing = spacing, samplingSeed = 1000, treeMinRadius = 4, treeMaxRadius = 8 };
        var level = new LevelBuild { missionData = new MissionData(), terrainData = td, noiseData = noise, biomeName = "Forest" };
        MapGenerator.Publish(level);
        mapGenerator = new SceneObject("map").AddComponent<MapGenerator>(m =>
        {
            m.seamMode = seamMode;
            m.level = level;
        });
        viewer = new SceneObject("viewer");
        // Runs when the viewer exists but the terrain does not, so a test can add objects that
        // have to be there before the terrain.
        beforeTerrain?.Invoke(viewer);
        terrain = new SceneObject("terrain").AddComponent<EndlessTerrain>(e =>
        {
            e.detailLevels = levels;
            e.viewer = viewer.transform;
            e.meshColliderDst = colliderDst;
            e.waitForTerrainObjects = waiting ?? Array.Empty<SceneObject>();
        });
    }

    /// <summary>Steps frames (each runs the jobs due) until the condition holds.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 5000) => game.StepUntil(condition, maxFrames);

    /// <summary>Steps until every requested map and mesh has been delivered and uploaded.</summary>
    public bool Settle(int maxFrames = 5000)
    {
        // Captured by the lambda below, so the count lives on from one check to the next within a
        // single Settle call.
        int quiet = 0;
        return RunUntil(() =>
        {
            bool idle = !terrain.updatePassBusy && work.pending == 0 && ThreadedDataRequester.pendingCount == 0;
            // One busy check sets the count back to zero. A finished map can lead to a mesh
            // request a little later, so a single idle moment does not prove the work done; 31
            // idle checks in a row are asked for.
            quiet = idle ? quiet + 1 : 0;
            return quiet > 30;
        }, maxFrames);
    }

    public void Dispose() => game.Dispose();
}

/// <summary>
/// The scene tests use chunks of 36 or 38 m, depending on the seam mode, and short view distances,
/// which keeps the number of chunks small enough to reason about by hand.
/// </summary>
public class EndlessTerrainTests
{
    /// <summary>
    /// The last distance sets how far chunks reach: 500 / 36 is 13.9, which rounds to 14 rings.
    /// </summary>
    static readonly LODInfo[] ThreeLevels = { new(0, 100), new(1, 300), new(2, 500) };

    [Fact]
    public void First_pass_visits_every_ring_cell_in_its_first_frame_then_one_mesh_per_frame()
    {
        using var f = new TerrainFixture(SeamMode.None, ThreeLevels);
        f.game.Step(1);
        var t = f.terrain;
        Assert.Equal(36, t.chunkSizeInMeters);
        Assert.Equal(14, t.chunksVisibleInViewDst);
        // 14 rings around the centre make a square of 2 * 14 + 1 = 29 chunks a side, and 29 * 29 =
        // 841.
        Assert.Equal(841, t.terrainChunksAlreadyUpdated.Count);
        Assert.Equal(841, EndlessTerrain.terrainChunkDictionary.Count);
        Assert.Equal(841, t.chunksCreated);
        // Ring order: the viewer's chunk, then ring 1 starting at its south-west corner.
        Assert.Equal(Vector2.Zero, t.terrainChunksAlreadyUpdated[0].coord);
        Assert.Equal(new Vector2(-1, -1), t.terrainChunksAlreadyUpdated[1].coord);
        // A ring ends at its north-east corner, so the last chunk of ring 14 closes the whole
        // pass.
        Assert.Equal(new Vector2(14, 14), t.terrainChunksAlreadyUpdated[^1].coord);
        Assert.Equal("Terrain Chunk (0, 0)", t.terrainChunksAlreadyUpdated[0].meshObject.name);
        Assert.All(t.terrainChunksAlreadyUpdated, c => Assert.Equal(("Terrain", 13), (c.meshObject.tag, c.meshObject.layer)));
        // All cells were visited in one frame, yet the pass still counts as busy because its
        // meshes follow over later frames.
        Assert.True(t.updatePassBusy);
        // Level by ring: ring 3 is 90 m away (level 0), ring 4 is 126 m (level 1), ring 14 is 486 m (level 2).
        var byCoord = EndlessTerrain.terrainChunkDictionary;
        Assert.Equal(new[] { 0, 0, 1, 2 }, new[] { byCoord[Vector2.Zero], byCoord[new(3, 0)], byCoord[new(0, -4)], byCoord[new(14, -2)] }.Select(c => c.thisLODIndex));
        // Only the viewer's chunk asked for a collider.
        Assert.Single(byCoord.Values, c => c.isColliderRequested || c.colliderWaitingForMap);
        // Either flag will do: whether the chunk still waits for its map or has already asked for
        // the collider depends on how far the jobs got in this one frame.
        Assert.True(byCoord[Vector2.Zero].colliderWaitingForMap || byCoord[Vector2.Zero].isColliderRequested);
    }

    /// <summary>
    /// A new pass depends on the distance from where the last one started, not on time. 120 idle
    /// frames and a move of 499 m start none, while 501 m does, and that position becomes the new
    /// reference.
    /// </summary>
    [Fact]
    public void Standing_viewer_gets_one_pass_and_a_viewer_moving_past_500_m_another()
    {
        using var f = new TerrainFixture(SeamMode.Edge, new[] { new LODInfo(0, 40), new LODInfo(2, 120) });
        Assert.True(f.game.StepUntil(() => f.terrain.passesStarted == 1 && !f.terrain.updatePassBusy, 200));
        f.game.Step(120);
        Assert.Equal(1, f.terrain.passesStarted);

        f.viewer.transform.position = new Vector3(499, 0, 0);
        f.game.Step(5);
        Assert.Equal(1, f.terrain.passesStarted);
        f.viewer.transform.position = new Vector3(501, 0, 0);
        f.game.Step(1);
        Assert.Equal(2, f.terrain.passesStarted);
        // The stored position is flat: its second part is the viewer's z, so height plays no role
        // in the comparison.
        Assert.Equal(new Vector2(501, 0), EndlessTerrain.viewerPositionLast);
    }

    [Fact]
    public void Chunks_left_behind_are_hidden_not_destroyed_and_shown_again_with_their_mesh()
    {
        using var f = new TerrainFixture(SeamMode.Edge, new[] { new LODInfo(0, 40), new LODInfo(2, 120) });
        // 38 m chunks, 3 rings: the first pass covers −3..3.
        Assert.True(f.Settle());
        var west = EndlessTerrain.terrainChunkDictionary[new Vector2(-3, 0)];
        var westNorth = EndlessTerrain.terrainChunkDictionary[new Vector2(-3, 2)];
        Assert.True(west.IsVisible() && westNorth.IsVisible());
        // Ring 3 lies 2.5 * 38 = 95 m out, past the 40 m of the first level, so the chunk uses
        // entry 1 of the detail levels. The index into lodMeshes is the place in that list, not
        // the mesh detail 2 stored there.
        Assert.True(west.lodMeshes[1].hasMesh);

        // 14 chunks are 532 m, just over the 500 m needed for a new pass. That pass covers columns
        // 11 to 17, which leaves column -3 outside.
        f.viewer.transform.position = new Vector3(38 * 14, 0, 0);
        Assert.True(f.game.StepUntil(() => f.terrain.passesStarted == 2 && !f.terrain.updatePassBusy, 600));
        Assert.False(west.IsVisible());
        Assert.False(westNorth.IsVisible());
        Assert.False(west.meshObject.IsDestroyed);
        Assert.DoesNotContain(west, f.terrain.terrainChunksVisible);

        f.viewer.transform.position = Vector3.Zero;
        Assert.True(f.game.StepUntil(() => f.terrain.passesStarted == 3 && !f.terrain.updatePassBusy, 600));
        // Still one requested mesh after the return: the chunk shows the mesh it had kept and did
        // not order it again.
        Assert.Equal(1, west.lodMeshes.Count(m => m.hasRequestedMesh));
        Assert.True(west.IsVisible());
        Assert.Same(west.lodMeshes[1].mesh, west.shownMesh);
    }

    [Fact]
    public void Start_chunk_gets_its_collider_and_drops_the_waiting_rider_onto_it()
    {
        var rider = new List<SceneObject>();
        using var log = Log.StartCapture();
        // The rider is made by the callback while the fixture is being built, so the list is still
        // empty when the arguments are evaluated. The waiting objects are therefore assigned
        // afterwards, before the first frame is stepped.
        using var f = new TerrainFixture(SeamMode.Edge, new[] { new LODInfo(0, 40), new LODInfo(2, 120) }, colliderDst: 30,
            beforeTerrain: _ =>
            {
                var p = new SceneObject("Player") { tag = "Player" };
                p.transform.position = new Vector3(5, 0, -7);
                p.SetActive(false);
                rider.Add(p);
            },
            waiting: null);
        f.terrain.waitForTerrainObjects = rider.ToArray();
        f.terrain.playerParkHeight = 1.5f;
        Assert.True(f.Settle());

        var start = EndlessTerrain.terrainChunkDictionary[Vector2.Zero];
        Assert.True(start.isCorrectColliderSet);
        // Compared by vertices and not by reference, since the collider only has to have the shape
        // of the full-detail mesh.
        Assert.Equal(start.lodMeshes[0].mesh!.vertices, start.meshCollider.sharedMesh!.vertices);
        Assert.True(f.terrain.waitedForTerrainObjectsReleased);
        var player = rider[0];
        Assert.True(player.activeSelfFlag);
        // The ray falls from 500 m at the rider's own x and z, and the layer mask lets it meet
        // terrain only, so the rider cannot be hit instead of the ground.
        Assert.True(Physics.Raycast(new Vector3(5, 500, -7), -Vector3.UnitY, out var hit, 1000, TerrainChunk.layerMask));
        // The rider ends 2 m above the ground, half a metre more than the park height set above.
        Assert.Equal(hit.point.Y + 2f, player.transform.position.Y, 3);
        Assert.Equal(player.transform.position, LODMesh.startPosBikePosition);
        Assert.Contains(log.Lines, l => l.StartsWith("Saving player bike pos ", StringComparison.Ordinal));
        // The viewer stands in the start chunk; its neighbours' squares are within 30 m, the next ring's are not.
        Assert.All(new[] { new Vector2(-1, -1), new Vector2(1, 1), new Vector2(0, 1) },
            c => Assert.True(EndlessTerrain.terrainChunkDictionary[c].isColliderRequested));
        // The start chunk reaches 19 m from the viewer. Its diagonal neighbours begin at 19 * 1.41
        // = 26.9 m, inside the 30 m, but this chunk begins at 19 + 38 = 57 m.
        Assert.False(EndlessTerrain.terrainChunkDictionary[new Vector2(2, 0)].isColliderRequested);
    }

    [Fact]
    public void Trees_are_dropped_onto_a_chunk_five_a_frame_and_taken_back_ten_a_frame()
    {
        using var f = new TerrainFixture(SeamMode.Edge, new[] { new LODInfo(0, 40), new LODInfo(2, 120) });
        var treePool = new SceneObject("trees").AddComponent<ObjectPool>(p =>
        {
            p.pooledObject = new Template("tree", () => new SceneObject("tree"));
            p.size = 5;
        });
        // The same tree pool fills all 11 places, so whichever kind of object a placement point
        // asks for, a tree comes out and can be counted.
        var pools = Enumerable.Repeat(treePool, 11).ToArray();
        new SceneObject("pools").AddComponent<ObjectPooler>(r => r.pools = pools);
        f.terrain.placeObjects = true;
        DiscSampling.SetDiscSamplingSeed(5);
        Assert.True(f.Settle());

        var chunk = EndlessTerrain.terrainChunkDictionary[Vector2.Zero];
        Assert.True(chunk.isCorrectColliderSet);
        chunk.PlaceObjects();
        Assert.True(f.RunUntil(() => chunk.objectsPlaced));
        int n = chunk.placementPoints.Length;
        // At least 12 points are needed for the steps to show: 1 tree, then 6, then 11, and still
        // some left to place.
        Assert.True(n >= 12, $"{n} points");
        // The first tree is set down in the same frame in which the points arrive; the batches of
        // five start with the next one.
        Assert.Single(chunk.placedObjects);
        f.game.Step(1);
        Assert.Equal(Math.Min(n, 6), chunk.placedObjects.Count);
        Assert.True(f.RunUntil(() => chunk.placedObjects.Count == n));
        Assert.All(chunk.placedObjects, t =>
        {
            Assert.True(t.activeSelfFlag);
            Assert.True(Physics.Raycast(t.transform.position + Vector3.UnitY * 100, -Vector3.UnitY, out var hit, 200, TerrainChunk.layerMask));
            Assert.Equal(hit.point.Y, t.transform.position.Y, 2);
        });

        // Hiding a chunk with 23 trees gives them back 1, 10, 10 and 2 a frame.
        var extra = Enumerable.Range(0, 23 - n > 0 ? 23 - n : 0).Select(_ => { var o = treePool.GetObject()!; o.SetActive(true); return o; });
        // ToList matters: the query reads placedObjects, which is cleared below, and running it
        // again would also fetch further trees from the pool.
        var trees = chunk.placedObjects.Concat(extra).Take(23).ToList();
        foreach (var t in chunk.placedObjects.Skip(23)) t.SetActive(false);
        chunk.placedObjects.Clear();
        chunk.placedObjects.AddRange(trees);
        var returned = new List<int>();
        chunk.SetVisible(false);
        // Counted before any frame is stepped, so this first tree goes back within SetVisible
        // itself.
        returned.Add(trees.Count(t => !t.activeSelfFlag));
        for (int i = 0; i < 3; i++)
        {
            f.game.Step(1);
            returned.Add(trees.Count(t => !t.activeSelfFlag));
        }
        Assert.Equal(new[] { 1, 11, 21, 23 }, returned);
        Assert.False(chunk.objectsPlacedActive);
        Assert.Empty(chunk.placedObjects);
    }

    /// <summary>
    /// With Adapt, a chunk beside a coarser one moves its border vertices onto the neighbour's
    /// longer edges so that no gap opens. Such a mesh depends on its neighbours, so it may be shown
    /// but does not count as the right collider.
    /// </summary>
    [Fact]
    public void Adapt_bends_sides_towards_coarser_neighbours_and_keeps_such_meshes_out_of_the_collider()
    {
        // 36 m chunks: ring 1 (18 m) at full detail, ring 2 (54 m) at the coarsest.
        using var f = new TerrainFixture(SeamMode.Adapt, new[] { new LODInfo(0, 20), new LODInfo(2, 60) });
        Assert.True(f.Settle());
        var chunks = EndlessTerrain.terrainChunkDictionary;
        var centre = chunks[Vector2.Zero];
        var east = chunks[new Vector2(1, 0)];
        // These are places in the list of levels: the outer chunk has index 1 though its mesh
        // detail is 2.
        Assert.Equal((0, 0, 1), (centre.thisLODIndex, east.thisLODIndex, chunks[new Vector2(2, 0)].thisLODIndex));
        Assert.True(centre.lodMeshes[0].hasColliderMesh);
        Assert.True(centre.isCorrectColliderSet);
        // The east chunk's level-0 mesh has its east side bent, so it may show but not collide.
        Assert.True(east.lodMeshes[0].hasMesh);
        Assert.False(east.lodMeshes[0].hasColliderMesh);
        Assert.Same(east.lodMeshes[0].mesh, east.shownMesh);
        // Called by hand to show the two flags apart: a collider is present, but it is not the
        // final one.
        east.AddCollider();
        Assert.True(east.isColliderSet);
        Assert.False(east.isCorrectColliderSet);
        // Its east column follows the coarse neighbour: every vertex between multiples of 4 lies on the line.
        var v = east.lodMeshes[0].mesh!.vertices;
        // A 36 m side at 1 m spacing has 37 vertices, stored row by row, so k * m + m - 1 is the
        // east end of row k.
        const int m = 37;
        for (int k = 1; k < m - 1; k++)
        {
            if (k % 4 == 0) continue;
            // For k = 6 the coarse vertices are rows 4 and 8, and the expected height is halfway
            // between them, as 6 % 4 = 2. The last k is 35, with rows 32 and 36, so k0 + 4 stays
            // inside the mesh.
            int k0 = k / 4 * 4;
            float a = v[k0 * m + m - 1].Y, b = v[(k0 + 4) * m + m - 1].Y;
            Assert.Equal(a + (b - a) * (k % 4) / 4f, v[k * m + m - 1].Y, 3);
        }
    }

    [Fact]
    public void Race_scene_values_load_and_keep_the_horizon_beyond_the_fog()
    {
        var v = RaceTerrainValues.Load();
        Assert.Equal(11, v.pools.Length);
        Assert.Equal("TREE", v.pools[ObjectPooler.TREE].name);
        Assert.Equal("tree", v.pools[ObjectPooler.TREE].template);
        Assert.Equal(new[] { 0, 1, 2 }, v.detailLevels.Select(l => l.lodIndex));
        int size = EndlessTerrain.ChunkSize(v.seamMode, 100);
        int rings = Mathf.RoundToInt(v.detailLevels[^1].visibleDstThreshold / size);
        // Worst case: the viewer at its chunk's corner and 500 m past the last pass.
        float nearestUnloaded = (rings + 0.5f) * size - size * 0.5f - EndlessTerrain.viewerMoveThresholdForChunkUpdate;
        // The fog end is a share of the farthest view distance. It must come before the first
        // missing chunk, or the edge of the terrain would be seen.
        Assert.All(v.planets, p => Assert.True(p.fogEnd * v.detailLevels[^1].visibleDstThreshold < nearestUnloaded));
        Assert.True(v.meshColliderDst > EndlessTerrain.viewerMoveThresholdForChunkUpdate);
    }

    /// <summary>
    /// Half a chunk is taken off because the viewer's own chunk reaches that far: (ring - 0.5) *
    /// size, so ring 2 at 3800 m gives 1.5 * 3800 = 5700. Ring 0 gives 0 and not a negative
    /// distance.
    /// </summary>
    [Theory]
    [InlineData(0, 36, 0f)]
    [InlineData(1, 36, 18f)]
    [InlineData(2, 3800, 5700f)]
    public void Ring_distance_is_estimated_from_the_ring(int ring, int size, float expected)
        => Assert.Equal(expected, TerrainChunk.RingDistance(ring, size));

    /// <summary>
    /// The value is seed + 100 * y + x % 100, where the remainder keeps the sign of x. For x =
    /// -205, y = -1 and seed 1 that is 1 - 100 - 5 = -104. The data rows give x and y first, but
    /// the method takes the seed first.
    /// </summary>
    [Theory]
    [InlineData(-3, 7, 1000, 1697)]
    [InlineData(0, 0, 1, 1)]
    [InlineData(-205, -1, 1, -104)]
    [InlineData(150, 0, 0, 50)]
    public void Placement_value_adds_rows_and_the_signed_column_remainder(int x, int y, int seed, int expected)
        => Assert.Equal(expected, TerrainChunk.PlacementValue(seed, x, y));
}
