/*
 * Implements IUiPainter on a RasterImage, so the same widget tree can be drawn without a graphics
 * device. Rects and positions come in with y up, while image rows run from the top down, so Shade
 * and DrawText flip y. Fills, strokes and textures pass Shade a function that gives a colour for
 * each pixel centre, or null to leave the pixel alone.
 */
using System.Numerics;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;

namespace Hoverline.Engine.Tests;

/// <summary>Paints widgets into a CPU image with the 5×7 pixel font, to look at layouts without a window.</summary>
sealed class UiRasterPainter(RasterImage image) : IUiPainter
{
    /// <summary>
    /// Only the top rect is tested. A pushed rect replaces the one below until it is popped; the
    /// two are not intersected here.
    /// </summary>
    readonly Stack<Rect> clips = new();

    int H => image.height;

    /// <summary>
    /// The font grows in whole steps. Size 20 gives 20 × 0.72 / 7 ≈ 2.06, so scale 2; tiny sizes
    /// stay at 1 and do not vanish.
    /// </summary>
    static int Scale(float size) => Math.Max(1, (int)MathF.Round(size * 0.72f / PixelFont.glyphHeight));

    bool Clipped(int x, int yUp) => clips.Count > 0 && !clips.Peek().Contains(new Vector2(x + 0.5f, yUp + 0.5f));

    static bool InRounded(Rect r, float radius, float px, float py)
    {
        if (px < r.x || px > r.xMax || py < r.y || py > r.yMax) return false;
        if (radius <= 0) return true;
        radius = MathF.Min(radius, MathF.Min(r.width, r.height) / 2f);
        // Finds the nearest point of the rect shrunk by the radius. Away from the corners that
        // point is within one radius anyway, so the distance test only cuts the corners.
        float cx = MathF.Max(r.x + radius, MathF.Min(px, r.xMax - radius)), cy = MathF.Max(r.y + radius, MathF.Min(py, r.yMax - radius));
        return (px - cx) * (px - cx) + (py - cy) * (py - cy) <= radius * radius;
    }

    void Shade(Rect r, Func<float, float, Color?> colorAt)
    {
        int x0 = (int)MathF.Floor(r.x), x1 = (int)MathF.Ceiling(r.xMax), y0 = (int)MathF.Floor(r.y), y1 = (int)MathF.Ceiling(r.yMax);
        for (int y = Math.Max(0, y0); y < Math.Min(H, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(image.width, x1); x++)
            {
                if (Clipped(x, y)) continue;
                if (colorAt(x + 0.5f, y + 0.5f) is { } c) image.BlendPixel(x, H - 1 - y, c);
            }
    }

    public void FillRect(Rect r, Color color, float cornerRadius = 0) =>
        Shade(r, (x, y) => InRounded(r, cornerRadius, x, y) ? color : null);

    public void StrokeRect(Rect r, Color color, float thickness, float cornerRadius = 0)
    {
        // The inner radius shrinks by the thickness to keep the band even round the corners. If
        // the thickness exceeds half a side, the inner rect contains nothing and the whole shape
        // is filled.
        var inner = new Rect(r.x + thickness, r.y + thickness, r.width - 2 * thickness, r.height - 2 * thickness);
        Shade(r, (x, y) => InRounded(r, cornerRadius, x, y) && !InRounded(inner, MathF.Max(0, cornerRadius - thickness), x, y) ? color : null);
    }

    public void DrawTexture(Texture2D texture, Rect r, Rect uv, Color tint) =>
        Shade(r, (x, y) =>
        {
            float u = uv.x + uv.width * (x - r.x) / r.width, v = uv.y + uv.height * (y - r.y) / r.height;
            int tx = Math.Clamp((int)(u * texture.width), 0, texture.width - 1), ty = Math.Clamp((int)(v * texture.height), 0, texture.height - 1);
            return texture.GetPixel(tx, ty) * tint;
        });

    public void DrawText(string text, Vector2 position, float size, Color color)
    {
        int s = Scale(size);
        // The position is the lower edge of the text box, so its top row is H - (y + size). Size
        // 20 has 14 px glyphs, and 3 more rows centre them.
        int top = (int)MathF.Round(H - (position.Y + size) + (size - PixelFont.glyphHeight * s) / 2f);
        image.DrawText((int)MathF.Round(position.X), top, text, color, s);
    }

    public Vector2 MeasureText(string text, float size) => new(RasterImage.MeasureText(text, Scale(size)), size);

    public void PushClip(Rect r) => clips.Push(r);

    public void PopClip() => clips.Pop();
}
