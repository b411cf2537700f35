using System.Numerics;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;

namespace Hoverline.Engine.Backends.Headless;

/// <summary>What a widget asked to draw.</summary>
public enum UiDrawKind { FillRect, StrokeRect, Texture, Text }

/// <summary>One recorded draw call; <see cref="clip"/> is the clip in force, if any.</summary>
public readonly record struct UiDrawCall(UiDrawKind kind, Rect rect, Color color, string? text = null, float size = 0, Texture2D? texture = null, Rect uv = default, Rect? clip = null);

/// <summary>
/// A painter without pixels: records every draw call (tests, headless runs) and measures text
/// with fixed advance widths close to the bundled font's average.
/// </summary>
public sealed class HeadlessUiPainter : IUiPainter
{
    readonly Stack<Rect> clips = new();

    /// <summary>Average advance of a glyph as a fraction of the size.</summary>
    public float advance { get; set; } = 0.55f;

    public List<UiDrawCall> calls { get; } = new();

    public int clipDepth => clips.Count;

    Rect? Clip => clips.Count > 0 ? clips.Peek() : null;

    public void Clear() => calls.Clear();

    public void FillRect(Rect r, Color color, float cornerRadius = 0f) => calls.Add(new UiDrawCall(UiDrawKind.FillRect, r, color, clip: Clip));

    public void StrokeRect(Rect r, Color color, float thickness, float cornerRadius = 0f) => calls.Add(new UiDrawCall(UiDrawKind.StrokeRect, r, color, size: thickness, clip: Clip));

    public void DrawTexture(Texture2D texture, Rect r, Rect uv, Color tint) => calls.Add(new UiDrawCall(UiDrawKind.Texture, r, tint, texture: texture, uv: uv, clip: Clip));

    public void DrawText(string text, Vector2 position, float size, Color color)
    {
        var m = MeasureText(text, size);
        calls.Add(new UiDrawCall(UiDrawKind.Text, new Rect(position.X, position.Y, m.X, m.Y), color, text, size, clip: Clip));
    }

    public Vector2 MeasureText(string text, float size) => new(text.Length * size * advance, size);

    public void PushClip(Rect r) => clips.Push(r);

    public void PopClip()
    {
        if (clips.Count == 0) throw new InvalidOperationException("PopClip without PushClip");
        clips.Pop();
    }

    /// <summary>The recorded texts in drawing order.</summary>
    public IEnumerable<string> Texts() => calls.Where(c => c.kind == UiDrawKind.Text).Select(c => c.text!);
}
