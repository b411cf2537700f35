using System.Numerics;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.scenes;
using Hoverline.terrain;

namespace Hoverline.Tests;

public class EndlessRaceSceneTests
{
    [Fact]
    public void Race_scene_streams_the_ground_around_the_start_and_drops_the_rider_onto_it()
    {
        using var game = new HeadlessGame();
        ThreadedDataRequester.ResetForTests();
        RunStats.Clear();
        SceneManager.Register(SceneManager.RaceScene, "Race", RaceScene.Build);
        using var log = Log.StartCapture();
        SceneManager.LoadSceneAsync(SceneManager.RaceScene);

        var sw = System.Diagnostics.Stopwatch.StartNew();
        SceneObject? player = null;
        while (sw.ElapsedMilliseconds < 20000)
        {
            game.Step(1);
            Thread.Sleep(1);
            player = SceneObject.FindWithTag("Player");
            if (player != null && EndlessTerrain.terrainChunkDictionary.Count > 0 && ThreadedDataRequester.ready) break;
        }
        Assert.NotNull(player);
        var terrain = SceneObject.FindComponent<EndlessTerrain>()!;
        Assert.Equal(SeamMode.Edge, SceneObject.FindComponent<MapGenerator>()!.seamMode);
        Assert.Equal(3800, terrain.chunkSizeInMeters);
        Assert.Equal(81, EndlessTerrain.terrainChunkDictionary.Count);
        Assert.True(RunStats.Snapshot().ContainsKey("readyMs"));
        Assert.Equal(81, Convert.ToInt32(RunStats.Snapshot()["chunksCreated"]));

        // Dropped onto the start chunk: on the ground plus the parked height and half a metre.
        Assert.True(Physics.Raycast(player!.transform.position + Vector3.UnitY * 500, -Vector3.UnitY, out var hit, 1000, TerrainChunk.layerMask));
        Assert.Equal(hit.point.Y + terrain.playerParkHeight + 0.5f, LODMesh.startPosBikePosition.Y, 1);
        Assert.Contains(log.Lines, l => l.StartsWith("Saving player bike pos ", StringComparison.Ordinal));
        Assert.Equal(ObjectPooler.GetInstance()!.GetPool(ObjectPooler.TREE).size, ObjectPooler.GetInstance()!.GetPool(ObjectPooler.TREE).pool.Count);

        while (EndlessTerrain.terrainWorkInFlight > 0 && sw.ElapsedMilliseconds < 25000) Thread.Sleep(1);
    }
}
