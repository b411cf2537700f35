namespace Hoverline.Engine.Rendering;

/// <summary>
/// Mipmap levels built on the CPU: each level averages 2×2 texels of the one above (a box filter, as
/// a driver's own mipmap generation does), halving each side down to 1. A software GL driver builds
/// mipmaps by drawing, which held up a frame for a fifth of a second for the terrain's texture array.
/// </summary>
public static class MipChain
{
    /// <summary>The next level of a <paramref name="width"/> × <paramref name="height"/> image: sides halved (at least 1), odd last rows and columns folded into their neighbours.</summary>
    public static Color32[] Half(ReadOnlySpan<Color32> src, int width, int height, out int halfWidth, out int halfHeight)
    {
        if (src.Length != width * height) throw new ArgumentException($"expected {width * height} texels, got {src.Length}", nameof(src));
        int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
        var dst = new Color32[w * h];
        for (int y = 0; y < h; y++)
        {
            // Each texel covers the source rows and columns that fall in it: two, or three where an odd side ends.
            int y0 = Math.Min(y * 2, height - 1), y1 = y == h - 1 ? height - 1 : Math.Min(y * 2 + 1, height - 1);
            for (int x = 0; x < w; x++)
            {
                int x0 = Math.Min(x * 2, width - 1), x1 = x == w - 1 ? width - 1 : Math.Min(x * 2 + 1, width - 1);
                int r = 0, g = 0, b = 0, a = 0, n = 0;
                for (int sy = y0; sy <= y1; sy++)
                    for (int sx = x0; sx <= x1; sx++)
                    {
                        var c = src[sy * width + sx];
                        r += c.r; g += c.g; b += c.b; a += c.a;
                        n++;
                    }
                int half = n / 2;
                dst[y * w + x] = new Color32((byte)((r + half) / n), (byte)((g + half) / n), (byte)((b + half) / n), (byte)((a + half) / n));
            }
        }
        halfWidth = w;
        halfHeight = h;
        return dst;
    }

    /// <summary>How many levels a full chain of that size has, the image itself included.</summary>
    public static int Levels(int width, int height)
    {
        int n = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            n++;
        }
        return n;
    }
}
