/*
 * Measures ray casts against ten terrain chunks and the cost of giving a collider another mesh.
 * Setup adds drones and trigger boxes, draws the ray origins from a fixed seed so that runs
 * compare, and steps twice before measuring. The swap benchmark alters the first chunk for good,
 * while the casts only read the scene.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.Engine.Rendering;

namespace Hoverline.Benchmarks;

/// <summary>Terrain ray casts (layer 13, as the hover engines cast them) and chunk collider swaps.</summary>
[MemoryDiagnoser]
public class RaycastBenchmarks
{
    HeadlessGame game = null!;
    Vector3[] origins = null!;
    MeshCollider[] chunks = null!;
    Mesh[] swaps = null!;
    int swapIndex;

    [GlobalSetup]
    public void Setup()
    {
        game = new HeadlessGame(0.02f, rethrow: false);
        chunks = PhysicsScene.Chunks();
        // A few bodies and triggers around, as in a race.
        for (int i = 0; i < 20; i++)
        {
            var o = new SceneObject("drone" + i);
            o.transform.position = new Vector3(20 + i * 25, 15, 60);
            o.AddComponent<SphereCollider>();
            o.AddComponent<Rigidbody>(r => r.useGravity = false);
            var m = new SceneObject("marker" + i);
            m.transform.position = new Vector3(20 + i * 25, 5, 100);
            m.AddComponent<BoxCollider>(c => { c.isTrigger = true; c.size = new Vector3(10); });
        }
        var rnd = new Random(3);
        origins = new Vector3[100_000];
        // Origins spread over the whole 540 by 216 terrain at height 25. The surface stays between
        // -4 and 14.8, so a 40-unit ray straight down reaches past it.
        for (int i = 0; i < origins.Length; i++)
            origins[i] = new Vector3((float)rnd.NextDouble() * 5 * PhysicsScene.ChunkSize, 25f, (float)rnd.NextDouble() * 2 * PhysicsScene.ChunkSize);
        swaps = new[] { PhysicsScene.ChunkMesh(0, 0, 0.5f), PhysicsScene.ChunkMesh(0, 0, 0f) };
        game.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    [Benchmark]
    public int Hundred_thousand_terrain_ray_casts()
    {
        int hits = 0;
        var down = -Vector3.UnitY;
        // The mask 8192 is 1 << 13, the terrain's layer, which leaves out the drones and markers
        // on other layers.
        for (int i = 0; i < origins.Length; i++)
            if (Physics.Raycast(origins[i], down, out var hit, 40f, 8192) && hit.distance > 0) hits++;
        return hits;
    }

    [Benchmark]
    public void Swap_a_chunk_collider_mesh()
    {
        chunks[0].sharedMesh = swaps[swapIndex];
        // Flips between 0 and 1, so each call assigns a different mesh from the one before.
        swapIndex ^= 1;
    }
}
