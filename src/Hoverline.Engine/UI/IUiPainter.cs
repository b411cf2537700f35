using System.Numerics;
using Hoverline.Engine.Rendering;

namespace Hoverline.Engine.UI;

/// <summary>A screen rectangle in pixels, origin at the bottom-left, y up.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2f, y + height / 2f);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;
}

public enum TextAlign { Left, Center, Right }

/// <summary>
/// What the widget kit draws with, implemented by each backend (raylib draws; headless only
/// measures). Coordinates are screen pixels, origin bottom-left, y up.
/// </summary>
public interface IUiPainter
{
    void FillRect(Rect r, Color color, float cornerRadius = 0f);
    void StrokeRect(Rect r, Color color, float thickness, float cornerRadius = 0f);
    /// <summary>Draws a texture region (uv 0..1, v up from the bottom row) stretched over <paramref name="r"/>.</summary>
    void DrawTexture(Texture2D texture, Rect r, Rect uv, Color tint);
    /// <summary>
    /// One line of text in the bundled font; <paramref name="position"/> is the bottom-left corner of
    /// the line's box, whose height is <paramref name="size"/> pixels (the font's line height).
    /// </summary>
    void DrawText(string text, Vector2 position, float size, Color color);
    /// <summary>Width and height (= size) of one line drawn at <paramref name="size"/> pixels.</summary>
    Vector2 MeasureText(string text, float size);
    /// <summary>Limits drawing to <paramref name="r"/> until the matching <see cref="PopClip"/> (the kit passes nested clips already intersected).</summary>
    void PushClip(Rect r);
    void PopClip();
}
