using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.terrain;

namespace Hoverline.tools;

/// <summary>One whole map weathered by droplets, with what changed; and its before/after picture.</summary>
public sealed record ErosionRun(float[] before, float[] after, int iterations, double ms, double meanAbsoluteHeightChange, double materialMoved)
{
    /// <summary>Generates the map of <paramref name="seed"/> on a fresh object of the current world and erodes a copy.</summary>
    public static ErosionRun Run(int seed, int erosionSeed, int iterations, NormalizeMode mode)
    {
        var holder = new SceneObject("Erosion Run");
        var heights = holder.AddComponent<HeightMapGenerator>(h => h.seed = seed);
        var erosion = holder.AddComponent<Erosion>(e => e.seed = erosionSeed);
        int size = FormerMeshGenerator.mapSize;
        var before = (float[])heights.GenerateMapData(size, Vector2.Zero, mode, 0).heightMap;
        var after = (float[])before.Clone();
        var sw = Stopwatch.StartNew();
        erosion.Erode(after, size, iterations, true);
        double ms = sw.Elapsed.TotalMilliseconds;
        SceneObject.Destroy(holder);
        double change = 0, removed = 0;
        for (int i = 0; i < before.Length; i++)
        {
            double d = after[i] - before[i];
            change += Math.Abs(d);
            if (d < 0) removed -= d;
        }
        return new ErosionRun(before, after, iterations, ms, change / before.Length, removed);
    }

    /// <summary>One JSON line; "materialMoved" is the height taken from the cells that lost some.</summary>
    public string ToJson() => string.Create(CultureInfo.InvariantCulture,
        $"{{\"iterations\":{iterations},\"ms\":{Math.Round(ms, 1)},\"meanAbsHeightChange\":{meanAbsoluteHeightChange:0.######},\"materialMoved\":{materialMoved:0.####}}}");

    /// <summary>
    /// The two maps side by side on one grey scale (the first map's range), shaded from the north-west
    /// so the gullies the droplets cut show.
    /// </summary>
    public static RasterImage SideBySide(float[] first, float[] second, int size)
    {
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(second);
        const int gap = 8, top = 14;
        var img = new RasterImage(size * 2 + gap, size + top, new Color(0.12f, 0.12f, 0.14f));
        float min = first.Min(), max = first.Max();
        float span = max > min ? max - min : 1f;
        Draw(img, first, size, 0, top, min, span);
        Draw(img, second, size, size + gap, top, min, span);
        img.DrawText(2, 3, "before", Color.white);
        img.DrawText(size + gap + 2, 3, "after", Color.white);
        return img;
    }

    static void Draw(RasterImage img, float[] map, int size, int left, int top, float min, float span)
    {
        // Slopes are exaggerated by the map's size so a gully one sample wide still catches the light.
        float relief = size / span * 0.6f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float h = map[y * size + x];
                float dx = (map[y * size + Math.Min(x + 1, size - 1)] - map[y * size + Math.Max(x - 1, 0)]) * relief * span / 2f;
                float dy = (map[Math.Min(y + 1, size - 1) * size + x] - map[Math.Max(y - 1, 0) * size + x]) * relief * span / 2f;
                var n = Vector3.Normalize(new Vector3(-dx, 1f, -dy));
                float light = Math.Clamp(Vector3.Dot(n, Vector3.Normalize(new Vector3(-1f, 1.2f, -1f))), 0f, 1f);
                float g = Math.Clamp((h - min) / span, 0f, 1f);
                float v = Math.Clamp(0.15f + 0.55f * g + 0.45f * (light - 0.6f), 0f, 1f);
                img.SetPixel(left + x, top + y, new Color(v, v, v));
            }
        }
    }
}
