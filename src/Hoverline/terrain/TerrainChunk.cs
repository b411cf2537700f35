/*
 * Takes one terrain square from noise map to visible mesh, collider and trees. The constructor
 * asks a worker for the height map; its callback stores the map, serves a waiting collider request
 * and then updates the mesh. UpdateLODIndexAndVisibility must have chosen a level, and the chunk
 * must be visible, before UpdateTerrainChunkMesh shows or requests a mesh. Level choice looks at
 * neighbouring chunks through the shared chunk dictionary, so seams depend on their state too.
 * Trees follow their own path: points are sampled once on a worker, then placed and removed in
 * coroutines that placementRun keeps apart.
 */
using System.Collections;
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.Engine.Rendering;
using Hoverline.data;
using Hoverline.work;

namespace Hoverline.terrain;

/// <summary>
/// One square of ground: its object (renderer, mesh filter, mesh collider), its height map and one
/// <see cref="LODMesh"/> per detail level. Maps and meshes come from worker requests.
/// </summary>
public sealed class TerrainChunk
{
    /// <summary>Only layer 13, where terrain chunks lie.</summary>
    public const int layerMask = 8192;
    public const int terrainLayer = 13;

    public readonly SceneObject meshObject;
    public readonly Vector2 coord;
    public readonly Vector2 noiseCenter;
    public readonly Vector2 position;
    /// <summary>The ground square in the x–y plane: centre and size.</summary>
    public readonly (Vector3 center, Vector3 size) bounds;
    public readonly MeshRenderer meshRenderer;
    public readonly MeshFilter meshFilter;
    public readonly MeshCollider meshCollider;
    public readonly Material? material;
    /// <summary>The mesh shown now (the current level's).</summary>
    public Mesh? shownMesh { get; private set; }
    public readonly LODInfo[] detailLevels;
    public readonly LODMesh[] lodMeshes;
    /// <summary>
    /// Meaningful only once mapDataReceived is true; until then it holds the default value.
    /// </summary>
    public MapData mapData;
    public bool mapDataReceived;
    /// <summary>
    /// Level of the mesh last shown, -1 before the first. It moves only when a mesh is shown, so a
    /// difference from thisLODIndex marks a level change still pending, which neighbours also read.
    /// </summary>
    public int previousLODIndex = -1;
    public int thisLODIndex = -1;
    public readonly EndlessTerrain endlessTerrain;
    public readonly MapGenerator mapGenerator;
    /// <summary>
    /// Set when AddCollider came before the map; MapDataReceived clears it and repeats the call.
    /// </summary>
    public bool colliderWaitingForMap;
    public bool isColliderRequested;
    public bool isColliderSet;
    public bool isCorrectColliderSet;
    public bool hasRequestedMapData;
    /// <summary>A map request is out and has not come back yet.</summary>
    public bool mapRequestInFlight;
    public readonly int sizeInMeters;
    public readonly float maxViewDst;
    /// <summary>Number of sampling tries for this chunk's trees (0 or less: none).</summary>
    public readonly int samplingSeed;

    // Tree placement.
    public bool objectsPlaced;
    /// <summary>
    /// True from the moment placement is asked for until removal has finished, so it also covers
    /// sampling still under way and blocks a second start.
    /// </summary>
    public bool objectsPlacedActive;
    public Vector3[] placementPoints = Array.Empty<Vector3>();
    public Vector2 bottomLeft;
    public Vector2 region;
    public readonly List<SceneObject> placedObjects = new();
    int placementRun;

