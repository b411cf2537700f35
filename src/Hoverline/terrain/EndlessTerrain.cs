using System.Collections;
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.data;

namespace Hoverline.terrain;

/// <summary>
/// Keeps the ground around the moving viewer: chunks in rings around the viewer's chunk, detail by
/// ring, colliders and trees next to it. Chunks out of range are hidden, never destroyed. Work is
/// spread over frames: one ring cell's mesh per frame, one mesh array upload per frame.
/// </summary>
public sealed class EndlessTerrain : Component
{
    public const float viewerMoveThresholdForChunkUpdate = 500f;
    public const float sqrViewerMoveThresholdForChunkUpdate = viewerMoveThresholdForChunkUpdate * viewerMoveThresholdForChunkUpdate;
    public const int colliderLODIndex = 0;

    /// <summary>Step of the coarsest detail level; the margin of every chunk height map.</summary>
    public static int maxLODIncrement { get => TerrainRun.Current.maxLODIncrement; set => TerrainRun.Current.maxLODIncrement = value; }
    public static float maxViewDst { get => TerrainRun.Current.maxViewDst; set => TerrainRun.Current.maxViewDst = value; }
    public static Vector2 viewerPosition { get => TerrainRun.Current.viewerPosition; set => TerrainRun.Current.viewerPosition = value; }
    public static Vector2 viewerPositionLast { get => TerrainRun.Current.viewerPositionLast; set => TerrainRun.Current.viewerPositionLast = value; }
    public static MapGenerator? mapGenerator { get => TerrainRun.Current.mapGenerator; set => TerrainRun.Current.mapGenerator = value; }
    /// <summary>Every chunk of this scene by coordinate.</summary>
    public static Dictionary<Vector2, TerrainChunk> terrainChunkDictionary => TerrainRun.Current.terrainChunkDictionary;

    // Scene values.
    public bool placeObjects;
    public LODInfo[] detailLevels = Array.Empty<LODInfo>();
    public float meshColliderDst;
    public Transform? viewer;
    public Material? mapMaterial;
    public Curve uniformToTreeRadiusIlerp = Curve.Linear(0, 0, 1, 1);
    /// <summary>Held inactive until the ground under the start exists; the "Player" object first.</summary>
    public SceneObject[] waitForTerrainObjects = Array.Empty<SceneObject>();
    public bool waitedForTerrainObjectsReleased;
    /// <summary>The race path; its evenly spaced points give the start heading.</summary>
    public PathClass? trackPath;
    /// <summary>Half width, metres, of the lane along the race path that the chunks' trees are moved out of.</summary>
    public float courseLaneHalfWidth;
    /// <summary>Metres beyond the lane its trees are spread over (the rest of the course's half width).</summary>
    public float courseLaneSpread;
    /// <summary>Hover height of the parked bike (from its bike data), added when it is dropped on the ground.</summary>
    public float playerParkHeight;

    public int chunkSizeInMeters;
    public int chunksVisibleInViewDst;
    public readonly List<TerrainChunk> terrainChunksVisible = new();
    public readonly List<TerrainChunk> terrainChunksAlreadyUpdated = new();
    readonly HashSet<TerrainChunk> updatedThisPass = new();
    public bool updatePassBusy;

    /// <summary>Chunks created in this scene, and passes started (for the run report and tests).</summary>
    public int chunksCreated { get; private set; }
    public int passesStarted { get; private set; }
    /// <summary>Longest first frame of a pass (creating chunks, setting levels), milliseconds.</summary>
    public double passFirstFrameMsMax { get; private set; }

    protected override void OnCreate()
    {
        StreamingClock.Reset();
        terrainChunkDictionary.Clear();
        mapGenerator = FindComponent<MapGenerator>(true);
        if (detailLevels.Length == 0) throw new InvalidOperationException("endless terrain needs at least one detail level");
        maxLODIncrement = MapGenerator.lodIndexToIncrement[detailLevels[^1].lodIndex];
    }

    static T? FindComponent<T>(bool includeInactive) where T : class => SceneObject.FindComponent<T>(includeInactive);

    protected override void OnStart()
    {
        maxViewDst = detailLevels[^1].visibleDstThreshold;
        chunkSizeInMeters = ChunkSize(mapGenerator!.seamMode, MapGenerator.terrainData!.metersVertSpacing);
        chunksVisibleInViewDst = Mathf.RoundToInt(maxViewDst / chunkSizeInMeters);
        viewerPosition = ViewerXZ();
        UpdateVisibleChunks();
        viewerPositionLast = viewerPosition;
        ColliderUpdate(viewerPosition);
    }

    /// <summary>Chunk side in metres: 36 sample spacings, 38 with full-detail edge rings.</summary>
    public static int ChunkSize(SeamMode seamMode, int metersVertSpacing)
        => (seamMode == SeamMode.Edge ? 38 : 36) * metersVertSpacing;

    Vector2 ViewerXZ()
    {
        var p = viewer != null ? viewer.position : Vector3.Zero;
        return new Vector2(p.X, p.Z);
    }

    protected override void OnUpdate()
    {
        viewerPosition = ViewerXZ();
        if (Vector2.DistanceSquared(viewerPositionLast, viewerPosition) > sqrViewerMoveThresholdForChunkUpdate && !updatePassBusy)
        {
            UpdateVisibleChunks();
            viewerPositionLast = viewerPosition;
            ColliderUpdate(viewerPosition);
        }
    }

