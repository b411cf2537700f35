using System.Numerics;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;

namespace Hoverline.ui;

/// <summary>
/// Turned shapes for the widget painter, which fills only upright rectangles: a polygon is filled
/// row by row (even-odd, so concave outlines work), each row one rectangle a pixel or so high.
/// </summary>
public static class ScreenShapes
{
    /// <summary>Fills <paramref name="points"/> (screen pixels) in rows of <paramref name="row"/> pixels.</summary>
    public static void FillPolygon(IUiPainter painter, ReadOnlySpan<Vector2> points, Color color, float row = 1f)
    {
        if (points.Length < 3 || color.a <= 0) return;
        float top = float.MinValue, bottom = float.MaxValue;
        foreach (var p in points)
        {
            top = MathF.Max(top, p.Y);
            bottom = MathF.Min(bottom, p.Y);
        }
        row = MathF.Max(row, 0.5f);
        Span<float> xs = stackalloc float[Math.Min(points.Length, 64)];
        for (float y = bottom; y < top; y += row)
        {
            float mid = MathF.Min(y + row / 2, top);
            int n = 0;
            for (int i = 0, j = points.Length - 1; i < points.Length && n < xs.Length; j = i++)
            {
                var a = points[i];
                var b = points[j];
                if ((a.Y > mid) == (b.Y > mid)) continue;
                xs[n++] = a.X + (mid - a.Y) / (b.Y - a.Y) * (b.X - a.X);
            }
            xs[..n].Sort();
            float h = MathF.Min(row, top - y);
            for (int k = 0; k + 1 < n; k += 2)
                if (xs[k + 1] > xs[k]) painter.FillRect(new Rect(xs[k], y, xs[k + 1] - xs[k], h), color);
        }
    }

    /// <summary>
    /// <paramref name="shape"/> (unit coordinates, y up) scaled by <paramref name="size"/>, turned by
    /// <paramref name="angle"/> radians clockwise and moved to <paramref name="at"/>, written into <paramref name="into"/>.
    /// </summary>
    public static Span<Vector2> Place(ReadOnlySpan<Vector2> shape, Vector2 at, float size, float angle, Span<Vector2> into)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        for (int i = 0; i < shape.Length; i++)
        {
            var p = shape[i] * size;
            into[i] = at + new Vector2(p.X * c + p.Y * s, -p.X * s + p.Y * c);
        }
        return into[..shape.Length];
    }

    static readonly Vector2[] arrow =
    {
        new(0, 1), new(0.78f, 0.18f), new(0.3f, 0.18f), new(0.3f, -0.9f), new(-0.3f, -0.9f), new(-0.3f, 0.18f), new(-0.78f, 0.18f),
    };
    static readonly Vector2[] wedge = { new(0, 1), new(0.9f, -0.55f), new(0, -0.2f), new(-0.9f, -0.55f) };

    /// <summary>An arrow pointing up, tip at (0, 1), its shaft down to −0.9.</summary>
    public static ReadOnlySpan<Vector2> Arrow => arrow;

    /// <summary>A flat wedge pointing up, tip at (0, 1): the edge marker of something off the screen.</summary>
    public static ReadOnlySpan<Vector2> Wedge => wedge;
}