    public TerrainChunk(Vector2 coord, int numVertsPerLine, int sizeInMeters, LODInfo[] detailLevels, Transform folder, Material? material,
        EndlessTerrain endlessTerrain, MapGenerator mapGenerator)
    {
        this.sizeInMeters = sizeInMeters;
        this.detailLevels = detailLevels;
        this.coord = coord;
        this.endlessTerrain = endlessTerrain;
        this.mapGenerator = mapGenerator;
        this.material = material;
        maxViewDst = detailLevels[^1].visibleDstThreshold;
        // Worked example: sampling seed 5 at coordinate (-3, 2) gives 5 + 200 - 3 = 202 tries.
        // Rows far enough below zero make the value negative.
        samplingSeed = PlacementValue(MapGenerator.terrainData!.samplingSeed, (int)coord.X, (int)coord.Y);

        // Sets how far apart neighbouring chunks sample the noise. With 10 vertices per line, the
        // centres lie 11 samples apart in Edge mode and 9 otherwise.
        int samplesPerChunk = mapGenerator.seamMode == SeamMode.Edge ? numVertsPerLine + 1 : numVertsPerLine - 1;
        noiseCenter = coord * samplesPerChunk;
        position = coord * sizeInMeters;
        bounds = (new Vector3(position.X, position.Y, 0), new Vector3(sizeInMeters, sizeInMeters, 0));

        meshObject = new SceneObject($"Terrain Chunk ({(int)coord.X}, {(int)coord.Y})") { tag = "Terrain", layer = terrainLayer };
        meshRenderer = meshObject.AddComponent<MeshRenderer>(r => r.sharedMaterial = material);
        meshFilter = meshObject.AddComponent<MeshFilter>();
        meshCollider = meshObject.AddComponent<MeshCollider>();
        meshObject.transform.SetParent(folder, false);
        // The plane's second coordinate becomes world Z here, while bounds keeps it in Y; don't
        // mix the two when comparing positions.
        meshObject.transform.position = new Vector3(position.X, 0, position.Y);
        SetVisible(false);

        lodMeshes = new LODMesh[detailLevels.Length];
        for (int i = 0; i < detailLevels.Length; i++) lodMeshes[i] = new LODMesh(detailLevels[i].lodIndex, i, this);

        if (!hasRequestedMapData) RequestMapData();
    }

    /// <summary>Base seed + 100 per row + the column's remainder by 100 (sign of the column).</summary>
    public static int PlacementValue(int samplingSeed, int x, int y) => samplingSeed + y * 100 + x % 100;

    /// <summary>Seed of a chunk's own tree scatter: the level's sampling seed mixed with the chunk coordinate.</summary>
    public static int ScatterSeed(int samplingSeed, int x, int y) => unchecked(samplingSeed * 73856093 ^ x * 19349663 ^ y * 83492791);

    /// <summary>
    /// The work function captures local copies, not the chunk, because it runs on a worker. The
    /// result comes back through OnMapDataReceived on the main thread.
    /// </summary>
    void RequestMapData()
    {
        var center = noiseCenter;
        var generator = mapGenerator;
        // Bound here, on the requesting side, so that the job keeps the abort source of the
        // executor it was started from.
        Func<bool> tryTakeAbort = WorkExecutor.current.abort.TryTake;
        ThreadedDataRequester.RequestData(() => generator.GenerateMapData(center, MapGenerator.numVertsPerLine, MapGenerator.numVertsPerLine, true, tryTakeAbort),
            OnMapDataReceived);
        hasRequestedMapData = true;
        mapRequestInFlight = true;
    }

    /// <summary>
    /// The finally block books the time even if handling throws; the requester then logs the
    /// exception.
    /// </summary>
    public void OnMapDataReceived(object? result)
    {
        long t = StreamingClock.Start();
        try
        {
            MapDataReceived(result);
        }
        finally
        {
            StreamingClock.Stop(t);
        }
    }

    void MapDataReceived(object? result)
    {
        // Cleared before the result is checked: after an unusable result, the next
        // UpdateTerrainChunkMesh can ask again.
        mapRequestInFlight = false;
        if (result is not MapData data || data.heightMap == null) return;
        mapData = data;
        mapDataReceived = true;
        if (colliderWaitingForMap)
        {
            colliderWaitingForMap = false;
            AddCollider();
        }
        UpdateTerrainChunkMesh(false);
    }

    /// <summary>Distance estimate from the ring number, not the viewer's exact position.</summary>
    public static float RingDistance(int ringNumber, int sizeInMeters) => MathF.Max(0, ringNumber * sizeInMeters - 0.5f * sizeInMeters);

    /// <summary>The first level whose threshold covers the distance, else the last.</summary>
    public static int LodIndexFor(float dist, LODInfo[] detailLevels)
    {
        // The last level is left out of the loop because it is the fallback. With thresholds 100,
        // 200 and 300, a distance of 100 gives level 0, 150 gives 1 and 900 gives 2.
        for (int i = 0; i < detailLevels.Length - 1; i++)
            if (dist <= detailLevels[i].visibleDstThreshold) return i;
        return detailLevels.Length - 1;
    }

    public void UpdateLODIndexAndVisibility(int ringNumber)
    {
        // For a 100 m chunk, rings 0, 1 and 2 give 0, 50 and 150 m: the near edge of the ring as
        // seen from the middle of the viewer's chunk.
        float dist = RingDistance(ringNumber, sizeInMeters);
        bool visible = dist <= maxViewDst;
        SetVisible(visible);
        // A hidden chunk keeps its old thisLODIndex, and neighbours still in the dictionary go on
        // reading it.
        if (!visible) return;
        thisLODIndex = LodIndexFor(dist, detailLevels);
    }

