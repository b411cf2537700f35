/*
 * Builds the noise map that the mesh generator turns into ground. GenerateMapData checks the
 * settings, draws one random offset per octave from the seed, sums the octaves at each sample and
 * then rescales the whole map. The detail level thins out the samples by the step table of
 * FormerMeshGenerator, so the result has 240 / step + 1 samples a side.
 */
using System.Numerics;
using Hoverline.Engine.Core;

namespace Hoverline.terrain;

/// <summary>
/// The whole-map generator's noise: one square map of layered Perlin octaves, normalised by the
/// map itself or by the largest possible sum.
/// </summary>
public sealed class HeightMapGenerator : Component
{
    public int seed;
    public bool randomizeSeed;
    public int numOctaves = 7;
    public float persistence = 0.5f;
    public float granularity = 2f;
    public float initialScale = 2f;

    public FormerMapData GenerateMapData(int mapSize, Vector2 coord, NormalizeMode normalizeMode, int levelOfDetail)
    {
        // As unsigned numbers negative levels become huge, so one comparison catches both ends.
        if ((uint)levelOfDetail >= (uint)FormerMeshGenerator.lodToIncrement.Length)
            throw new ArgumentOutOfRangeException(nameof(levelOfDetail), $"the detail level must be 0 to {FormerMeshGenerator.lodToIncrement.Length - 1}");
        if (mapSize < 2) throw new ArgumentOutOfRangeException(nameof(mapSize), "a map needs at least 2 samples a side");
        if (numOctaves < 0) throw new InvalidOperationException("the octave count must not be negative");
        int step = FormerMeshGenerator.lodToIncrement[levelOfDetail];
        int side = 240 / step + 1;
        var map = new float[side * side];

        // The drawn seed is stored in the field, so it can be read afterwards to make the same map
        // again.
        if (randomizeSeed) seed = GlobalRandom.Range(-10000, 10000);
        var prng = new Random(seed);
        var offsets = new Vector2[numOctaves];
        float maxPossible = 0f, amplitude = 1f;
        for (int i = 0; i < numOctaves; i++)
        {
            // The order of draws is part of the map: swapping x and y would change the terrain of
            // a given seed.
            int ox = prng.Next(-1000, 1000);
            int oy = prng.Next(-1000, 1000);
            offsets[i] = new Vector2(ox, oy);
            // Sum of the octave weights; 7 octaves at persistence 0.5 give about 1.98.
            maxPossible += amplitude;
            amplitude *= persistence;
        }

        float min = float.MaxValue, max = float.MinValue;
        for (int y = 0, r = 0; y < mapSize && r < side; y += step, r++)
        {
            for (int x = 0, q = 0; x < mapSize && q < side; x += step, q++)
            {
                float sum = 0f, amp = 1f, f = initialScale;
                // The samples span exactly one unit, ends included, so the last column at coord 0
                // falls on the same noise as the first at coord 1.
                var at = new Vector2(x / (float)(mapSize - 1), y / (float)(mapSize - 1)) + coord;
                for (int i = 0; i < numOctaves; i++)
                {
                    var sample = offsets[i] + at * f / initialScale;
                    sum += amp * (2f * Perlin.Noise(sample.X, sample.Y) - 1f);
                    f *= granularity;
                    amp *= persistence;
                }
                map[r * side + q] = sum;
                if (sum < min) min = sum;
                if (sum > max) max = sum;
            }
        }

        if (normalizeMode == NormalizeMode.Local)
        {
            // Stretches the map to 0..1 by its own extremes. A flat map is left alone, as its
            // range of zero cannot be divided by.
            if (max != min)
                for (int i = 0; i < map.Length; i++) map[i] = (map[i] - min) / (max - min);
        }
        else if (maxPossible != 0f)
        {
            // This divisor comes from the settings alone, so neighbouring maps keep matching
            // heights where they meet, which their own extremes would not ensure.
            for (int i = 0; i < map.Length; i++) map[i] /= maxPossible;
        }
        return new FormerMapData(map, Array.Empty<Hoverline.Engine.Rendering.Color>());
    }
}
