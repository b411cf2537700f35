using System.Numerics;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.data;
using Hoverline.route;
using Hoverline.scenes;
using Hoverline.terrain;
using Hoverline.work;

namespace Hoverline.Tests;

public class EndlessRaceSceneTests
{
    [Fact]
    public void Race_scene_streams_the_ground_around_the_start_and_drops_the_rider_onto_it()
    {
        using var game = GameHost.Headless();
        SceneManager.Register(SceneIndex.Race, "Race", scene => RaceScene.Build(scene, new Launch()));
        using var log = Log.StartCapture();
        SceneManager.LoadSceneAsync(SceneIndex.Race);

        SceneObject? player = null;
        Assert.True(game.StepUntil(() =>
        {
            player = SceneObject.FindWithTag("Player");
            return player != null && EndlessTerrain.terrainChunkDictionary.Count > 0 && ThreadedDataRequester.ready && MapGenerator.terrainMaterialApplied;
        }, 2000));
        var terrain = SceneObject.FindComponent<EndlessTerrain>()!;
        // No level was planned: the scene says so and runs level 1.
        Assert.Contains("Did not find selected map", log.Lines);
        Assert.Equal(1, MapGenerator.missionData!.level);
        Assert.Equal(SeamMode.Edge, SceneObject.FindComponent<MapGenerator>()!.seamMode);
        Assert.Equal(3800, terrain.chunkSizeInMeters);
        Assert.Equal(81, EndlessTerrain.terrainChunkDictionary.Count);
        Assert.True(RunStats.Snapshot().ContainsKey("readyMs"));
        Assert.True(RunStats.Snapshot().ContainsKey("viewOpenMs"));
        // The run line has the loading screen's longest frame.
        Assert.Contains(RunStats.TrailingSnapshot(), p => p.Key == "loadFrameMaxMs");
        // The terrain material carries the level's layers once their textures exist.
        Assert.Equal(MapGenerator.textureData!.layers.Length, SceneObject.FindComponent<MapGenerator>()!.terrainMaterial!.GetInt("layerCount"));
        Assert.True(MapGenerator.textureData.layers.Length > 0);
        Assert.Equal(81, Convert.ToInt32(RunStats.Snapshot()["chunksCreated"]));
        // The course has the goal the map generator picked for the level.
        var goal = SceneObject.FindComponent<MapGenerator>()!.racingGoal;
        Assert.NotEqual(Vector2.Zero, goal);
        Assert.Equal(new Vector3(goal.X, 0, goal.Y), player!.GetComponent<Hoverline.track.Track>()!.targetPosition);

        // Dropped onto the start chunk: on the ground plus the parked height and half a metre.
        Assert.True(Physics.Raycast(player!.transform.position + Vector3.UnitY * 500, -Vector3.UnitY, out var hit, 1000, TerrainChunk.layerMask));
        Assert.Equal(hit.point.Y + terrain.playerParkHeight + 0.5f, LODMesh.startPosBikePosition.Y, 1);
        Assert.Contains(log.Lines, l => l.StartsWith("Saving player bike pos ", StringComparison.Ordinal));
        Assert.Equal(ObjectPooler.GetInstance()!.GetPool(ObjectPooler.TREE).size, ObjectPooler.GetInstance()!.GetPool(ObjectPooler.TREE).pool.Count);

        // The view opens with the ground; trees (layer 9) are drawn to 2.5 km, layer 12 to 3 km (both times the share
        // of the view distance the display quality draws), grass to 700 m, the rest to the far plane.
        var camera = SceneObject.FindWithTag(Engine.Rendering.Camera.MainCameraTag)!.GetComponent<Engine.Rendering.Camera>()!;
        Assert.True(camera.enabled);
        float share = camera.GetComponent<Hoverline.effects.CameraDisplay>()!.settings.viewDistanceScale;
        Assert.Equal(2500f * share, camera.layerCullDistances[9]);
        Assert.Equal(3000f * share, camera.layerCullDistances[12]);
        Assert.Equal(700f, camera.layerCullDistances[LayerCulling.grassLayer]);
        Assert.Equal(0f, camera.layerCullDistances[TerrainChunk.terrainLayer]);

    }
}