    /// <summary>
    /// The order fixes the meaning of the four straightened flags: lower Y, higher Y, lower X,
    /// higher X. Code that reads the flags must use the same order.
    /// </summary>
    static readonly Vector2[] sideOffsets = { new(0, -1), new(0, 1), new(-1, 0), new(1, 0) };

    /// <summary>
    /// Shows the current level's mesh or requests it. Pass true when called because a mesh has
    /// arrived: this skips the seam check, which could discard the new mesh, and never starts
    /// another request.
    /// </summary>
    public void UpdateTerrainChunkMesh(bool fromMeshCreated)
    {
        var straightened = new bool[4];
        if (!mapDataReceived)
        {
            // Asking again while the first map is still on its way would only queue the same map twice.
            if (!mapRequestInFlight) RequestMapData();
            return;
        }
        if (!IsVisible() || thisLODIndex < 0) return;
        var current = lodMeshes[thisLODIndex];

        bool rebuild = false;
        if (mapGenerator.seamMode == SeamMode.Adapt && !fromMeshCreated)
        {
            for (int side = 0; side < 4; side++)
            {
                if (!EndlessTerrain.terrainChunkDictionary.TryGetValue(coord + sideOffsets[side], out var neighbour)) continue;
                // A higher index is a later, coarser level, so this chunk's side is straightened
                // to meet it. A rebuild is needed only while the neighbour has yet to show that
                // level.
                if (neighbour.thisLODIndex > thisLODIndex)
                {
                    straightened[side] = true;
                    if (neighbour.previousLODIndex != neighbour.thisLODIndex) rebuild = true;
                }
                else if (neighbour.thisLODIndex == thisLODIndex)
                {
                    // The neighbour was coarser and is now moving to this chunk's level, so a side
                    // straightened for it must be built in full again.
                    if (neighbour.thisLODIndex < neighbour.previousLODIndex) rebuild = true;
                }
            }
            // Forces the request branch below. The mesh filter is left alone, so the old mesh
            // stays on screen until the new one is ready.
            if (rebuild) current.hasMesh = false;
        }

        if (!rebuild && previousLODIndex == thisLODIndex && !fromMeshCreated) return;

        if (current.hasMesh)
        {
            ShowMesh(current.mesh);
            previousLODIndex = thisLODIndex;
        }
        else if (!fromMeshCreated)
        {
            current.RequestMesh(mapData, straightened);
        }
    }

    void ShowMesh(Mesh? mesh)
    {
        shownMesh = mesh;
        meshFilter.sharedMesh = mesh;
    }

    /// <summary>
    /// May be called repeatedly and before the map exists. Without a map it only leaves a note for
    /// MapDataReceived; with one, isColliderRequested lets a single call through.
    /// </summary>
    public void AddCollider()
    {
        if (isCorrectColliderSet) return;
        if (mapDataReceived)
        {
            if (isColliderRequested) return;
            isColliderRequested = true;
            var m = lodMeshes[EndlessTerrain.colliderLODIndex];
            if (m.hasRequestedMesh)
            {
                if (m.hasMesh) m.AssignCollider(m.hasColliderMesh);
                return;
            }
            // Four false flags: the collider's mesh is requested with no side straightened,
            // whatever the neighbours' levels are.
            m.RequestMesh(mapData, new bool[4]);
            return;
        }
        if (!hasRequestedMapData) RequestMapData();
        colliderWaitingForMap = true;
    }

    /// <summary>
    /// The visible list changes only when the active flag does, so repeated calls neither add the
    /// chunk twice nor start tree removal again. The flag must therefore be read before SetActive.
    /// </summary>
    public void SetVisible(bool visible)
    {
        bool active = meshObject.activeSelfFlag;
        if (visible && !active)
        {
            endlessTerrain.terrainChunksVisible.Add(this);
        }
        else if (!visible && active)
        {
            endlessTerrain.RemoveObjectsOverFrames(this);
            endlessTerrain.terrainChunksVisible.Remove(this);
        }
        meshObject.SetActive(visible);
    }

    public bool IsVisible() => meshObject.activeSelfFlag;

    /// <summary>Squared distance from a ground-plane point to this chunk's square.</summary>
    public float SqrDistanceTo(Vector2 p)
    {
        // Inside the square both gaps are 0. For a 100 m chunk at the origin, point (80, 10) gives
        // gaps of 30 and 0, so the result is 900.
        float half = sizeInMeters * 0.5f;
        float dx = MathF.Max(0, MathF.Abs(p.X - position.X) - half);
        float dy = MathF.Max(0, MathF.Abs(p.Y - position.Y) - half);
        return dx * dx + dy * dy;
    }

    // ---- Trees ----

