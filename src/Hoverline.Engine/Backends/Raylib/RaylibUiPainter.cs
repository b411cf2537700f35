/*
 * Paints filled and outlined rectangles, textured quads and text, and limits them to a stack of
 * clip rectangles. The constructor loads one font at several pixel sizes, and both drawing and
 * measuring text pick among them through FontFor, so measured widths match what is drawn.
 * Positions are flipped against the screen height read at the time of each call, so a resized
 * window takes effect with the next draw. Clips are pushed and popped in pairs around the drawing
 * they limit, and EndFrame drops any still open. Construction and disposal both need raylib's
 * window open, since the fonts keep their glyphs in GPU textures.
 */
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.UI;
using Raylib_cs;
using Color = Hoverline.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Hoverline.Engine.Backends.Raylib;

/// <summary>
/// Draws the widget layer with raylib's 2D batch. The kit speaks in y-up pixels; raylib's 2D is
/// y-down, so every rectangle is flipped against the window height here.
/// </summary>
internal sealed class RaylibUiPainter : IUiPainter, IDisposable
{
    readonly GlRenderer renderer;
    readonly Font[] fonts;
    /// <summary>
    /// Must stay in ascending order: FontFor takes the first one large enough, and fonts holds the
    /// matching font at the same index.
    /// </summary>
    readonly int[] fontSizes = [24, 48, 96];
    /// <summary>
    /// The top entry is the clip in force. It replaces the one beneath instead of being intersected
    /// with it.
    /// </summary>
    readonly Stack<Rect> clips = new();
    readonly bool ownFonts;

    /// <summary>Letter spacing as a fraction of the size.</summary>
    const float spacing = 0f;

