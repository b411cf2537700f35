using System.Numerics;
using Hoverline.Engine.Core;

namespace Hoverline.terrain;

/// <summary>
/// Variable-radius Poisson-disc sampling: no two points closer than the larger of their radii.
/// One seeded generator is shared by every sampling (track layout and chunks, on worker threads),
/// so every draw goes through <see cref="synlock"/>.
/// </summary>
public static class DiscSampling
{
    static Random? random { get => TerrainRun.Current.samplingRandom; set => TerrainRun.Current.samplingRandom = value; }
    static object synlock => TerrainRun.Current.samplingLock;

    /// <summary>Replaces the shared generator; a draw running right now may still use the old one.</summary>
    public static void SetDiscSamplingSeed(int seed) => random = new Random(seed);

    /// <summary>An integer in [min, max) from the shared generator.</summary>
    public static int RandomNumber(int min, int max)
    {
        if (max < min)
        {
            Log.Info("min was bigger than max, min " + min + " max " + max);
            return min;
        }
        var rng = random;
        if (rng == null) return min;
        lock (synlock) return rng.Next(min, max);
    }

    /// <summary>
    /// Points (x, y, radius) inside 0..width × 0..height, in acceptance order, grown from
    /// <paramref name="spawnPoint"/> (which is not returned); null while the generator is not seeded.
    /// </summary>
    public static Vector3[]? GeneratePoints(float minRadius, float maxRadius, Curve randomToRadiusCurve, Vector2 sampleRegionSize,
        Vector2 spawnPoint, int numSamplesBeforeRejection)
    {
        var rng = random;
        if (rng == null) return null;
        // One lock for the whole sampling: its draws come from the shared generator in one unbroken run.
        lock (synlock) return GeneratePoints(minRadius, maxRadius, randomToRadiusCurve, sampleRegionSize, spawnPoint, numSamplesBeforeRejection, rng);
    }

    /// <summary>
    /// The same sampling drawing from <paramref name="own"/> instead of the shared generator: a chunk's
    /// trees then depend on its seed alone, whatever else samples meanwhile, and take no lock.
    /// </summary>
    public static Vector3[] GeneratePoints(float minRadius, float maxRadius, Curve randomToRadiusCurve, Vector2 sampleRegionSize,
        Vector2 spawnPoint, int numSamplesBeforeRejection, Random? own)
    {
        // A zero radius would need an infinitely fine grid; such settings scatter nothing.
        if (!(minRadius > 0) || !(sampleRegionSize.X > 0) || !(sampleRegionSize.Y > 0)) return Array.Empty<Vector3>();

        float cellSize = minRadius / 1.4142135f;
        var grid = new int[(int)MathF.Ceiling(sampleRegionSize.X / cellSize), (int)MathF.Ceiling(sampleRegionSize.Y / cellSize)];
        var points = new List<Vector2>();
        var radii = new List<float>();
        var spawnPoints = new List<Vector2> { spawnPoint };

        float radius = NextRadius(minRadius, maxRadius, randomToRadiusCurve, own);
        while (spawnPoints.Count > 0)
        {
            int spawnIndex = Draw(own, 0, spawnPoints.Count);
            var centre = spawnPoints[spawnIndex];
            if (numSamplesBeforeRejection <= 0)
            {
                spawnPoints.RemoveAt(spawnIndex);
                continue;
            }
            bool accepted = false;
            for (int i = 0; i < numSamplesBeforeRejection; i++)
            {
                float angle = Draw(own, 0, 359) / 360f * 2f * MathF.PI;
                int distance = Draw(own, (int)MathF.Ceiling(radius), (int)MathF.Ceiling(MathF.Max(radius + 1, 2 * radius)));
                var candidate = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * distance;
                if (IsValid(candidate, sampleRegionSize, cellSize, radius, maxRadius, points, radii, grid))
                {
                    points.Add(candidate);
                    radii.Add(radius);
                    spawnPoints.Add(candidate);
                    grid[(int)(candidate.X / cellSize), (int)(candidate.Y / cellSize)] = points.Count;
                    radius = NextRadius(minRadius, maxRadius, randomToRadiusCurve, own);
                    accepted = true;
                    break;
                }
            }
            if (!accepted) spawnPoints.RemoveAt(spawnIndex);
        }

        var result = new Vector3[points.Count];
        for (int i = 0; i < result.Length; i++) result[i] = new Vector3(points[i].X, points[i].Y, radii[i]);
        return result;
    }

    static int Draw(Random? own, int min, int max)
    {
        if (own == null) return RandomNumber(min, max);
        if (max < min)
        {
            Log.Info("min was bigger than max, min " + min + " max " + max);
            return min;
        }
        return own.Next(min, max);
    }

    static float NextRadius(float minRadius, float maxRadius, Curve curve, Random? own)
    {
        float u = Draw(own, 0, 100) / 100f;
        return minRadius + (maxRadius - minRadius) * curve.Evaluate(u);
    }

    /// <summary>Inside the region and farther than max(r, rOther) from every neighbour in the grid.</summary>
    public static bool IsValid(Vector2 candidate, Vector2 sampleRegionSize, float cellSize, float candidateRadius, float maxRadius,
        List<Vector2> points, List<float> pointRadiusList, int[,] grid)
    {
        if (!(candidate.X >= 0 && candidate.X < sampleRegionSize.X && candidate.Y >= 0 && candidate.Y < sampleRegionSize.Y)) return false;
        int cellX = (int)(candidate.X / cellSize);
        int cellY = (int)(candidate.Y / cellSize);
        int search = (int)MathF.Ceiling(maxRadius / cellSize);
        int x0 = Math.Max(0, cellX - search), x1 = Math.Min(cellX + search, grid.GetLength(0) - 1);
        int y0 = Math.Max(0, cellY - search), y1 = Math.Min(cellY + search, grid.GetLength(1) - 1);
        float r2 = candidateRadius * candidateRadius;
        for (int x = x0; x <= x1; x++)
        {
            for (int y = y0; y <= y1; y++)
            {
                int k = grid[x, y] - 1;
                if (k < 0) continue;
                float other = pointRadiusList[k];
                if (Vector2.DistanceSquared(candidate, points[k]) <= MathF.Max(r2, other * other)) return false;
            }
        }
        return true;
    }
}
