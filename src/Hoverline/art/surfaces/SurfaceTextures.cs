/*
 * Builds a tiling colour texture for each kind of ground on first request and hands the same one
 * back afterwards. Get forces an entry of the lazy cache, which runs Generate; that asks Pixel for
 * each texel, and Pixel mixes fixed colours by weights from ValueNoise, its layered sum Fbm, and
 * Cells. Tiling rests on one rule: lattice periods and stripe counts are whole numbers per tile,
 * and Hash wraps the lattice coordinates. Sample reads a finished texture by coordinates.
 */
using Hoverline.Engine.Rendering;

namespace Hoverline.art.surfaces;

/// <summary>
/// Procedural 512 × 512 ground textures that tile seamlessly, one per <see cref="Surface"/>, built
/// once and shared. Colours are natural; the layers' tints move them towards each planet's palette.
/// </summary>
public static class SurfaceTextures
{
    /// <summary>Side of every surface texture, texels.</summary>
    public const int size = 512;
    // One lazily built texture per surface; different surfaces may be built on different threads at once.
    static readonly Lazy<Texture2D>[] cache = Enum.GetValues<Surface>()
        .Select(s => new Lazy<Texture2D>(() => Generate(s), LazyThreadSafetyMode.ExecutionAndPublication)).ToArray();

    /// <summary>
    /// The enum value is the array index, which holds because the Surface members run from 0
    /// without gaps and GetValues returns them in that order. A caller that arrives while the
    /// texture is being built waits for it, and callers share one instance, so a change to it shows
    /// everywhere.
    /// </summary>
    public static Texture2D Get(Surface surface) => cache[(int)surface].Value;

    /// <summary>Nearest-texel lookup with wrap-around, u and v in texture repeats.</summary>
    public static Color Sample(Texture2D tex, float u, float v)
    {
        int x = (int)MathF.Floor((u - MathF.Floor(u)) * tex.width);
        int y = (int)MathF.Floor((v - MathF.Floor(v)) * tex.height);
        // A tiny negative u such as -1e-9 gives u - floor(u) = 1 after float rounding, hence x =
        // width, which would read from the next row or past the array.
        x = Math.Clamp(x, 0, tex.width - 1);
        y = Math.Clamp(y, 0, tex.height - 1);
        return tex.pixels[y * tex.width + x].ToColor();
    }

