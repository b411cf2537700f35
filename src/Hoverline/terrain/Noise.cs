using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.data;

namespace Hoverline.terrain;

/// <summary>Height maps from layered gradient noise: one continuous field sampled around any centre.</summary>
public static class Noise
{
    const int maxStackOctaves = 64;
    const int maxStackKeys = 64;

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
    /// noise y shrinks with y. <paramref name="tryTakeAbort"/> is polled at every sample; null when it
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
        Span<Keyframe> curve = keyCount <= maxStackKeys ? stackalloc Keyframe[keyCount] : new Keyframe[keyCount];
        curve = curve[.._heightCurve.CopyKeysTo(curve)];

        var noiseMap = new float[mapWidth, mapHeight];
        var waveMap = makeWavy ? new float[mapWidth, mapHeight] : null;

        var rng = new SeededRandom(seed);
        Span<Vector2> octaveOffsets = octaves <= maxStackOctaves ? stackalloc Vector2[octaves] : new Vector2[octaves];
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

        for (int y = 0; y < mapHeight; y++)
        {
            for (int x = 0; x < mapWidth; x++)
            {
                float noiseHeight = 0f;
                amplitude = 1f;
                float frequency = 1f;
                for (int i = 0; i < octaves; i++)
                {
                    if (tryTakeAbort != null && tryTakeAbort()) return null;
                    float sampleX = (x + center.X - halfWidth) / scale * frequency + octaveOffsets[i].X;
                    float sampleY = (y - center.Y - halfHeight) / scale * frequency + octaveOffsets[i].Y;
                    float p = Mathf.PerlinNoise(sampleX, sampleY);
                    if (i == 0 && waveMap != null)
                        waveMap[x, y] = amplitude * Mathf.PerlinNoise(sampleX + 5000f, sampleY + 5000f) * heightMultiplier / 3f;
                    noiseHeight += amplitude * (p * 2f - 1f);
                    amplitude *= persistance;
                    frequency *= granularity;
                }
                noiseMap[x, y] = noiseHeight;
            }
        }

        // Normalised by the settings alone, never by what this map contains, so neighbouring maps agree.
        float range = maxPossibleHeight * noiseRangeFactor;
        for (int y = 0; y < mapHeight; y++)
        {
            for (int x = 0; x < mapWidth; x++)
            {
                if (tryTakeAbort != null && tryTakeAbort()) return null;
                float v = (range + noiseMap[x, y]) / (2f * range);
                v = Curve.Evaluate(curve, v) * heightMultiplier;
                if (waveMap != null) v += waveMap[x, y];
                noiseMap[x, y] = v;
            }
        }
        return noiseMap;
    }
}
