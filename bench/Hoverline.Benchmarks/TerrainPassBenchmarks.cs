using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;
using Hoverline.data;
using Hoverline.game;
using Hoverline.terrain;
using Hoverline.work;

namespace Hoverline.Benchmarks;

/// <summary>
/// A whole first pass around the start of level 1 with the race scene's values: every chunk of the
/// view created, its height map and current-level mesh built on workers, delivered one result per
/// frame, uploaded over four frames and shown, the start chunk's collider in place.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class TerrainPassBenchmarks
{
    LevelBuild build = null!;
    RaceTerrainValues values = null!;
    HeadlessGame? game;
    EndlessTerrain? terrain;

    [GlobalSetup]
    public void Setup()
    {
        Resources.contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        build = LevelGenerator.Build(1, null);
        values = RaceTerrainValues.Load();
        foreach (var l in build.textureData!.layers) _ = l.texture;
    }

    [IterationSetup]
    public void NewWorld()
    {
        // The game's own executor: the pass is measured with its jobs on the thread pool.
        game = GameHost.Headless(1f / 60f, rethrow: true, work: new ThreadPoolExecutor());
        new SceneObject("requester").AddComponent<ThreadedDataRequester>();
        new SceneObject("map").AddComponent<MapGenerator>(m =>
        {
            m.seamMode = values.seamMode;
            m.level = build;
        });
        var viewer = new SceneObject("viewer");
        terrain = new SceneObject("terrain").AddComponent<EndlessTerrain>(e =>
        {
            e.detailLevels = values.detailLevels;
            e.meshColliderDst = values.meshColliderDst;
            e.viewer = viewer.transform;
        });
    }

    [IterationCleanup]
    public void Cleanup() => game?.Dispose();

    [Benchmark]
    public int FirstPassAroundTheStart()
    {
        int frames = 0;
        while (true)
        {
            game!.Step(1);
            frames++;
            if (terrain!.passesStarted == 1 && !terrain.updatePassBusy && ThreadedDataRequester.pendingCount == 0
                && terrain.terrainChunksVisible.TrueForAll(c => c.previousLODIndex == c.thisLODIndex)
                && EndlessTerrain.terrainChunkDictionary[System.Numerics.Vector2.Zero].isCorrectColliderSet)
                return frames;
            if (frames > 100_000) throw new InvalidOperationException("the first pass did not settle");
        }
    }
}
