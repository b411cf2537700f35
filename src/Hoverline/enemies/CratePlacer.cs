using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.data;
using Hoverline.route;
using Hoverline.terrain;

namespace Hoverline.enemies;

/// <summary>
/// Lays the course's crates once the track has laid its scenery: stacks of village goods between the
/// houses of every village, and crates at the sidelines of long straights, where the rider has time
/// to aim and nothing else asks for attention. Seeded from the mission, so a level always has the
/// same crates; every crate stands where nothing else does.
/// </summary>
public sealed class CratePlacer : Component
{
    /// <summary>Spaced points of nearly constant heading that make a long straight (about a kilometre).</summary>
    public const int straightPoints = 10;
    /// <summary>Largest heading change, degrees, between neighbouring stretches of a straight.</summary>
    public const float straightDegrees = 4f;
    /// <summary>Stacks laid in each village, and along a straight per kilometre.</summary>
    public const int stacksPerVillage = 3, stacksPerStraightKm = 2;

    /// <summary>True once the track has laid its scenery (its villages are known then).</summary>
    public Func<bool>? courseLaid;
    /// <summary>The course's evenly spaced points, its half width, the spaced-point indices of its villages, its heights.</summary>
    public Func<Vector3[]?>? points;
    public Func<float>? halfWidth;
    public Func<IReadOnlyList<int>>? villages;
    public Func<GridHeights?>? heights;
    /// <summary>Half extents of one crate's box (the overlap test before a crate is stood anywhere).</summary>
    public Vector3 crateHalfExtents = new(1.2f, 1.2f, 1.2f);
    public float crateSize = 2.4f;
    public int cratesPlaced;
    public readonly List<Vector3> stacks = new();
    bool placed;

    protected override void OnUpdate()
    {
        if (placed || courseLaid == null || !courseLaid()) return;
        placed = true;
        Place();
    }

    void Place()
    {
        var mission = MapGenerator.missionData;
        var pool = ObjectPooler.GetInstance()?.GetPool(ObjectPooler.CRATE_WHOLE);
        var P = points?.Invoke();
        var grid = heights?.Invoke();
        if (mission == null || pool == null || P == null || P.Length < 3 || grid == null) return;
        // A generator of its own: the track's draws stay as they are.
        var rng = new Random(unchecked(mission.angleSeed * 7919 + 17));
        float half = halfWidth?.Invoke() ?? 0;

        foreach (int i in villages?.Invoke() ?? Array.Empty<int>())
        {
            if (i < 1 || i >= P.Length) continue;
            var dir = Direction(P, i);
            var ortho = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
            for (int k = 0; k < stacksPerVillage; k++)
            {
                // Along the village street, off the racing line, either side.
                float along = (k + 0.5f) / stacksPerVillage * mission.sizeVillages;
                float side = (rng.Next(0, 2) * 2 - 1) * half * (0.35f + rng.Next(0, 40) / 100f);
                Stack(pool, grid, P[i - 1] + dir * along + ortho * side, rng);
            }
        }

        // Long straights: runs of points whose heading barely changes.
        float spacing = PathPlacer.spacing;
        int runStart = 1;
        for (int i = 2; i <= P.Length - 2; i++)
        {
            bool straight = Turn(P, i) < straightDegrees;
            if (straight && i < P.Length - 2) continue;
            int length = i - runStart;
            if (length >= straightPoints)
            {
                int stacksHere = Math.Max(1, (int)(length * spacing / 1000f * stacksPerStraightKm));
                for (int k = 0; k < stacksHere; k++)
                {
                    int at = runStart + 1 + (int)((k + 0.5f) / stacksHere * (length - 2));
                    var dir = Direction(P, at);
                    var ortho = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
                    float side = (rng.Next(0, 2) * 2 - 1) * (half - 6f);
                    Stack(pool, grid, P[at] + dir * rng.Next(0, (int)spacing) + ortho * side, rng);
                }
            }
            runStart = i;
        }
        Log.Info($"Crates placed: {cratesPlaced} in {stacks.Count} stacks");
    }

    static Vector3 Direction(Vector3[] P, int i)
    {
        var d = P[Math.Min(i, P.Length - 1)] - P[i - 1];
        d.Y = 0;
        return d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    /// <summary>Heading change, degrees, from the stretch before point i to the stretch after it.</summary>
    static float Turn(Vector3[] P, int i)
    {
        var a = Direction(P, i);
        var b = Direction(P, i + 1);
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1, 1)) * 180f / MathF.PI;
    }

    /// <summary>One to three crates side by side, the middle one sometimes with another on top.</summary>
    void Stack(ObjectPool pool, GridHeights grid, Vector3 at, Random rng)
    {
        int count = rng.Next(1, 4);
        float yaw = rng.Next(0, 360);
        var rot = Quat.Euler(0, yaw, 0);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        bool onTop = count > 1 && rng.Next(0, 2) == 1;
        bool any = false;
        for (int k = 0; k < count + (onTop ? 1 : 0); k++)
        {
            bool top = k == count;
            var q = at + right * ((top ? (count - 1) / 2f : k) - (count - 1) / 2f) * (crateSize * 1.05f);
            q.Y = grid.Exact(q) + (top ? crateSize : 0);
            if (Physics.OverlapBox(q + Vector3.UnitY * crateHalfExtents.Y, crateHalfExtents * 0.95f, rot, ~(1 << TerrainChunk.terrainLayer), QueryTriggerInteraction.Ignore).Length > 0) continue;
            var crate = pool.GetObject();
            if (crate == null) return;
            crate.transform.SetPositionAndRotation(q, rot * Quat.Euler(0, rng.Next(-8, 9), 0));
            crate.SetActive(true);
            cratesPlaced++;
            any = true;
        }
        if (any) stacks.Add(at);
    }
}
