using System.Numerics;
using Hoverline.Engine.Rendering;

namespace Hoverline.Engine.UI;

/// <summary>
/// A text label in the bundled font. Lines break at "\n" and, when <see cref="wrap"/> is on, between
/// words to fit the rect's width. Sizes are reference pixels. Text ignores the pointer by default,
/// so labels on top of buttons and over the 3D view never swallow a tap.
/// </summary>
public sealed class Text : Graphic
{
    readonly List<string> lines = new();
    string layoutText = "";
    float layoutSize = -1, layoutWidth = -1;
    bool layoutWrap;
    IUiPainter? layoutPainter;

    public Text()
    {
        raycastTarget = false;
        color = UiTheme.text;
    }

    public string text { get; set; } = "";

    /// <summary>Glyph height in reference pixels.</summary>
    public float fontSize { get; set; } = UiTheme.fontSize;

    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool wrap { get; set; } = true;

    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public float lineSpacing { get; set; } = 1.2f;

    /// <summary>Heavier strokes, drawn as a second pass shifted by a fraction of the size.</summary>
    public bool bold { get; set; }

    /// <summary>A border around the glyphs (legible over the 3D view); 0 draws none. Reference pixels.</summary>
    public float outlineWidth { get; set; }

    public Color outlineColor { get; set; } = new(0, 0, 0, 0.85f);

    /// <summary>Shrinks the size (down to <see cref="minFontSize"/>) until the text fits its rect.</summary>
    public bool bestFit { get; set; }

    public float minFontSize { get; set; } = 12f;

    /// <summary>The lines as last laid out (after wrapping), for tests and tools.</summary>
    public IReadOnlyList<string> layoutLines => lines;

    /// <summary>The size in screen pixels the text was last drawn at.</summary>
    public float drawnFontSize { get; private set; }

    protected internal override void Paint(IUiPainter painter, Rect rect, float scale, float groupAlpha)
    {
        if (string.IsNullOrEmpty(text)) return;
        var c = FinalColor(groupAlpha);
        if (c.a <= 0) return;
        float size = fontSize * scale;
        Layout(painter, size, rect.width);
        if (bestFit)
        {
            float min = minFontSize * scale;
            while (size > min && !Fits(painter, size, rect))
            {
                size = MathF.Max(min, size * 0.9f);
                Layout(painter, size, rect.width);
            }
        }
        drawnFontSize = size;
        float lineH = size * lineSpacing;
        float total = size + (lines.Count - 1) * lineH;
        int v = (int)alignment / 3, h = (int)alignment % 3;
        float top = v switch
        {
            0 => rect.yMax,
            1 => rect.center.Y + total / 2f,
            _ => rect.y + total,
        };
        float ow = outlineWidth * scale;
        var oc = outlineColor with { a = outlineColor.a * c.a };
        float boldShift = MathF.Max(1f, size / 28f);
        for (int i = 0; i < lines.Count; i++)
        {
            string line = lines[i];
            if (line.Length == 0) continue;
            float w = painter.MeasureText(line, size).X + (bold ? boldShift : 0);
            float x = h switch
            {
                0 => rect.x,
                1 => rect.center.X - w / 2f,
                _ => rect.xMax - w,
            };
            var pos = new Vector2(x, top - i * lineH - size);
            if (ow > 0 && oc.a > 0)
            {
                for (int k = 0; k < 8; k++)
                {
                    float ang = k * MathF.PI / 4f;
                    var off = new Vector2(MathF.Round(MathF.Cos(ang) * ow), MathF.Round(MathF.Sin(ang) * ow));
                    painter.DrawText(line, pos + off, size, oc);
                    if (bold) painter.DrawText(line, pos + off + new Vector2(boldShift, 0), size, oc);
                }
            }
            painter.DrawText(line, pos, size, c);
            if (bold) painter.DrawText(line, pos + new Vector2(boldShift, 0), size, c);
        }
    }

    bool Fits(IUiPainter painter, float size, Rect rect)
    {
        float total = size + (lines.Count - 1) * size * lineSpacing;
        if (total > rect.height + 0.5f) return false;
        foreach (var l in lines)
            if (painter.MeasureText(l, size).X > rect.width + 0.5f) return false;
        return true;
    }

    /// <summary>Breaks the text into lines for a size and width (screen pixels); cached until one changes.</summary>
    public IReadOnlyList<string> Layout(IUiPainter painter, float size, float width)
    {
        if (layoutText == text && layoutSize == size && layoutWidth == width && layoutWrap == wrap && layoutPainter == painter) return lines;
        layoutText = text;
        layoutSize = size;
        layoutWidth = width;
        layoutWrap = wrap;
        layoutPainter = painter;
        lines.Clear();
        foreach (var paragraph in text.Split('\n'))
        {
            if (!wrap || painter.MeasureText(paragraph, size).X <= width)
            {
                lines.Add(paragraph);
                continue;
            }
            var current = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && painter.MeasureText(candidate, size).X > width)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = candidate;
            }
            lines.Add(current);
        }
        return lines;
    }
}