    public RaylibUiPainter(GlRenderer renderer, string? fontPath)
    {
        this.renderer = renderer;
        fonts = new Font[fontSizes.Length];
        if (fontPath != null && File.Exists(fontPath))
        {
            // Latin-1 covers the game's texts (names, digits, × and °); a few typographic marks and arrows on top.
            var list = new List<int>();
            for (int c = 32; c < 256; c++) list.Add(c);
            // Only listed characters get a glyph; raylib draws a fallback for others, so a new
            // symbol in the interface needs its code here.
            list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x221E, 0x2212, 0x25B6, 0x2605, 0x2713, 0x2715]);
            var codepoints = list.ToArray();
            for (int i = 0; i < fontSizes.Length; i++)
            {
                fonts[i] = Raylib_cs.Raylib.LoadFontEx(fontPath, fontSizes[i], codepoints, codepoints.Length);
                // Text is seldom drawn at exactly a loaded size, so the glyphs are smoothed when
                // scaled.
                Raylib_cs.Raylib.SetTextureFilter(fonts[i].Texture, TextureFilter.Bilinear);
            }
            ownFonts = true;
        }
        else
        {
            // A null path ends here too. The slots then all hold the same font, so FontFor's
            // choice makes no difference.
            Log.Info($"Font {fontPath} missing; using raylib's built-in font");
            for (int i = 0; i < fonts.Length; i++) fonts[i] = Raylib_cs.Raylib.GetFontDefault();
        }
    }

    static float H => Raylib_cs.Raylib.GetScreenHeight();

    static RlColor C(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>
    /// The flipped y is the top edge: in a 720 high window, y 10 with height 30 gives 680.
    /// </summary>
    static Rectangle Flip(Rect r) => new(r.x, H - r.y - r.height, r.width, r.height);

    /// <summary>
    /// Raylib wants the corner as a fraction of half the shorter side: radius 8 on 100 by 40 gives
    /// 16 / 40 = 0.4, and 20 or more gives 1.
    /// </summary>
    static float Roundness(Rect r, float radius)
    {
        float m = MathF.Min(r.width, r.height);
        return m <= 0 || radius <= 0 ? 0 : Math.Clamp(2f * radius / m, 0f, 1f);
    }

    public void FillRect(Rect r, Color color, float cornerRadius = 0f)
    {
        if (r.width <= 0 || r.height <= 0 || color.a <= 0) return;
        if (cornerRadius > 0.5f) Raylib_cs.Raylib.DrawRectangleRounded(Flip(r), Roundness(r, cornerRadius), 8, C(color));
        else Raylib_cs.Raylib.DrawRectangleRec(Flip(r), C(color));
    }

    public void StrokeRect(Rect r, Color color, float thickness, float cornerRadius = 0f)
    {
        if (r.width <= 0 || r.height <= 0 || thickness <= 0 || color.a <= 0) return;
        if (cornerRadius > 0.5f) Raylib_cs.Raylib.DrawRectangleRoundedLinesEx(Flip(r), Roundness(r, cornerRadius), 8, thickness, C(color));
        else Raylib_cs.Raylib.DrawRectangleLinesEx(Flip(r), thickness, C(color));
    }

    public void DrawTexture(Rendering.Texture2D texture, Rect r, Rect uv, Color tint)
    {
        if (r.width <= 0 || r.height <= 0) return;
        uint id = renderer.TextureId(texture);
        float top = H - r.y - r.height, bottom = H - r.y;
        // Pixel rows are bottom-up (v up), so the rectangle's top edge takes the larger v.
        float u0 = uv.x, u1 = uv.x + uv.width, v0 = uv.y, v1 = uv.y + uv.height;
        Rlgl.SetTexture(id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(tint.R8, tint.G8, tint.B8, tint.A8);
        // The corners run counter-clockwise on screen from the top left; the reverse order would
        // be culled as a back face.
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(r.x, top);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(r.x, bottom);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(r.x + r.width, bottom);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(r.x + r.width, top);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    Font FontFor(float size)
    {
        // Accepts enlarging by up to a ninth before moving up: size 26 needs 23.4 and uses 24,
        // size 30 needs 27 and uses 48. Beyond the largest, the last font is stretched.
        for (int i = 0; i < fontSizes.Length; i++)
            if (fontSizes[i] >= size * 0.9f) return fonts[i];
        return fonts[^1];
    }

    public void DrawText(string text, Vector2 position, float size, Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0 || color.a <= 0) return;
        var font = FontFor(size);
        // The given position is the text's bottom-left corner, while raylib expects the top-left.
        Raylib_cs.Raylib.DrawTextEx(font, text, new Vector2(position.X, H - position.Y - size), size, spacing * size, C(color));
    }

    public Vector2 MeasureText(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return new Vector2(0, size);
        var m = Raylib_cs.Raylib.MeasureTextEx(FontFor(size), text, size, spacing * size);
        return new Vector2(m.X, size);
    }

    public void PushClip(Rect r)
    {
        clips.Push(r);
        Apply(r);
    }

    public void PopClip()
    {
        if (clips.Count == 0) throw new InvalidOperationException("PopClip without PushClip");
        clips.Pop();
        // Raylib holds a single scissor rectangle, so the outer clip has to be set again.
        if (clips.Count > 0) Apply(clips.Peek());
        else Raylib_cs.Raylib.EndScissorMode();
    }

    static void Apply(Rect r)
    {
        // BeginScissorMode takes a top-left origin and flushes the batch itself.
        Raylib_cs.Raylib.BeginScissorMode((int)MathF.Floor(r.x), (int)MathF.Floor(H - r.y - r.height), (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));
    }

    /// <summary>Ends a frame's widget pass with no clip left behind.</summary>
    public void EndFrame()
    {
        if (clips.Count > 0)
        {
            clips.Clear();
            Raylib_cs.Raylib.EndScissorMode();
        }
    }

    public void Dispose()
    {
        if (!ownFonts) return;
        foreach (var f in fonts) Raylib_cs.Raylib.UnloadFont(f);
    }
}