    public void PlaceObjects()
    {
        if (objectsPlacedActive || !endlessTerrain.placeObjects) return;
        int spacing = MapGenerator.terrainData!.metersVertSpacing;
        region = new Vector2(36 * spacing, 36 * spacing);
        // Centres the sampled region on the chunk. A spacing of 2 gives a 72 m square whose corner
        // lies 36 m below the centre on both axes.
        bottomLeft = position - region / 2;
        if (objectsPlaced)
        {
            endlessTerrain.PlaceObjectsOverFrames(this);
        }
        else
        {
            // Sampling grows from the middle of the square: starting next to the viewer would make a
            // chunk's trees depend on where the rider was when the chunk first came near.
            var spawn = region / 2;
            var td = MapGenerator.terrainData;
            // Settings are read here on the calling thread, so the worker gets plain values rather
            // than the chunk.
            float minR = td.treeMinRadius, maxR = td.treeMaxRadius;
            var curve = endlessTerrain.uniformToTreeRadiusIlerp;
            var size = region;
            int tries = samplingSeed;
            int seed = ScatterSeed(td.samplingSeed, (int)coord.X, (int)coord.Y);
            ThreadedDataRequester.RequestData(() => DiscSampling.GeneratePoints(minR, maxR, curve, size, spawn, tries, new Random(seed)), OnDiscSamplingPointsReceived);
        }
        objectsPlacedActive = true;
    }

    public void OnDiscSamplingPointsReceived(object? result)
    {
        // A null or unexpected result counts as an empty scatter. As objectsPlaced is set anyway,
        // the sampling is not repeated.
        placementPoints = result as Vector3[] ?? Array.Empty<Vector3>();
        objectsPlaced = true;
        objectsPlacedActive = true;
        endlessTerrain.PlaceObjectsOverFrames(this);
    }

    internal IEnumerator PlaceObjectsOverFrames()
    {
        // Takes a ticket for this run. Removal or a newer placement raises placementRun, and the
        // check in the loop then ends this one before it touches the list.
        int run = ++placementRun;
        placedObjects.Clear();
        var pool = ObjectPooler.GetInstance()?.GetPool(ObjectPooler.TREE);
        var profile = World.Current.frameProfile;
        int part = profile.Part("treePlacement");
        var course = endlessTerrain.trackPath?.evenlySpacedPoints;
        for (int i = 0; i < placementPoints.Length; i++)
        {
            if (run != placementRun) yield break; // hidden meanwhile: the removal owns the list now
            long t = StreamingClock.Start();
            var p = placementPoints[i];
            var origin = new Vector3(bottomLeft.X + p.X, 1000, bottomLeft.Y + p.Y);
            // The land's trees stand where the scatter puts them, except in the course's lane.
            if (course != null) origin = CourseLane.Clear(origin, course, endlessTerrain.courseLaneHalfWidth, endlessTerrain.courseLaneSpread);
            // The ray starts at height 1000 and reaches down to -500. A point with no ground
            // collider beneath it gets no tree.
            if (pool != null && Physics.Raycast(origin, -Vector3.UnitY, out var hit, 1500, layerMask))
            {
                var tree = pool.GetObject();
                if (tree != null)
                {
                    placedObjects.Add(tree);
                    tree.transform.position = hit.point;
                    tree.SetActive(true);
                }
            }
            profile.AddPart(part, t);
            StreamingClock.Stop(t);
            // Pauses after points 0, 5, 10 and so on, spreading the raycasts over frames.
            if (i % 5 == 0) yield return null;
        }
    }

    internal IEnumerator RemoveObjectsOverFrames()
    {
        placementRun++;
        // Works on a copy and empties the shared list at once, so the trees being hidden no longer
        // depend on it.
        var list = placedObjects.ToArray();
        placedObjects.Clear();
        var profile = World.Current.frameProfile;
        int part = profile.Part("treePlacement");
        for (int i = 0; i < list.Length; i++)
        {
            long t = StreamingClock.Start();
            list[i].SetActive(false);
            profile.AddPart(part, t);
            StreamingClock.Stop(t);
            if (i % 10 == 0) yield return null;
        }
        // Cleared only after the last tree is hidden; until then PlaceObjects returns without
        // doing anything.
        objectsPlacedActive = false;
    }

    /// <summary>
    /// Does the same as the coroutine without pauses. Raising placementRun also stops a placement
    /// that is waiting between frames.
    /// </summary>
    internal void RemoveObjectsAtOnce()
    {
        placementRun++;
        foreach (var o in placedObjects) o.SetActive(false);
        placedObjects.Clear();
        objectsPlacedActive = false;
    }
}
