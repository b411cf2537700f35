/*
 * Rasterises triangles by testing pixel centres against three edge functions, whose normalised
 * values also weight the corner depths compared in a buffer kept across Fill calls.
 */
using System.Numerics;
using Hoverline.Engine.Rendering;

namespace Hoverline.terrain;

/// <summary>Fills flat-coloured triangles into a picture with a depth buffer (the preview tools draw without a window).</summary>
internal sealed class TriangleRaster
{
    readonly RasterImage img;
    readonly float[] depth;

    public TriangleRaster(RasterImage img)
    {
        this.img = img;
        depth = new float[img.width * img.height];
        // Negative infinity lets any finite depth win the first write to a pixel.
        Array.Fill(depth, float.NegativeInfinity);
    }

    /// <summary>Pixel x, pixel y (down), and a depth where larger is nearer.</summary>
    public void Fill(Vector3 a, Vector3 b, Vector3 c, Color col)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(img.width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(img.height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        float area = Edge(a, b, c);
        // Skips triangles with almost no area, which would make the divisions below blow up.
        if (MathF.Abs(area) < 1e-6f) return;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector3(x + 0.5f, y + 0.5f, 0);
                // Dividing by the signed area makes inside weights positive for either winding.
                // For (0,0), (4,0), (0,4) the area value is 16 and pixel (0,0) gets 0.75, 0.125,
                // 0.125.
                float w0 = Edge(b, c, p) / area, w1 = Edge(c, a, p) / area, w2 = Edge(a, b, p) / area;
                if (w0 < -1e-4f || w1 < -1e-4f || w2 < -1e-4f) continue;
                float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                int k = y * img.width + x;
                // At equal depth the later triangle wins.
                if (z < depth[k]) continue;
                depth[k] = z;
                img.SetPixel(x, y, col);
            }
        }
    }

    static float Edge(Vector3 a, Vector3 b, Vector3 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
