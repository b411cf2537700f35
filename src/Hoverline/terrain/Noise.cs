using System.Numerics;
using System.Runtime.CompilerServices;
using Hoverline.Engine.Core;
using Hoverline.data;

namespace Hoverline.terrain;

/// <summary>Height maps from layered gradient noise: one continuous field sampled around any centre.</summary>
public static class Noise
{
    const int parallelSamples = 1 << 20;

    /// <summary>
    /// A map's samples a column at a time (columns are contiguous in the array); every sample is
    /// computed exactly as the plain serial loops over the octaves and then the curve would.
    /// </summary>
    sealed class Columns(float[,] noiseMap, Vector2[] octaveOffsets, Keyframe[] curve, Vector2 center, float halfWidth, float halfHeight,
        float scale, float persistance, float granularity, float range, float heightMultiplier, bool makeWavy, Func<bool>? tryTakeAbort)
    {
        volatile bool stop;

        public bool aborted => stop;

        /// <summary>False once the abort flag was taken, here or by another column.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Column(int x)
        {
            if (stop) return false;
            if (tryTakeAbort != null && tryTakeAbort())
            {
                stop = true;
                return false;
            }
            int height = noiseMap.GetLength(1);
            var offsets = octaveOffsets;
            float colX = (x + center.X - halfWidth) / scale;
            for (int y = 0; y < height; y++)
            {
                float rowY = (y - center.Y - halfHeight) / scale;
                float noiseHeight = 0f;
                float amplitude = 1f;
                float frequency = 1f;
                float wave = 0f;
                for (int i = 0; i < offsets.Length; i++)
                {
                    float sampleX = colX * frequency + offsets[i].X;
                    float sampleY = rowY * frequency + offsets[i].Y;
                    float p = Perlin.Noise(sampleX, sampleY);
                    if (i == 0 && makeWavy)
                        wave = amplitude * Perlin.Noise(sampleX + 5000f, sampleY + 5000f) * heightMultiplier / 3f;
                    noiseHeight += amplitude * (p * 2f - 1f);
                    amplitude *= persistance;
                    frequency *= granularity;
                }
                // Normalised by the settings alone, never by what this map contains, so neighbouring maps agree.
                float v = (range + noiseHeight) / (2f * range);
                v = Curve.Evaluate(curve, v) * heightMultiplier;
                if (makeWavy) v += wave;
                noiseMap[x, y] = v;
            }
            return true;
        }
    }

    /// <summary>
    /// A height map of a terrain type's noise field of the given size around a centre (in samples).
    /// Null when <paramref name="tryTakeAbort"/> took the abort; pass null for work that cannot be aborted.
    /// </summary>
    public static float[,]? GenerateNoiseMap(this NoiseData noise, int mapWidth, int mapHeight, Vector2 center, Func<bool>? tryTakeAbort)
    {
        ArgumentNullException.ThrowIfNull(noise);
        return GenerateNoiseMap(mapWidth, mapHeight, noise.seed, noise.noiseScale, noise.octaves, noise.persistance, noise.granularity,
            noise.offset, center, noise.noiseRangeFactor, noise.meshHeightMultiplier, noise.meshHeightCurve, noise.makeWavy, tryTakeAbort);
    }

    /// <summary>
    /// Heights in metres, [mapWidth, mapHeight]; cell [x, y] is sampled where noise x grows with x and
    /// noise y shrinks with y. <paramref name="tryTakeAbort"/> is polled once per map column; null when it
    /// took the abort. Safe to call from many threads: it reads only its arguments and evaluates a
    /// private copy of the curve.
    /// </summary>
    public static float[,]? GenerateNoiseMap(int mapWidth, int mapHeight, int seed, float scale, int octaves,
        float persistance, float granularity, Vector2 offset, Vector2 center, float noiseRangeFactor,
        float heightMultiplier, Curve _heightCurve, bool makeWavy, Func<bool>? tryTakeAbort)
    {
        ArgumentNullException.ThrowIfNull(_heightCurve);
        if (octaves < 0) octaves = 0;

        // The asset's curve may be edited by tooling while workers run, so each call keeps its own keys.
        int keyCount = _heightCurve.length;
        var curve = new Keyframe[keyCount];
        curve = curve[.._heightCurve.CopyKeysTo(curve)];

        var noiseMap = new float[mapWidth, mapHeight];

        var rng = new SeededRandom(seed);
        var octaveOffsets = new Vector2[octaves];
        float maxPossibleHeight = 1f;
        float amplitude = 1f;
        for (int i = 0; i < octaves; i++)
        {
            float ox = rng.Next(-100000, 100000) + offset.X;
            float oy = rng.Next(-100000, 100000) - offset.Y;
            octaveOffsets[i] = new Vector2(ox, oy);
            maxPossibleHeight += amplitude;
            amplitude *= persistance;
        }

        if (scale <= 0) scale = 0.0001f;
        float halfWidth = (mapWidth - 1) * 0.5f;
        float halfHeight = (mapHeight - 1) * 0.5f;

        float range = maxPossibleHeight * noiseRangeFactor;
        var job = new Columns(noiseMap, octaveOffsets, curve, center, halfWidth, halfHeight, scale, persistance, granularity,
            range, heightMultiplier, makeWavy, tryTakeAbort);
        // Big maps (the route grid's) take their columns in parallel; a chunk's small map stays on its worker.
        if (mapWidth * mapHeight * octaves >= parallelSamples)
        {
            Parallel.For(0, mapWidth, (x, state) =>
            {
                if (!job.Column(x)) state.Stop();
            });
        }
        else
        {
            for (int x = 0; x < mapWidth && job.Column(x); x++) { }
        }
        if (job.aborted) return null;
        return noiseMap;
    }
}
