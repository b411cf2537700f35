using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;

namespace Hoverline.Engine.UI;

/// <summary>
/// A sprite or, without one, a flat (optionally rounded) colour panel. A filled image shows only
/// <see cref="fillAmount"/> of itself, growing horizontally, vertically or around its centre.
/// </summary>
public class Image : Graphic
{
    float fill = 1f;

    public Sprite? sprite { get; set; }

    /// <summary>Shown instead of <see cref="sprite"/> while set (a pressed pedal, a lit star).</summary>
    public Sprite? overrideSprite { get; set; }

    public Sprite? activeSprite => overrideSprite ?? sprite;

    public ImageType type { get; set; } = ImageType.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;
    public int fillOrigin { get; set; }
    public bool fillClockwise { get; set; } = true;

    /// <summary>0..1 of the image shown when <see cref="type"/> is Filled.</summary>
    public float fillAmount
    {
        get => fill;
        set => fill = Mathf.Clamp01(float.IsNaN(value) ? 0 : value);
    }

    /// <summary>Keeps the sprite's proportions inside the rect (centred).</summary>
    public bool preserveAspect { get; set; }

    /// <summary>Rounded corners of a flat panel, in reference pixels.</summary>
    public float cornerRadius { get; set; }

    public Color outlineColor { get; set; } = Color.clear;

    /// <summary>Border thickness in reference pixels; 0 draws none.</summary>
    public float outlineWidth { get; set; }

    protected internal override void Paint(IUiPainter painter, Rect rect, float scale, float groupAlpha)
    {
        var c = FinalColor(groupAlpha);
        var sp = activeSprite;
        if (preserveAspect && sp != null && sp.pixelHeight > 0) rect = FitAspect(rect, sp.pixelWidth / sp.pixelHeight);
        float radius = cornerRadius * scale;
        if (c.a > 0)
        {
            if (type == ImageType.Filled) PaintFilled(painter, rect, sp, c, radius);
            else Draw(painter, rect, sp, sp?.uv ?? default, c, radius);
        }
        if (outlineWidth > 0 && outlineColor.a > 0)
        {
            var oc = outlineColor * stateTint;
            if (rect.width > 0 && rect.height > 0)
                painter.StrokeRect(rect, oc with { a = oc.a * groupAlpha }, outlineWidth * scale, MathF.Min(radius, MathF.Min(rect.width, rect.height) / 2f));
        }
    }

    static void Draw(IUiPainter painter, Rect r, Sprite? sp, Rect uv, Color c, float radius)
    {
        if (r.width <= 0 || r.height <= 0) return;
        if (sp == null) painter.FillRect(r, c, MathF.Min(radius, MathF.Min(r.width, r.height) / 2f));
        else painter.DrawTexture(sp.texture, r, uv, c);
    }

    static Rect FitAspect(Rect r, float aspect)
    {
        if (r.height <= 0 || aspect <= 0) return r;
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) / 2f, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) / 2f, r.width, h);
    }

    void PaintFilled(IUiPainter painter, Rect r, Sprite? sp, Color c, float radius)
    {
        float f = fill;
        if (f <= 0) return;
        var uv = sp?.uv ?? new Rect(0, 0, 1, 1);
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.width * f, uw = uv.width * f;
                if (fillOrigin == 1) Draw(painter, new Rect(r.xMax - w, r.y, w, r.height), sp, new Rect(uv.xMax - uw, uv.y, uw, uv.height), c, radius);
                else Draw(painter, new Rect(r.x, r.y, w, r.height), sp, new Rect(uv.x, uv.y, uw, uv.height), c, radius);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = r.height * f, vh = uv.height * f;
                if (fillOrigin == 1) Draw(painter, new Rect(r.x, r.yMax - h, r.width, h), sp, new Rect(uv.x, uv.yMax - vh, uv.width, vh), c, radius);
                else Draw(painter, new Rect(r.x, r.y, r.width, h), sp, new Rect(uv.x, uv.y, uv.width, vh), c, radius);
                break;
            }
            default:
                PaintRadial(painter, r, sp, uv, c, f);
                break;
        }
    }

    // Radial fill drawn as vertical strips: along a vertical line the angle around the centre is
    // monotonic, so each strip's covered part is at most two spans, found in closed form.
    void PaintRadial(IUiPainter painter, Rect r, Sprite? sp, Rect uv, Color c, float f)
    {
        if (r.width <= 0 || r.height <= 0) return;
        if (f >= 1f)
        {
            Draw(painter, r, sp, uv, c, 0);
            return;
        }
        // Angles are degrees clockwise from straight up.
        float start = fillOrigin switch { 0 => 180f, 1 => 90f, 3 => 270f, _ => 0f };
        float sweep = f * 360f;
        float a0 = fillClockwise ? start : start - sweep;
        a0 = ((a0 % 360f) + 360f) % 360f;
        Span<(float lo, float hi)> arcs = stackalloc (float, float)[2];
        int arcCount;
        if (a0 + sweep <= 360f) { arcs[0] = (a0, a0 + sweep); arcCount = 1; }
        else { arcs[0] = (a0, 360f); arcs[1] = (0f, a0 + sweep - 360f); arcCount = 2; }

        int strips = Math.Clamp((int)MathF.Ceiling(r.width / 3f), 8, 64);
        float sw = r.width / strips;
        float cx = r.center.X, cy = r.center.Y, halfH = r.height / 2f;
        for (int i = 0; i < strips; i++)
        {
            float x0 = r.x + i * sw;
            float dx = x0 + sw / 2f - cx;
            if (MathF.Abs(dx) < 1e-4f) dx = 1e-4f;
            float colLo = dx > 0 ? 0f : 180f, colHi = dx > 0 ? 180f : 360f;
            for (int k = 0; k < arcCount; k++)
            {
                float lo = MathF.Max(arcs[k].lo, colLo), hi = MathF.Min(arcs[k].hi, colHi);
                if (hi <= lo) continue;
                float y1 = DyAt(dx, lo, colLo, colHi), y2 = DyAt(dx, hi, colLo, colHi);
                float ya = MathF.Max(MathF.Min(y1, y2), -halfH), yb = MathF.Min(MathF.Max(y1, y2), halfH);
                if (yb <= ya) continue;
                var part = new Rect(x0, cy + ya, sw, yb - ya);
                var partUv = new Rect(
                    uv.x + uv.width * (part.x - r.x) / r.width,
                    uv.y + uv.height * (part.y - r.y) / r.height,
                    uv.width * part.width / r.width,
                    uv.height * part.height / r.height);
                Draw(painter, part, sp, partUv, c, 0);
            }
        }
    }

    // Height above the centre where the ray at angle theta crosses the vertical line at dx.
    static float DyAt(float dx, float theta, float colLo, float colHi)
    {
        if (theta <= colLo + 1e-4f) return dx > 0 ? float.PositiveInfinity : float.NegativeInfinity;
        if (theta >= colHi - 1e-4f) return dx > 0 ? float.NegativeInfinity : float.PositiveInfinity;
        float rad = theta * Mathf.Deg2Rad;
        return dx * MathF.Cos(rad) / MathF.Sin(rad);
    }
}