    public void UpdateVisibleChunks()
    {
        if (updatePassBusy) return;
        StartRoutine(UpdatePass());
    }

    IEnumerator UpdatePass()
    {
        updatePassBusy = true;
        long t0 = StreamingClock.Start();
        passesStarted++;
        var current = ChunkCoordOf(viewerPosition);
        terrainChunksAlreadyUpdated.Clear();
        updatedThisPass.Clear();

        // First frame: every chunk in range exists and knows its level and visibility.
        for (int r = 0; r <= chunksVisibleInViewDst; r++)
        {
            for (int dy = -r; dy <= r; dy++)
            {
                for (int dx = -r; dx <= r; dx++)
                {
                    if (Math.Abs(dx) < r && Math.Abs(dy) < r) continue;
                    var coord = current + new Vector2(dx, dy);
                    if (!terrainChunkDictionary.TryGetValue(coord, out var chunk))
                    {
                        chunk = new TerrainChunk(coord, MapGenerator.numVertsPerLine, chunkSizeInMeters, detailLevels, transform, mapMaterial, this, mapGenerator!);
                        terrainChunkDictionary.Add(coord, chunk);
                        chunksCreated++;
                        RunStats.Set("chunksCreated", chunksCreated);
                        if (r == 0) chunk.AddCollider();
                    }
                    chunk.UpdateLODIndexAndVisibility(r);
                    terrainChunksAlreadyUpdated.Add(chunk);
                    updatedThisPass.Add(chunk);
                }
            }
        }

        passFirstFrameMsMax = Math.Max(passFirstFrameMsMax, System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        RunStats.Set("passFirstFrameMsMax", Math.Round(passFirstFrameMsMax, 2));
        StreamingClock.Stop(t0);
        // Then one cell's mesh per frame, nearest rings first.
        for (int i = 0; i < terrainChunksAlreadyUpdated.Count; i++)
        {
            long t = StreamingClock.Start();
            terrainChunksAlreadyUpdated[i].UpdateTerrainChunkMesh(false);
            StreamingClock.Stop(t);
            yield return null;
        }

        for (int i = terrainChunksVisible.Count - 1; i >= 0; i--)
        {
            if (i >= terrainChunksVisible.Count) continue;
            var chunk = terrainChunksVisible[i];
            if (!updatedThisPass.Contains(chunk)) chunk.SetVisible(false);
        }
        updatePassBusy = false;
    }

    /// <summary>The chunk coordinate holding a ground-plane position (halves to even).</summary>
    public Vector2 ChunkCoordOf(Vector2 p)
        => new(Mathf.RoundToInt(p.X / chunkSizeInMeters), Mathf.RoundToInt(p.Y / chunkSizeInMeters));

    static readonly Vector2[] neighbourOffsets =
    {
        new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1),
    };

    /// <summary>Colliders for the neighbours within <see cref="meshColliderDst"/>; trees on those that already have one.</summary>
    public void ColliderUpdate(Vector2 p)
    {
        var current = ChunkCoordOf(p);
        float max2 = meshColliderDst * meshColliderDst;
        foreach (var offset in neighbourOffsets)
        {
            if (!terrainChunkDictionary.TryGetValue(current + offset, out var chunk)) continue;
            if (chunk.SqrDistanceTo(p) > max2) continue;
            if (!chunk.isColliderRequested) chunk.AddCollider();
            else if (!chunk.objectsPlacedActive) chunk.PlaceObjects();
        }
    }

    /// <summary>Copies a finished mesh into an engine mesh, one array per frame.</summary>
    public void UploadMeshOverFrames(MeshData meshData, TerrainChunk chunk, int lodIndex)
        => StartRoutine(UploadMesh(meshData, chunk, lodIndex));

    static IEnumerator UploadMesh(MeshData meshData, TerrainChunk chunk, int lodIndex)
    {
        long t = StreamingClock.Start();
        var mesh = new Mesh { name = chunk.meshObject.name + " lod " + lodIndex };
        mesh.vertices = meshData.verticesList.ToArray();
        StreamingClock.Stop(t);
        yield return null;
        t = StreamingClock.Start();
        mesh.uv = meshData.uvs;
        StreamingClock.Stop(t);
        yield return null;
        t = StreamingClock.Start();
        mesh.triangles = meshData.triangles;
        StreamingClock.Stop(t);
        yield return null;
        t = StreamingClock.Start();
        mesh.normals = meshData.bakedNormals;
        chunk.lodMeshes[lodIndex].OnMeshCreated(mesh, meshData.isColliderMesh);
        StreamingClock.Stop(t);
    }

    /// <summary>Drops pooled trees onto the ground of a chunk, five per frame.</summary>
    internal void PlaceObjectsOverFrames(TerrainChunk chunk) => StartRoutine(chunk.PlaceObjectsOverFrames());

    internal void RemoveObjectsOverFrames(TerrainChunk chunk)
    {
        if (isActiveAndEnabled) StartRoutine(chunk.RemoveObjectsOverFrames());
        else chunk.RemoveObjectsAtOnce();
    }

    protected override void OnDestroy()
    {
        terrainChunkDictionary.Clear();
        if (mapGenerator != null && mapGenerator.IsDestroyed) mapGenerator = null;
    }
}