    static Texture2D Generate(Surface s)
    {
        var tex = new Texture2D(size, size, mipmaps: true) { name = "surface-" + s };
        // The offsets added to the salt below reach at most 505 + 3 * 31 = 598, less than the step
        // of 7919, so no two surfaces share a noise pattern.
        int salt = (int)s * 7919 + 17;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                tex.pixels[y * size + x] = Color32.From(Pixel(s, u, v, salt));
            }
        tex.Apply();
        return tex;
    }

    static Color Pixel(Surface s, float u, float v, int salt)
    {
        float f = Fbm(u, v, 8, 5, salt);            // broad variation
        float d = Fbm(u, v, 64, 3, salt + 101);     // fine grain
        // 256 cells over 512 texels make a cell two texels wide, so this changes from texel to
        // texel.
        float e = ValueNoise(u, v, 256, salt + 202); // speckle
        switch (s)
        {
            case Surface.Grass:
            {
                // Cubing leaves only the strongest speckle: 0.5 falls to 0.125, while 0.9 stays at
                // 0.73.
                float blades = MathF.Pow(e, 3);
                var c = Color.Lerp(new Color(0.22f, 0.42f, 0.14f), new Color(0.38f, 0.58f, 0.20f), f);
                return Color.Lerp(c, new Color(0.55f, 0.70f, 0.30f), blades * 0.8f) * (0.85f + 0.3f * d);
            }
            case Surface.Moss:
                return Color.Lerp(new Color(0.20f, 0.30f, 0.12f), new Color(0.36f, 0.42f, 0.18f), f) * (0.8f + 0.35f * d);
            case Surface.Dirt:
            {
                var c = Color.Lerp(new Color(0.34f, 0.24f, 0.15f), new Color(0.48f, 0.36f, 0.24f), f);
                float pebble = e > 0.82f ? 0.25f : 0f;
                return Color.Lerp(c, new Color(0.62f, 0.58f, 0.52f), pebble) * (0.85f + 0.3f * d);
            }
            case Surface.Mud:
                return Color.Lerp(new Color(0.22f, 0.17f, 0.11f), new Color(0.33f, 0.26f, 0.17f), f) * (0.9f + 0.2f * d);
            case Surface.Sand:
            {
                // Wind ripples: a wavy stripe across the tile, period chosen to wrap.
                float ripple = 0.5f + 0.5f * MathF.Sin((v * 24 + f * 2.5f) * MathF.Tau);
                var c = Color.Lerp(new Color(0.80f, 0.68f, 0.46f), new Color(0.90f, 0.80f, 0.58f), f);
                return c * (0.9f + 0.1f * ripple + 0.08f * (d - 0.5f));
            }
            case Surface.Sandstone:
            {
                // 16 whole cycles meet at the tile edge; f, itself tileable, bends the bands by up
                // to 1.5 cycles.
                float bands = 0.5f + 0.5f * MathF.Sin((v * 16 + f * 1.5f) * MathF.Tau);
                var c = Color.Lerp(new Color(0.62f, 0.30f, 0.16f), new Color(0.80f, 0.50f, 0.28f), bands * 0.7f + f * 0.3f);
                return c * (0.85f + 0.3f * d);
            }
            case Surface.Gravel:
            {
                float stones = Cells(u, v, 48, salt + 303);
                var c = Color.Lerp(new Color(0.42f, 0.40f, 0.37f), new Color(0.62f, 0.60f, 0.56f), stones);
                return c * (0.85f + 0.25f * f);
            }
            case Surface.Rock:
            {
                // The value peaks where the noise crosses 0.5. The threshold of 0.93 keeps noise
                // between 0.465 and 0.535, which draws thin lines along that contour.
                float ridges = 1f - MathF.Abs(Fbm(u, v, 16, 4, salt + 404) * 2 - 1);
                var c = Color.Lerp(new Color(0.36f, 0.35f, 0.34f), new Color(0.58f, 0.56f, 0.53f), f);
                float crack = ridges > 0.93f ? 0.45f : 0f;
                return Color.Lerp(c * (0.85f + 0.3f * d), new Color(0.18f, 0.17f, 0.17f), crack);
            }
            case Surface.Snow:
            {
                var c = Color.Lerp(new Color(0.86f, 0.90f, 0.96f), new Color(0.97f, 0.98f, 1f), f);
                float sparkle = e > 0.94f ? 0.05f : 0f;
                return c * (0.96f + 0.06f * d) + new Color(sparkle, sparkle, sparkle, 0);
            }
            case Surface.Ice:
            {
                float ridges = 1f - MathF.Abs(Fbm(u, v, 8, 4, salt + 505) * 2 - 1);
                var c = Color.Lerp(new Color(0.62f, 0.78f, 0.88f), new Color(0.80f, 0.90f, 0.96f), f);
                return ridges > 0.95f ? Color.Lerp(c, Color.white, 0.6f) : c * (0.95f + 0.1f * d);
            }
            default: // Water
            {
                // The factors 12 and 4 must stay whole numbers, or the diagonal crests would break
                // at the tile edges.
                float ripple = 0.5f + 0.5f * MathF.Sin((u * 12 + v * 4 + f * 3) * MathF.Tau);
                var c = Color.Lerp(new Color(0.10f, 0.26f, 0.42f), new Color(0.18f, 0.40f, 0.56f), f);
                return c * (0.92f + 0.12f * ripple);
            }
        }
    }

    // Tileable value noise: the lattice wraps every `period` cells across the unit square.
    static float ValueNoise(float u, float v, int period, int salt)
    {
        float x = u * period, y = v * period;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // Smoothstep levels the slope at the lattice points, which hides the grid: 0.25 becomes
        // 0.156.
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(x0, y0, period, salt), b = Hash(x0 + 1, y0, period, salt);
        float c = Hash(x0, y0 + 1, period, salt), d = Hash(x0 + 1, y0 + 1, period, salt);
        return (a + (b - a) * fx) + ((c + (d - c) * fx) - (a + (b - a) * fx)) * fy;
    }

    static float Fbm(float u, float v, int period, int octaves, int salt)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            // Doubling keeps the period whole, so each octave still tiles. Dividing by norm at the
            // end (0.875 for three octaves) brings the sum back to 0..1; octaves must be at least
            // 1.
            sum += amp * ValueNoise(u, v, period << i, salt + i * 31);
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    // Rounded stones: distance to the nearest jittered cell centre, bright in the middle.
    static float Cells(float u, float v, int period, int salt)
    {
        float x = u * period, y = v * period;
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float best = 9f;
        for (int j = -1; j <= 1; j++)
            for (int i = -1; i <= 1; i++)
            {
                // Only Hash wraps the cell; cx + i stays unwrapped, so distances hold across the
                // tile edge.
                float px = cx + i + Hash(cx + i, cy + j, period, salt);
                float py = cy + j + Hash(cx + i, cy + j, period, salt + 1);
                float dx = px - x, dy = py - y;
                best = MathF.Min(best, dx * dx + dy * dy);
            }
        // Brightness reaches 0 at 1 / 1.4 = 0.71 cells, and centres outside the 3 × 3 block are at
        // least one cell away, so nine cells are enough.
        return Math.Clamp(1f - MathF.Sqrt(best) * 1.4f, 0f, 1f);
    }

    static float Hash(int x, int y, int period, int salt)
    {
        // The % operator keeps the sign, so the period is added and reduced again: -1 with period
        // 48 becomes 47, and 48 becomes 0.
        x = ((x % period) + period) % period;
        y = ((y % period) + period) % period;
        // The products may overflow; the wrapped bits are part of the mix, which needs unchecked
        // arithmetic.
        uint h = (uint)(x * 374761393 + y * 668265263 + salt * 1274126177);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        // 24 bits fit a float exactly, and the result includes both 0 and 1.
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }
}
