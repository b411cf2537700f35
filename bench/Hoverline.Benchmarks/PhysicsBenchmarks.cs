using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;

namespace Hoverline.Benchmarks;

/// <summary>
/// 100 physics steps of 100 bodies (boxes, spheres, capsules) over ten 2 600-triangle chunks, with
/// every tenth body on continuous detection (as bikes are) or all of them.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    [Params(false, true)]
    public bool AllContinuous;

    HeadlessGame game = null!;
    Rigidbody[] bodies = null!;
    Vector3[] starts = null!;

    [GlobalSetup]
    public void Setup()
    {
        game = new HeadlessGame(0.02f, rethrow: false);
        PhysicsScene.Chunks();
        bodies = new Rigidbody[100];
        starts = new Vector3[100];
        for (int i = 0; i < 100; i++)
        {
            var o = new SceneObject("body" + i);
            float x = 10 + (i % 20) * 24f, z = 10 + (i / 20) * 40f;
            starts[i] = new Vector3(x, PhysicsScene.Height(x, z) + 3f + (i % 3), z);
            o.transform.position = starts[i];
            switch (i % 3)
            {
                case 0: o.AddComponent<BoxCollider>(c => c.size = new Vector3(1.5f, 0.8f, 3f)); break;
                case 1: o.AddComponent<SphereCollider>(c => c.radius = 0.6f); break;
                default: o.AddComponent<CapsuleCollider>(c => { c.radius = 0.4f; c.height = 2f; c.direction = 2; }); break;
            }
            bool continuous = AllContinuous || i % 10 == 0;
            bodies[i] = o.AddComponent<Rigidbody>(r =>
            {
                r.mass = 200;
                r.collisionDetectionMode = continuous ? CollisionDetectionMode.Continuous : CollisionDetectionMode.Discrete;
            });
        }
        game.Step(1);
    }

    [IterationSetup]
    public void Reset()
    {
        // Every iteration starts from the drop, so bodies fall, hit, slide and settle rather than sleep.
        for (int i = 0; i < bodies.Length; i++)
        {
            bodies[i].position = starts[i];
            bodies[i].rotation = Quaternion.Identity;
            bodies[i].velocity = new Vector3(3, 0, 5);
            bodies[i].angularVelocity = Vector3.Zero;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    [Benchmark]
    public void Hundred_steps_of_100_bodies_over_10_meshes()
    {
        var physics = game.world.physics;
        for (int i = 0; i < 100; i++)
        {
            // The hover engines' work: four pushes at the corners every step.
            for (int b = 0; b < bodies.Length; b++) bodies[b].AddForceAtPosition(new Vector3(0, 400, 0), bodies[b].transform.TransformPoint(new Vector3(0.5f, 0, 1)));
            physics.Step(0.02f);
        }
    }
}
