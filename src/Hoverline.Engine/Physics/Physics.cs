/*
 * Gives static access to the current world's physics: settings and queries are passed on to its
 * PhysicsWorld, and no state is kept here. Queries first turn their trigger option into a plain
 * yes or no through HitTriggers, then use the world's ray, sphere or box search. Some return
 * arrays, while the NonAlloc versions fill the caller's buffer and return a count. Layer pairs are
 * edited directly in the world's ignoreMatrix, and PhysicsWorld reads them back through
 * GetIgnoreLayerCollision when it streams mesh triangles.
 */
using System.Numerics;
using Hoverline.Engine.Core;

namespace Hoverline.Engine.Physics;

/// <summary>
/// The current world's physics settings and scene queries (ray casts, sphere casts, overlaps).
/// Main thread only.
/// </summary>
public static class Physics
{
    /// <summary>
    /// All 32 bits are set in -1, so no layer is masked out.
    /// </summary>
    public const int AllLayers = -1;

    /// <summary>
    /// Looked up at each use, so a change of World.Current takes effect on the next call.
    /// </summary>
    static PhysicsWorld world => World.Current.physics;

    /// <summary>Acceleration of every body that uses gravity.</summary>
    public static Vector3 gravity
    {
        get => world.gravity;
        set => world.gravity = value;
    }

    /// <summary>What <see cref="QueryTriggerInteraction.UseGlobal"/> means.</summary>
    public static bool queriesHitTriggers
    {
        get => world.queriesHitTriggers;
        set => world.queriesHitTriggers = value;
    }

    /// <summary>
    /// The last arm takes UseGlobal and also any undefined value, and reads the world's setting at
    /// the time of the call.
    /// </summary>
    static bool HitTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => queriesHitTriggers,
    };

    // ---- Layer collision matrix ----

    /// <summary>Stops (or restores) contacts and trigger reports between two layers.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        // Both layers are checked before either row is written, so a bad argument leaves the
        // matrix unchanged.
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        var ignoreMatrix = world.ignoreMatrix;
        if (ignore)
        {
            // Row n is a bit mask of the layers that n ignores. Both rows are written so that the
            // order of a pair does not matter: layers 3 and 5 set bit 5 (32) in row 3 and bit 3
            // (8) in row 5.
            ignoreMatrix[layer1] |= 1u << layer2;
            ignoreMatrix[layer2] |= 1u << layer1;
        }
        else
        {
            ignoreMatrix[layer1] &= ~(1u << layer2);
            ignoreMatrix[layer2] &= ~(1u << layer1);
        }
    }

    /// <summary>
    /// Returns false for a layer outside 0..31 instead of throwing. The range test must come first:
    /// it guards the array index, and C# would wrap the shift count, so that 33 acted as 1.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
        => (uint)layer1 < 32 && (uint)layer2 < 32 && (world.ignoreMatrix[layer1] & (1u << layer2)) != 0;

    static void CheckLayer(int layer, string name)
    {
        // The cast turns a negative layer into a huge number, -1 becoming 4294967295, so one
        // comparison covers both ends.
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(name, layer, "layer must be 0..31");
    }

    /// <summary>Applies transform moves made since the last step to the simulation now.</summary>
    public static void SyncTransforms() => world.SyncTransforms();

    // ---- Ray casts ----

    /// <summary>Nearest hit along the ray within <paramref name="maxDistance"/>; the direction need not be unit length.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => world.Raycast(origin, direction, maxDistance, layerMask, HitTriggers(queryTriggerInteraction), out hitInfo);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => world.Raycast(origin, direction, maxDistance, layerMask, HitTriggers(queryTriggerInteraction), out _);

    /// <summary>Every collider along the ray (one hit each), nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = world.RaycastAll(origin, direction, maxDistance, layerMask, HitTriggers(queryTriggerInteraction));
        return list.ToArray();
    }

    /// <summary>Like <see cref="RaycastAll"/> into a caller's buffer; returns how many were written (nearest first).</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var list = world.RaycastAll(origin, direction, maxDistance, layerMask, HitTriggers(queryTriggerInteraction));
        // When more is hit than fits, the front of the sorted list is kept, which means the
        // nearest hits. Slots past n keep their old contents.
        int n = Math.Min(list.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = list[i];
        return n;
    }

    /// <summary>Sweeps a sphere along the ray; the hit is the first surface the sphere touches.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => world.SphereCast(origin, radius, direction, maxDistance, layerMask, HitTriggers(queryTriggerInteraction), out hitInfo);

    // ---- Overlaps ----

    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => world.OverlapSphere(position, radius, layerMask, HitTriggers(queryTriggerInteraction)).ToArray();

    /// <summary>Fills <paramref name="results"/> with colliders touching the sphere; returns how many were written.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return Copy(world.OverlapSphere(position, radius, layerMask, HitTriggers(queryTriggerInteraction)), results);
    }

    /// <summary>
    /// Runs the same world query as OverlapSphere and looks only at the count, so it saves the
    /// array copy but not the search.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => world.OverlapSphere(position, radius, layerMask, HitTriggers(queryTriggerInteraction)).Count > 0;

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => world.OverlapBox(center, halfExtents, orientation, layerMask, HitTriggers(queryTriggerInteraction)).ToArray();

    /// <summary>
    /// Uses an unrotated box, all layers and the world's trigger setting.
    /// </summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents)
        => OverlapBox(center, halfExtents, Quaternion.Identity);

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return Copy(world.OverlapBox(center, halfExtents, orientation, layerMask, HitTriggers(queryTriggerInteraction)), results);
    }

    /// <summary>
    /// Returns the number written, not the number found: 10 colliders and 4 slots give 4, so a full
    /// buffer may mean that some were left out. Slots past the count are not cleared, and a
    /// zero-length buffer gives 0.
    /// </summary>
    static int Copy(List<Collider> found, Collider[] results)
    {
        int n = Math.Min(found.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = found[i];
        return n;
    }
}
