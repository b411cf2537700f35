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
    /// <summary>Draws a texture region (uv 0..1) stretched over <paramref name="r"/>.</summary>
    void DrawTexture(Texture2D texture, Rect r, Rect uv, Color tint);
    void DrawText(string text, Vector2 position, float size, Color color);
    Vector2 MeasureText(string text, float size);
    void PushClip(Rect r);
    void PopClip();
}
