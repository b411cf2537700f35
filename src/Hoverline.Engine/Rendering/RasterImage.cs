namespace Hoverline.Engine.Rendering;

/// <summary>
/// A small CPU canvas for pictures the tools write (previews, route maps, contact sheets): RGBA8
/// pixels, (0, 0) at the top left, simple shapes with alpha blending, a built-in 5×7 pixel font, PNG output.
/// Drawing outside the canvas is clipped.
/// </summary>
public sealed class RasterImage
{
    public RasterImage(int width, int height) : this(width, height, Color.black) { }

    public RasterImage(int width, int height, Color background)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"image size {width}x{height} must be positive");
        this.width = width;
        this.height = height;
        pixels = new byte[width * height * 4];
        Fill(background);
    }

    public int width { get; }
    public int height { get; }

    /// <summary>RGBA bytes, row-major, top row first.</summary>
    public byte[] pixels { get; }

    public bool Contains(int x, int y) => (uint)x < (uint)width && (uint)y < (uint)height;

    public void Fill(Color c)
    {
        byte r = c.R8, g = c.G8, b = c.B8, a = c.A8;
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a;
        }
    }

    public void SetPixel(int x, int y, Color c)
    {
        if (!Contains(x, y)) return;
        int i = (y * width + x) * 4;
        pixels[i] = c.R8; pixels[i + 1] = c.G8; pixels[i + 2] = c.B8; pixels[i + 3] = c.A8;
    }

    public Color GetPixel(int x, int y)
    {
        if (!Contains(x, y)) throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) lies outside {width}x{height}");
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Source-over blend of <paramref name="c"/> (its alpha is the coverage) onto the pixel.</summary>
    public void BlendPixel(int x, int y, Color c)
    {
        if (!Contains(x, y)) return;
        float sa = Math.Clamp(c.a, 0f, 1f);
        if (sa >= 1f) { SetPixel(x, y, c); return; }
        if (sa <= 0f) return;
        int i = (y * width + x) * 4;
        float da = pixels[i + 3] / 255f;
        float oa = sa + da * (1 - sa);
        float Mix(float s, byte d) => (s * sa + d / 255f * da * (1 - sa)) / oa;
        pixels[i] = ToByte(Mix(c.r, pixels[i]));
        pixels[i + 1] = ToByte(Mix(c.g, pixels[i + 1]));
        pixels[i + 2] = ToByte(Mix(c.b, pixels[i + 2]));
        pixels[i + 3] = ToByte(oa);
    }

    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    /// <summary>Filled axis-aligned rectangle, blended.</summary>
    public void FillRect(int x, int y, int w, int h, Color c)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y);
        int x1 = Math.Min(width, x + w), y1 = Math.Min(height, y + h);
        for (int py = y0; py < y1; py++)
            for (int px = x0; px < x1; px++) BlendPixel(px, py, c);
    }

    /// <summary>Rectangle outline <paramref name="thickness"/> pixels wide, inside the given bounds.</summary>
    public void DrawRect(int x, int y, int w, int h, Color c, int thickness = 1)
    {
        if (w <= 0 || h <= 0) return;
        thickness = Math.Clamp(thickness, 1, Math.Min(w, h));
        FillRect(x, y, w, thickness, c);
        FillRect(x, y + h - thickness, w, thickness, c);
        FillRect(x, y + thickness, thickness, h - 2 * thickness, c);
        FillRect(x + w - thickness, y + thickness, thickness, h - 2 * thickness, c);
    }

    /// <summary>A line of the given width, drawn as a chain of discs (round caps and joints).</summary>
    public void DrawLine(float x0, float y0, float x1, float y1, Color c, float lineWidth = 1f)
    {
        if (lineWidth <= 1.01f)
        {
            DrawThinLine((int)MathF.Round(x0), (int)MathF.Round(y0), (int)MathF.Round(x1), (int)MathF.Round(y1), c);
            return;
        }
        // Distance-to-segment coverage over the bounding box, so overlapping ends are not blended twice.
        float r = lineWidth * 0.5f;
        int bx0 = (int)MathF.Floor(MathF.Min(x0, x1) - r), bx1 = (int)MathF.Ceiling(MathF.Max(x0, x1) + r);
        int by0 = (int)MathF.Floor(MathF.Min(y0, y1) - r), by1 = (int)MathF.Ceiling(MathF.Max(y0, y1) + r);
        bx0 = Math.Max(bx0, 0); by0 = Math.Max(by0, 0); bx1 = Math.Min(bx1, width - 1); by1 = Math.Min(by1, height - 1);
        float dx = x1 - x0, dy = y1 - y0, len2 = dx * dx + dy * dy;
        for (int py = by0; py <= by1; py++)
            for (int px = bx0; px <= bx1; px++)
            {
                float t = len2 > 0 ? Math.Clamp(((px - x0) * dx + (py - y0) * dy) / len2, 0f, 1f) : 0f;
                float ex = px - (x0 + t * dx), ey = py - (y0 + t * dy);
                float d = MathF.Sqrt(ex * ex + ey * ey);
                float cover = Math.Clamp(r + 0.5f - d, 0f, 1f);
                if (cover > 0) BlendPixel(px, py, c.WithAlpha(c.a * cover));
            }
    }

    void DrawThinLine(int x0, int y0, int x1, int y1, Color c)
    {
        int dx = Math.Abs(x1 - x0), sx = x0 < x1 ? 1 : -1;
        int dy = -Math.Abs(y1 - y0), sy = y0 < y1 ? 1 : -1;
        int err = dx + dy;
        while (true)
        {
            BlendPixel(x0, y0, c);
            if (x0 == x1 && y0 == y1) break;
            int e2 = 2 * err;
            if (e2 >= dy) { err += dy; x0 += sx; }
            if (e2 <= dx) { err += dx; y0 += sy; }
        }
    }

    /// <summary>Filled disc with a soft one-pixel edge.</summary>
    public void FillDisc(float cx, float cy, float radius, Color c)
    {
        if (radius <= 0) return;
        int x0 = Math.Max(0, (int)MathF.Floor(cx - radius - 1)), x1 = Math.Min(width - 1, (int)MathF.Ceiling(cx + radius + 1));
        int y0 = Math.Max(0, (int)MathF.Floor(cy - radius - 1)), y1 = Math.Min(height - 1, (int)MathF.Ceiling(cy + radius + 1));
        for (int py = y0; py <= y1; py++)
            for (int px = x0; px <= x1; px++)
            {
                float ex = px - cx, ey = py - cy;
                float cover = Math.Clamp(radius + 0.5f - MathF.Sqrt(ex * ex + ey * ey), 0f, 1f);
                if (cover > 0) BlendPixel(px, py, c.WithAlpha(c.a * cover));
            }
    }

    /// <summary>Circle outline.</summary>
    public void DrawCircle(float cx, float cy, float radius, Color c, float lineWidth = 1f)
    {
        float half = lineWidth * 0.5f;
        int x0 = Math.Max(0, (int)MathF.Floor(cx - radius - half - 1)), x1 = Math.Min(width - 1, (int)MathF.Ceiling(cx + radius + half + 1));
        int y0 = Math.Max(0, (int)MathF.Floor(cy - radius - half - 1)), y1 = Math.Min(height - 1, (int)MathF.Ceiling(cy + radius + half + 1));
        for (int py = y0; py <= y1; py++)
            for (int px = x0; px <= x1; px++)
            {
                float ex = px - cx, ey = py - cy;
                float d = MathF.Abs(MathF.Sqrt(ex * ex + ey * ey) - radius);
                float cover = Math.Clamp(half + 0.5f - d, 0f, 1f);
                if (cover > 0) BlendPixel(px, py, c.WithAlpha(c.a * cover));
            }
    }

    /// <summary>Copies another image in at (x, y), blending by its alpha.</summary>
    public void DrawImage(RasterImage src, int x, int y)
    {
        for (int sy = 0; sy < src.height; sy++)
            for (int sx = 0; sx < src.width; sx++)
            {
                int i = (sy * src.width + sx) * 4;
                BlendPixel(x + sx, y + sy, Color.FromBytes(src.pixels[i], src.pixels[i + 1], src.pixels[i + 2], src.pixels[i + 3]));
            }
    }

    /// <summary>Height of a text line in pixels at the given scale (glyph plus one pixel of spacing).</summary>
    public static int TextHeight(int scale = 1) => (PixelFont.glyphHeight + 1) * Math.Max(1, scale);

    /// <summary>Width in pixels of <paramref name="text"/> at the given scale.</summary>
    public static int MeasureText(string text, int scale = 1) =>
        text.Length == 0 ? 0 : (text.Length * (PixelFont.glyphWidth + 1) - 1) * Math.Max(1, scale);

    /// <summary>
    /// Draws text with the built-in 5×7 font; (x, y) is the top left of the first glyph. Characters
    /// outside printable ASCII are drawn as '?'. Returns the x just past the text.
    /// </summary>
    public int DrawText(int x, int y, string text, Color c, int scale = 1)
    {
        scale = Math.Max(1, scale);
        int cx = x;
        foreach (char ch in text)
        {
            var cols = PixelFont.Glyph(ch);
            for (int col = 0; col < PixelFont.glyphWidth; col++)
            {
                int bits = cols[col];
                for (int row = 0; row < PixelFont.glyphHeight; row++)
                    if ((bits >> row & 1) != 0) FillRect(cx + col * scale, y + row * scale, scale, scale, c);
            }
            cx += (PixelFont.glyphWidth + 1) * scale;
        }
        return cx;
    }

    /// <summary>Text on a filled box with a pixel of padding, readable on any background.</summary>
    public void DrawLabel(int x, int y, string text, Color textColor, Color background, int scale = 1)
    {
        int pad = scale + 1;
        FillRect(x, y, MeasureText(text, scale) + 2 * pad, PixelFont.glyphHeight * scale + 2 * pad, background);
        DrawText(x + pad, y + pad, text, textColor, scale);
    }

    /// <summary>Writes the image as an RGBA PNG.</summary>
    public void Save(string path) => PngWriter.Write(path, width, height, pixels, 4);

    public void Save(Stream output) => PngWriter.Write(output, width, height, pixels, 4);
}
