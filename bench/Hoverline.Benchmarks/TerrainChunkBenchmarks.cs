/*
 * Measures height map generation and meshing for one chunk, apart and together, for two seam
 * modes. Setup builds the level, opens a headless world, adds the generator to it and keeps one
 * height map, which the mesh-only benchmark reuses; Cleanup disposes the world.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;
using Hoverline.data;
using Hoverline.game;
using Hoverline.terrain;
using Hoverline.work;

namespace Hoverline.Benchmarks;

/// <summary>One chunk's worker work at level 1: its height map, then its mesh at each detail level.</summary>
[MemoryDiagnoser]
public class TerrainChunkBenchmarks
{
    HeadlessGame game = null!;
    MapGenerator mapGenerator = null!;
    float[,] map = null!;
    static readonly bool[] noSides = new bool[4];

    [Params(SeamMode.Edge, SeamMode.Adapt)]
    public SeamMode seam;

    [GlobalSetup]
    public void Setup()
    {
        // Must come before the level build, which loads its data from this content folder.
        Resources.contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        var build = LevelGenerator.Build(1, null);
        game = GameHost.Headless();
        mapGenerator = new SceneObject("map").AddComponent<MapGenerator>(m =>
        {
            m.seamMode = seam;
            m.level = build;
        });
        // Made here so that ThreeLevelMeshes times meshing alone.
        map = HeightMap().heightMap;
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    [Benchmark]
    public MapData HeightMap() => mapGenerator.GenerateMapData(new Vector2(38, -76), 37, 37, true);

    [Benchmark]
    public int ThreeLevelMeshes()
    {
        // Returning the vertex total gives the benchmark a result that depends on all three
        // meshes, so none is dead work.
        int n = 0;
        for (int lod = 0; lod < 3; lod++)
            n += MeshGenerator.GenerateTerrainMesh(map, 100, lod, Math.Min(lod + 1, 2), noSides, seam, lod == 0).vertices.Length;
        return n;
    }

    [Benchmark]
    public int HeightMapAndThreeLevelMeshes()
    {
        // A fresh map per call, unlike the stored one, so the figure covers both steps.
        var m = HeightMap().heightMap;
        int n = 0;
        for (int lod = 0; lod < 3; lod++)
            n += MeshGenerator.GenerateTerrainMesh(m, 100, lod, Math.Min(lod + 1, 2), noSides, seam, lod == 0).vertices.Length;
        return n;
    }
}
