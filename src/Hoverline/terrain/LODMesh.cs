/*
 * Builds the mesh of one chunk detail level and hands it to the renderer and collider. RequestMesh
 * queues the build on ThreadedDataRequester, OnMeshDataReceived passes the result to
 * EndlessTerrain for upload over several frames, and that upload ends by calling OnMeshCreated,
 * which stores the mesh and refreshes the chunk. The level at index 0 also feeds the chunk's
 * collider, and the first collider of chunk (0, 0) releases the objects waiting for ground.
 */
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.Engine.Rendering;
using Hoverline.data;

namespace Hoverline.terrain;

/// <summary>The mesh of one chunk at one detail level, requested once and kept.</summary>
public sealed class LODMesh
{
    /// <summary>The bike's pose on the ground at the start (the restart puts it back there).</summary>
    public static Vector3 startPosBikePosition { get => TerrainRun.Current.startPosBikePosition; set => TerrainRun.Current.startPosBikePosition = value; }
    public static Quaternion startPosBikeRotation { get => TerrainRun.Current.startPosBikeRotation; set => TerrainRun.Current.startPosBikeRotation = value; }

    public Mesh? mesh;
    public bool hasMesh;
    public bool hasColliderMesh;
    public bool hasRequestedMesh;
    /// <summary>
    /// The level handed to the mesh generator, whereas index is this object's slot in the chunk's
    /// lodMeshes.
    /// </summary>
    public readonly int lod;
    public readonly int index;
    public readonly TerrainChunk terrainChunk;
    public SceneObject? player;

    public LODMesh(int lod, int index, TerrainChunk terrainChunk)
    {
        this.lod = lod;
        this.index = index;
        this.terrainChunk = terrainChunk;
    }

    /// <summary>
    /// Edge flags of the latest request, held until its upload has finished, not just its build;
    /// null when nothing is awaited.
    /// </summary>
    bool[]? flagsInFlight;

    public void RequestMesh(MapData mapData, bool[] straightened)
    {
        // The same mesh is already being built: a second copy would only cost a worker and an upload.
        if (flagsInFlight != null && flagsInFlight.AsSpan().SequenceEqual(straightened)) return;
        hasRequestedMesh = true;
        // The clamp below keeps the coarsest level in range: with three levels, lod 1 reads
        // levels[2], and lod 2 reads levels[2] again instead of levels[3].
        var levels = terrainChunk.detailLevels;
        // lod + 1 is read as a position in the detail levels, as the coarser neighbour's level.
        int lodNext = levels[Math.Min(lod + 1, levels.Length - 1)].lodIndex;
        bool colliderCompatibility = index == 0 && !straightened[0] && !straightened[1] && !straightened[2] && !straightened[3];
        var heightMap = mapData.heightMap;
        int spacing = MapGenerator.terrainData!.metersVertSpacing;
        var seamMode = terrainChunk.mapGenerator.seamMode;
        // The worker reads the flags later, and the duplicate check compares against them, so both
        // need a copy the caller cannot change.
        var flags = (bool[])straightened.Clone();
        flagsInFlight = flags;
        int level = lod;
        ThreadedDataRequester.RequestData(
            () => MeshGenerator.GenerateTerrainMesh(heightMap, spacing, level, lodNext, flags, seamMode, colliderCompatibility),
            OnMeshDataReceived);
    }

    public void OnMeshDataReceived(object? result)
    {
        if (result is not MeshData meshData)
        {
            // Without this reset, a repeat request with the same flags would be taken for a
            // running build and dropped.
            flagsInFlight = null;
            return;
        }
        long t = StreamingClock.Start();
        terrainChunk.endlessTerrain.UploadMeshOverFrames(meshData, terrainChunk, index);
        StreamingClock.Stop(t);
    }

    public void OnMeshCreated(Mesh newMesh, bool colliderCompatibility)
    {
        flagsInFlight = null;
        hasMesh = true;
        mesh = newMesh;
        hasColliderMesh = colliderCompatibility;
        if (index == 0 && terrainChunk.isColliderRequested) AssignCollider(colliderCompatibility);
        terrainChunk.UpdateTerrainChunkMesh(true);
    }

    public void AssignCollider(bool colliderCompatibility)
    {
        // Once a collider-compatible mesh is in place, nothing replaces it.
        if (mesh == null || terrainChunk.isCorrectColliderSet) return;
        // The first mesh is taken whatever its edges, so there is ground early; after that only
        // one built with no side straightened may replace it.
        if (!terrainChunk.isColliderSet || colliderCompatibility)
        {
            terrainChunk.meshCollider.sharedMesh = mesh;
            terrainChunk.isColliderSet = true;
            if (colliderCompatibility) terrainChunk.isCorrectColliderSet = true;
        }
        ReleaseWaitingObjects();
    }

    /// <summary>Once per scene, when the start chunk gets ground: drop the waiting objects onto it.</summary>
    void ReleaseWaitingObjects()
    {
        var et = terrainChunk.endlessTerrain;
        if (et.waitedForTerrainObjectsReleased || terrainChunk.coord != Vector2.Zero) return;
        et.waitedForTerrainObjectsReleased = true;
        var points = et.trackPath?.evenlySpacedPoints;
        foreach (var obj in et.waitForTerrainObjects)
        {
            if (obj == null) continue;
            var body = obj.GetComponent<Rigidbody>();
            if (body != null) body.isKinematic = false;
            var p = obj.transform.position;
            // From height 2000 a ray of 3000 reaches down to -1000; it can hit this chunk because
            // the collider was assigned just before.
            if (!Physics.Raycast(new Vector3(p.X, 2000, p.Z), -Vector3.UnitY, out var hit, 3000, TerrainChunk.layerMask)) continue;
            obj.transform.position = hit.point;
            Vector2 target = points != null && points.Length > 10 ? new Vector2(points[10].X, points[10].Z) : new Vector2(p.X, p.Z + 1000);
            if (obj.CompareTag("Player"))
            {
                // Later objects are placed relative to this one, so the player must precede them
                // in the list.
                player = obj;
                obj.transform.position += Vector3.UnitY * (et.playerParkHeight + 0.5f);
            }
            else if (player != null)
            {
                var pt = player.transform;
                // Beside the bike's seat, clear of its engine pods, facing the way the bike points.
                obj.transform.position = new Vector3(pt.position.X, hit.point.Y + 10, pt.position.Z) - pt.forward * 0.3f + pt.right * 2.6f;
                // The same sideways offset as the position above makes the object's heading
                // parallel to the bike's.
                var ahead = pt.position + pt.forward * 40f + pt.right * 2.6f;
                target = new Vector2(ahead.X, ahead.Z);
            }
            obj.SetActive(true);
            // Aiming at the object's own height turns it about the vertical only, without pitch.
            obj.transform.LookAt(new Vector3(target.X, obj.transform.position.Y, target.Y));
            if (obj.CompareTag("Player"))
            {
                Log.Info("Saving player bike pos " + Fmt(obj.transform.position));
                // Saved after LookAt, so the stored rotation includes the start heading.
                startPosBikePosition = obj.transform.position;
                startPosBikeRotation = obj.transform.rotation;
            }
        }
    }

    static string Fmt(Vector3 v) => FormattableString.Invariant($"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");
}
