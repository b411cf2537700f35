using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;
using Hoverline.game;

namespace Hoverline.ui;

/// <summary>
/// Gives every canvas that is up the player's widget size. Widgets scale about their anchors, so a
/// corner's stay in its corner and the middle's in the middle; a canvas grows only as far as its
/// shown widgets stay inside the window and apart (a card as tall as the layout stays at its own
/// size), and no further than its <see cref="UiScaleLimit"/>. Smaller than laid out always fits.
/// </summary>
public sealed class UiScaler : Component
{
    public Func<AccessSettings> settings = AccessSettings.Load;

    readonly List<Block> blocks = new();

    /// <summary>
    /// A widget placed on the window: its anchor point (0 to 1 of the window), its edges from that point
    /// (reference pixels), and whether it shows now.
    /// </summary>
    public readonly record struct Block(Vector2 anchor, float x0, float x1, float y0, float y1, bool shown = true);

    protected override void OnCreate() => Apply();

    protected override void OnUpdate() => Apply();

    // A canvas holds a few dozen placed widgets: looking at them every frame costs microseconds and follows overlays as they come and go.
    void Apply()
    {
        float wanted = settings().uiScale;
        var up = UiSystem.activeCanvases;
        for (int i = 0; i < up.Count; i++)
        {
            var c = up[i];
            float fit = 1;
            if (wanted > 1)
            {
                blocks.Clear();
                Collect(c.transform, blocks);
                fit = Fit(blocks, c.fitScale, Screen.width, Screen.height);
            }
            float limit = c.GetComponent<UiScaleLimit>()?.max() ?? float.PositiveInfinity;
            c.uiScale = ScaleFor(wanted, MathF.Min(fit, limit));
        }
    }

    /// <summary>The widget size a canvas takes: <paramref name="wanted"/> when smaller than laid out; larger, no more than <paramref name="most"/>, never below 1.</summary>
    public static float ScaleFor(float wanted, float most) => wanted <= 1 ? wanted : MathF.Max(1, MathF.Min(wanted, most));

    /// <summary>
    /// The largest widget size at which every shown block stays inside a window of <paramref name="width"/>
    /// by <paramref name="height"/> and no two apart as laid out come to overlap: the race clock grows
    /// while the pause card under it is away, and takes the card's size while it shows.
    /// </summary>
    public static float Fit(IReadOnlyList<Block> blocks, float fitScale, float width, float height)
    {
        float most = float.PositiveInfinity;
        var window = new Vector2(width, height);
        foreach (var b in blocks)
        {
            if (!b.shown) continue;
            most = MathF.Min(most, Inside(b.anchor.X * width, b.x0, b.x1, width, fitScale));
            most = MathF.Min(most, Inside(b.anchor.Y * height, b.y0, b.y1, height, fitScale));
        }
        for (int i = 0; i < blocks.Count; i++)
            for (int j = i + 1; j < blocks.Count; j++)
            {
                var (a, b) = (blocks[i], blocks[j]);
                if (!a.shown || !b.shown) continue;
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

    /// <summary>The widgets placed on the window (through parents that fill it), shown or hidden.</summary>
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
            into.Add(new Block(rt.anchorMin, x0, x0 + rt.sizeDelta.X, y0, y0 + rt.sizeDelta.Y, child.gameObject.activeInHierarchy));
        }
    }
}
