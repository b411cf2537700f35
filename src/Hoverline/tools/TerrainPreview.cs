using System.Numerics;
using Hoverline.Engine.Rendering;
using Hoverline.data;
using Hoverline.game;

namespace Hoverline.tools;

/// <summary>Pictures and figures of a terrain type's height field, for the preview tooling.</summary>
public static class TerrainPreview
{
    /// <summary>Metres between height samples in a race.</summary>
    public const float spacing = 100f;

    static readonly Dictionary<Texture2D, Color> meanColours = new(ReferenceEqualityComparer.Instance);

    /// <summary>Height figures of one map: range, percentiles and the steepness between neighbouring samples.</summary>
    public readonly record struct Stats(float min, float max, float p5, float p50, float p95, float gradeP95, float gradeMax);

    public static Stats Measure(float[,] map)
    {
        int w = map.GetLength(0), h = map.GetLength(1);
        var heights = new float[w * h];
        var grades = new List<float>(w * h * 2);
        int k = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                heights[k++] = map[x, y];
                if (x + 1 < w) grades.Add(MathF.Abs(map[x + 1, y] - map[x, y]) / spacing * 100f);
                if (y + 1 < h) grades.Add(MathF.Abs(map[x, y + 1] - map[x, y]) / spacing * 100f);
            }
        Array.Sort(heights);
        var g = grades.ToArray();
        Array.Sort(g);
        float P(float[] a, float q) => a.Length == 0 ? 0 : a[Math.Clamp((int)(q * (a.Length - 1)), 0, a.Length - 1)];
        return new Stats(heights[0], heights[^1], P(heights, 0.05f), P(heights, 0.5f), P(heights, 0.95f), P(g, 0.95f), g.Length > 0 ? g[^1] : 0);
    }

    /// <summary>The layer colour a preview uses: the texture's mean colour blended with its tint.</summary>
    static Color LayerColour(TextureData.Layer l)
    {
        Color mean;
        lock (meanColours)
        {
            if (!meanColours.TryGetValue(l.texture, out mean))
            {
                double r = 0, g = 0, b = 0;
                foreach (var p in l.texture.pixels) { r += p.r; g += p.g; b += p.b; }
                int n = l.texture.pixels.Length * 255;
                mean = new Color((float)(r / n), (float)(g / n), (float)(b / n));
                meanColours[l.texture] = mean;
            }
        }
        return Color.Lerp(mean, l.tint, l.tintStrength);
    }

    /// <summary>The ground colour at a height fraction, blending the layers as the terrain shader does.</summary>
    public static Color GroundColour(TextureData x, float heightFraction) =>
        GroundColour(x, x.layers.Select(LayerColour).ToArray(), heightFraction);

    static Color GroundColour(TextureData x, Color[] layerColours, float heightFraction)
    {
        var c = Color.black;
        for (int i = 0; i < x.layers.Length; i++)
        {
            var l = x.layers[i];
            float half = l.blendStrength * 0.5f;
            float draw = Math.Clamp((heightFraction - l.startHeght - (-half - 1e-4f)) / (half - (-half - 1e-4f)), 0f, 1f);
            if (draw > 0) c = Color.Lerp(c, layerColours[i], draw);
        }
        return c.WithAlpha(1f);
    }

    /// <summary>
    /// A shaded, coloured picture of a height map (one pixel per <paramref name="step"/> samples):
    /// colour by height from the colouring layers, light from the north-west, relief exaggerated for the shading only.
    /// </summary>
    public static RasterImage Render(float[,] map, NoiseData n, TextureData x, int step = 1, float exaggeration = 2f)
    {
        int w = map.GetLength(0), h = map.GetLength(1);
        int pw = w / step, ph = h / step;
        var img = new RasterImage(pw, ph);
        float lo = n.minHeight, hi = n.maxHeight;
        float range = MathF.Max(hi - lo, 1e-3f);
        var light = Vector3.Normalize(new Vector3(-1f, 1.1f, 1f));
        var layerColours = x.layers.Select(LayerColour).ToArray();
        for (int py = 0; py < ph; py++)
            for (int px = 0; px < pw; px++)
            {
                float r = 0, g = 0, b = 0;
                for (int sy = 0; sy < step; sy++)
                    for (int sx = 0; sx < step; sx++)
                    {
                        int mx = px * step + sx, my = py * step + sy;
                        float hC = map[mx, my];
                        float dx = exaggeration * (map[Math.Min(mx + 1, w - 1), my] - map[Math.Max(mx - 1, 0), my]) / (2 * spacing);
                        // Index y runs towards −z (south), so the picture's rows already go north to south.
                        float dz = -exaggeration * (map[mx, Math.Min(my + 1, h - 1)] - map[mx, Math.Max(my - 1, 0)]) / (2 * spacing);
                        var normal = Vector3.Normalize(new Vector3(-dx, 1f, -dz));
                        float shade = 0.3f + 0.95f * MathF.Max(0f, Vector3.Dot(normal, light));
                        var c = GroundColour(x, layerColours, (hC - lo) / range);
                        r += c.r * shade; g += c.g * shade; b += c.b * shade;
                    }
                float inv = 1f / (step * step);
                img.SetPixel(px, py, new Color(MathF.Min(r * inv, 1f), MathF.Min(g * inv, 1f), MathF.Min(b * inv, 1f)));
            }
        return img;
    }

    /// <summary>A grey-scale picture of a map between <paramref name="lo"/> (black) and <paramref name="hi"/> (white).</summary>
    public static RasterImage Grey(float[,] map, float lo, float hi, int zoom = 1)
    {
        int w = map.GetLength(0), h = map.GetLength(1);
        var img = new RasterImage(w * zoom, h * zoom);
        float range = MathF.Max(hi - lo, 1e-6f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float v = Math.Clamp((map[x, y] - lo) / range, 0f, 1f);
                img.FillRect(x * zoom, y * zoom, zoom, zoom, new Color(v, v, v));
            }
        return img;
    }

    /// <summary>The first level that shows a terrain type.</summary>
    public static int FirstLevelOf(MissionData.TerrainType type)
    {
        var planet = LevelGenerator.PlanetOf(type);
        int slot = Array.IndexOf(LevelGenerator.slotTypes[(int)planet], type);
        return slot * 3 + (int)planet + 1;
    }
}
