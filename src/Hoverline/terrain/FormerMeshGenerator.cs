/*
 * Turns one height map into a mesh on a scene object and keeps both for further weathering.
 * StartMeshGeneration and Erode each fetch a new map through FreshMap and end in GenerateMesh,
 * which can also be called again for the map at hand. While animateErosion is set, OnUpdate wears
 * the kept map down in place and rebuilds the mesh each frame. The map is laid out for the detail
 * level it was made at, so levelOfDetail must not change between making the map and building its
 * mesh.
 */
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.Engine.Rendering;

namespace Hoverline.terrain;

/// <summary>
/// The whole-map generator: one 241 x 241 map as a single mesh with a collider, which droplet
/// erosion can weather all at once or a little every frame so it can be watched. Tools call it;
/// the race and the menu never do.
/// </summary>
public sealed class FormerMeshGenerator : Component
{
    public const int mapSize = 241;
    /// <summary>Sample step per detail level; every step divides 240.</summary>
    public static readonly int[] lodToIncrement = [1, 2, 4, 6, 8, 10, 12, 15, 16, 20, 24];

    public int levelOfDetail;
    public float scale = 20f;
    public float elevationScale = 10f;
    public Curve meshHeightCurve = Curve.Linear(0f, 0f, 1f, 1f);
    public Material? material;
    public NormalizeMode normalizeMode = NormalizeMode.Local;
    public bool autoUpdate;
    public int numErosionIterations = 50000;
    public bool animateErosion;
    public int iterationsPerFrame = 100;
    public bool showNumIterations;
    public int numAnimatedErosionIterations { get; set; }
    public Vector2 coord;
    public bool isEndless;
    /// <summary>Where the maps come from; the one on this object unless set.</summary>
    public HeightMapGenerator? heightMapGenerator;

    float[]? map;
    Mesh? mesh;
    Erosion? erosion;
    MeshRenderer? meshRenderer;
    MeshFilter? meshFilter;
    EndlessTerrain? endlessTerrain;

    /// <summary>The map as it stands (null before the first generation).</summary>
    public IReadOnlyList<float>? currentMap => map;

    protected override void OnStart()
    {
        erosion = SceneObject.FindComponent<Erosion>();
        endlessTerrain = GetComponent<EndlessTerrain>();
        isEndless = endlessTerrain != null && endlessTerrain.isActiveAndEnabled;
    }

    protected override void OnUpdate()
    {
        if (!animateErosion || map == null) return;
        erosion ??= SceneObject.FindComponent<Erosion>();
        if (erosion == null) return;
        // Passing false lets the random sequence run on; a reset here would send the same droplet
        // down each time.
        for (int i = 0; i < iterationsPerFrame; i++) erosion.Erode(map, mapSize, 1, false);
        numAnimatedErosionIterations += iterationsPerFrame;
        GenerateMesh();
    }

    public SceneObject StartMeshGeneration(Vector2 atCoord)
    {
        coord = atCoord;
        // Dropping the reference makes GenerateMesh create a new mesh, so the one built for an
        // earlier coordinate is not cleared and overwritten.
        mesh = null;
        map = FreshMap();
        return GenerateMesh();
    }

    /// <summary>A fresh map weathered by <see cref="numErosionIterations"/> droplets from the erosion's seed.</summary>
    public SceneObject Erode()
    {
        map = FreshMap();
        erosion = SceneObject.FindComponent<Erosion>() ?? throw new InvalidOperationException("the scene has no erosion to run");
        // Erosion checks for 241 x 241 samples, which only detail level 0 gives; level 1 makes 121
        // x 121 and the call throws. The reset starts the droplets from the seed, so equal maps
        // weather equally.
        erosion.Erode(map, mapSize, numErosionIterations, true);
        return GenerateMesh();
    }

    float[] FreshMap()
    {
        var generator = heightMapGenerator ??= GetComponent<HeightMapGenerator>()
            ?? throw new InvalidOperationException("the mesh generator has no height map generator");
        // The cast relies on GenerateMapData handing out a real array behind its read-only list.
        // Erosion then writes into that same array.
        return (float[])generator.GenerateMapData(mapSize, coord, normalizeMode, levelOfDetail).heightMap;
    }

    public SceneObject GenerateMesh()
    {
        if (map == null) throw new InvalidOperationException("no map has been generated yet");
        SceneObject target;
        if (isEndless)
        {
            target = new SceneObject(FormattableString.Invariant($"Chunk {coord.X},{coord.Y}"));
        }
        else target = SceneObject.Find("Map") ?? new SceneObject("Map");

        // Quads per side: level 0 gives 240, level 1 with step 2 gives 120. A row therefore has a
        // + 1 vertices, which is also the row length of the map.
        int a = 240 / lodToIncrement[levelOfDetail];
        var vertices = new Vector3[mapSize * mapSize];
        var triangles = new int[(mapSize - 1) * (mapSize - 1) * 6];
        int t = 0;
        for (int i = 0; i <= a; i++)
        {
            for (int j = 0; j <= a; j++)
            {
                int k = i * (a + 1) + j;
                float h = map[k];
                // Columns and rows run from -scale to +scale, so a scale of 20 makes a square 40
                // wide around the origin. The height counts twice, directly and through the curve:
                // with the linear curve, 0.5 becomes 0.5 * 10 * 0.5 = 2.5.
                vertices[k] = new Vector3(((j / (float)a) * 2 - 1) * scale, 0, ((i / (float)a) * 2 - 1) * scale)
                    + Vector3.UnitY * (h * elevationScale * meshHeightCurve.Evaluate(h));
                if (i < a && j < a)
                {
                    // Both triangles of the quad wind the same way, with the cross product of
                    // their edges pointing up. For k = 0 and a = 240 they are 241, 242, 0 and 242,
                    // 1, 0. Swapping two corners would turn a face downwards.
                    triangles[t++] = k + a + 1;
                    triangles[t++] = k + a + 2;
                    triangles[t++] = k;
                    triangles[t++] = k + a + 2;
                    triangles[t++] = k + 1;
                    triangles[t++] = k;
                }
            }
        }

        if (mesh != null) mesh.Clear();
        else mesh = new Mesh { name = "Former Map" };
        mesh.vertices = vertices;
        mesh.triangles = triangles;
        mesh.RecalculateNormals();

        // Looking for the holder first lets a repeated build of the same object refresh its
        // components instead of stacking up a second set.
        var holderTransform = target.transform.Find("Mesh Holder");
        SceneObject holder;
        if (holderTransform == null)
        {
            holder = new SceneObject("Mesh Holder", target.transform);
            holder.transform.localPosition = Vector3.Zero;
            holder.transform.localRotation = Quaternion.Identity;
        }
        else holder = holderTransform.gameObject;
        meshFilter = holder.GetComponent<MeshFilter>() ?? holder.AddComponent<MeshFilter>();
        meshRenderer = holder.GetComponent<MeshRenderer>() ?? holder.AddComponent<MeshRenderer>();
        meshFilter.mesh = mesh;
        meshRenderer.material = material;
        material?.SetFloat("_MaxHeight", elevationScale);

        var collider = holder.GetComponent<MeshCollider>() ?? holder.AddComponent<MeshCollider>();
        // The mesh is often the same object with new contents, so it is taken off first to make
        // the next assignment a real change.
        collider.sharedMesh = null;
        collider.sharedMesh = mesh;
        return target;
    }
}
