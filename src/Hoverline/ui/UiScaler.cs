using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;
using Hoverline.game;

namespace Hoverline.ui;

/// <summary>
/// Gives every canvas that is up the player's widget size. Widgets scale about their anchors, so a
/// corner's stay in its corner and the middle's in the middle; a canvas grows only as far as its
/// widgets stay inside the window (a card as tall as the layout stays at its own size), and no
/// further than its <see cref="UiScaleLimit"/>. Smaller than laid out always fits.
/// </summary>
public sealed class UiScaler : Component
{
    public Func<AccessSettings> settings = AccessSettings.Load;
    /// <summary>Frames between looks at the canvases' widgets (they are built once, shown and hidden after).</summary>
    public int recheckFrames = 60;

    readonly Dictionary<Canvas, float> fits = new();
    readonly List<Block> blocks = new();
    int shownWidth, shownHeight;
    float shownScale = float.NaN;
    long checkedAt = long.MinValue;

    /// <summary>A widget placed on the window: its anchor point (0 to 1 of the window) and its edges from that point, reference pixels.</summary>
    public readonly record struct Block(Vector2 anchor, float x0, float x1, float y0, float y1);

    protected override void OnCreate() => Apply();

    protected override void OnUpdate() => Apply();

    void Apply()
    {
        float wanted = settings().uiScale;
        bool recheck = wanted != shownScale || Screen.width != shownWidth || Screen.height != shownHeight || Time.frameCount - checkedAt >= recheckFrames;
        if (recheck)
        {
            fits.Clear();
            shownScale = wanted;
            shownWidth = Screen.width;
            shownHeight = Screen.height;
            checkedAt = Time.frameCount;
        }
        var up = UiSystem.activeCanvases;
        for (int i = 0; i < up.Count; i++)
        {
            var c = up[i];
            if (!fits.TryGetValue(c, out float fit))
            {
                blocks.Clear();
                Collect(c.transform, blocks);
                fits[c] = fit = Fit(blocks, c.fitScale, Screen.width, Screen.height);
            }
            float limit = c.GetComponent<UiScaleLimit>()?.max() ?? float.PositiveInfinity;
            c.uiScale = ScaleFor(wanted, MathF.Min(fit, limit));
        }
    }

    /// <summary>The widget size a canvas takes: <paramref name="wanted"/> when smaller than laid out; larger, no more than <paramref name="most"/>, never below 1.</summary>
    public static float ScaleFor(float wanted, float most) => wanted <= 1 ? wanted : MathF.Max(1, MathF.Min(wanted, most));

    /// <summary>
    /// The largest widget size at which every block stays inside a window of <paramref name="width"/> by
    /// <paramref name="height"/> and no two blocks apart as laid out come to overlap.
    /// </summary>
    public static float Fit(IReadOnlyList<Block> blocks, float fitScale, float width, float height)
    {
        float most = float.PositiveInfinity;
        var window = new Vector2(width, height);
        foreach (var b in blocks)
        {
            most = MathF.Min(most, Inside(b.anchor.X * width, b.x0, b.x1, width, fitScale));
            most = MathF.Min(most, Inside(b.anchor.Y * height, b.y0, b.y1, height, fitScale));
        }
        for (int i = 0; i < blocks.Count; i++)
            for (int j = i + 1; j < blocks.Count; j++)
            {
                var (a, b) = (blocks[i], blocks[j]);
                var pa = a.anchor * window;
                var pb = b.anchor * window;
                // Apart as laid out along some side: that side's gap closes at this size.
                float apart = float.NegativeInfinity;
                apart = MathF.Max(apart, Gap(pa.X, a.x1, pb.X, b.x0, fitScale));
                apart = MathF.Max(apart, Gap(pb.X, b.x1, pa.X, a.x0, fitScale));
                apart = MathF.Max(apart, Gap(pa.Y, a.y1, pb.Y, b.y0, fitScale));
                apart = MathF.Max(apart, Gap(pb.Y, b.y1, pa.Y, a.y0, fitScale));
                if (apart > float.NegativeInfinity) most = MathF.Min(most, apart);
            }
        return most;
    }

    // The largest size keeping a block's edges (from its anchor at p) inside 0..length, where they are inside as laid out.
    static float Inside(float p, float lo, float hi, float length, float f)
    {
        float most = float.PositiveInfinity;
        if (lo < 0 && p + f * lo >= -0.5f) most = MathF.Min(most, p / (-f * lo));
        if (hi > 0 && p + f * hi <= length + 0.5f) most = MathF.Min(most, (length - p) / (f * hi));
        return most;
    }

    // A block ending at pa + s f hiA before one starting at pb + s f loB: the largest size keeping it so, or −∞ if it is not so as laid out.
    static float Gap(float pa, float hiA, float pb, float loB, float f)
    {
        if (pa + f * hiA > pb + f * loB + 0.5f) return float.NegativeInfinity;
        float closing = f * (hiA - loB);
        return closing > 0 ? MathF.Max(1, (pb - pa) / closing) : float.PositiveInfinity;
    }

    /// <summary>
    /// The widgets placed on the window (through parents that fill it), shown or hidden, so the size
    /// does not jump as overlays come and go.
    /// </summary>
    public static void Collect(Transform parent, List<Block> into)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            var rt = child.gameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            if (rt.anchorMin == Vector2.Zero && rt.anchorMax == Vector2.One)
            {
                Collect(child, into);
                continue;
            }
            if (rt.anchorMin != rt.anchorMax) continue;
            float x0 = rt.anchoredPosition.X - rt.sizeDelta.X * rt.pivot.X;
            float y0 = rt.anchoredPosition.Y - rt.sizeDelta.Y * rt.pivot.Y;
            into.Add(new Block(rt.anchorMin, x0, x0 + rt.sizeDelta.X, y0, y0 + rt.sizeDelta.Y));
        }
    }
}
