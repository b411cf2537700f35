using System.Numerics;
using Hoverline.data;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.Engine.Rendering;
using Hoverline.game;
using Hoverline.scenes;
using Hoverline.terrain;
using Hoverline.work;
using Hoverline.tools;

namespace Hoverline.rigs;

/// <summary>
/// A headless stand for the hover bike: the real bike over flat, sloped or generated level ground,
/// driven through its input hub, stepped at the game's fixed rates. Tuning runs and tests use it.
/// </summary>
public sealed class BikeRig : IDisposable
{
    public readonly HeadlessGame game;
    public readonly BikeAssembly.Bike bike;
    public readonly BikeData data;
    float tilt;

    /// <summary>The ground is laid first; the bike starts level, heading along +z, its engines <paramref name="clearance"/> over the ground.</summary>
    BikeRig(BikeData data, BikeValues values, Func<float, float, float> groundHeight, float half, float spacing, Vector3 start, float yaw, float clearance, float curveWidth = 0)
    {
        game = GameHost.Headless();
        this.data = data;
        var floor = new SceneObject("Rig Ground") { tag = "Terrain", layer = TerrainChunk.terrainLayer };
        floor.transform.position = new Vector3(-half, 0, -half);
        counter = floor.AddComponent<StepCounter>();
        floor.AddComponent<MeshCollider>(c => c.sharedMesh = Grid((int)MathF.Round(2 * half / spacing), spacing, (x, z) => groundHeight(x - half, z - half)));
        float y = groundHeight(start.X, start.Z) + clearance;
        bike = BikeAssembly.Build(data, values, new Vector3(start.X, y, start.Z), Quat.Euler(0, yaw, 0), curveWidth: curveWidth);
        bike.input.tiltSource = () => tilt;
        // The first frame starts the components; the second runs a physics step with them.
        game.Step(2);
    }

    /// <summary>Flat ground at height 0, or a plane rising <paramref name="slopeDegrees"/> along +x.</summary>
    public static BikeRig Flat(BikeData data, BikeValues values, float slopeDegrees = 0, float half = 6000, float clearance = 0.6f, float yaw = 0, Vector3 start = default, float curveWidth = 0)
    {
        float k = MathF.Tan(slopeDegrees * MathF.PI / 180f);
        return new BikeRig(data, values, (x, _) => k * x, half, half / 8, start, yaw, clearance, curveWidth);
    }

    /// <summary>A square of a level's generated ground around the origin, at the game's vertex spacing.</summary>
    public static BikeRig Level(int level, BikeData data, BikeValues values, float half, Vector3 start, float yaw)
    {
        var build = LevelGenerator.Build(level, null);
        var noise = build.noiseData ?? throw new InvalidOperationException($"level {level} has no noise settings");
        int spacing = Math.Max(1, build.terrainData.metersVertSpacing);
        int n = (int)MathF.Ceiling(2 * half / spacing) + 1;
        var heights = noise.GenerateNoiseMap(n, n, Vector2.Zero, null)!;
        float origin = (n - 1) / 2f;
        // Map index i runs along +x from the west edge, j along −z from the north edge.
        float Height(float x, float z)
        {
            float gi = Math.Clamp(x / spacing + origin, 0, n - 1.001f), gj = Math.Clamp(origin - z / spacing, 0, n - 1.001f);
            int i = (int)gi, j = (int)gj;
            float u = gi - i, v = gj - j;
            return (1 - u) * (1 - v) * heights[i, j] + u * (1 - v) * heights[i + 1, j] + (1 - u) * v * heights[i, j + 1] + u * v * heights[i + 1, j + 1];
        }
        return new BikeRig(data, values, Height, (n - 1) / 2f * spacing, spacing, start, yaw, 0.6f);
    }

    /// <summary>Engines to driving height and the input hub on, as the mount does.</summary>
    public void StartEngines()
    {
        foreach (var h in bike.engines) h.EngineStarted();
        bike.input.enabled = true;
    }

    public void Drive(float thrust, float tiltG = 0, bool strafe = false)
    {
        bike.input.SetThrustInput(thrust);
        bike.input.SetStrafe(strafe);
        tilt = tiltG;
    }

    public float speed => bike.rb.velocity.Length();
    public float forwardSpeed => bike.thrust.localForwardVelocity;
    public Vector3 position => bike.rb.position;

    /// <summary>Mean height of the engine points over the ground below them.</summary>
    public float EngineClearance()
    {
        float sum = 0;
        int n = 0;
        foreach (var h in bike.engines)
        {
            var p = h.transform.position;
            if (Physics.Raycast(p + Vector3.UnitY * 500, -Vector3.UnitY, out var hit, 5000, 1 << TerrainChunk.terrainLayer))
            {
                sum += p.Y - hit.point.Y;
                n++;
            }
        }
        return n == 0 ? float.NaN : sum / n;
    }

    /// <summary>Steps frames until <paramref name="until"/> holds or <paramref name="maxSeconds"/> pass; calls <paramref name="each"/> after every frame.</summary>
    public float Run(float maxSeconds, Func<bool>? until = null, Action<float>? each = null)
    {
        float t = 0;
        while (t < maxSeconds)
        {
            game.Step();
            t += game.frameTime;
            each?.Invoke(t);
            if (until != null && until()) break;
        }
        return t;
    }

    /// <summary>Steps frames until at least one physics step has run.</summary>
    public void StepPhysics()
    {
        long before = stepsRun;
        while (stepsRun == before) game.Step();
    }

    long stepsRun => counter.steps;
    readonly StepCounter counter;

    sealed class StepCounter : Component
    {
        public long steps;
        protected override void OnFixedUpdate() => steps++;
    }

    public bool StepUntil(Func<bool> condition, int maxFrames = 600) => game.StepUntil(condition, maxFrames);

    public void Dispose() => game.Dispose();

    static Mesh Grid(int cells, float spacing, Func<float, float, float> height)
    {
        int n = cells + 1;
        var v = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                v[z * n + x] = new Vector3(x * spacing, height(x * spacing, z * spacing), z * spacing);
        var t = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                t[k++] = a; t[k++] = c; t[k++] = d; t[k++] = a; t[k++] = d; t[k++] = b;
            }
        return new Mesh { vertices = v, triangles = t };
    }
}
