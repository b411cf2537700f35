using Hoverline.Engine.Core;
using Hoverline.Engine.UI;

namespace Hoverline.ui;

/// <summary>
/// Shortens a widget as the player's widget size grows, so that it, with whatever hangs past its far
/// edge, still ends short of a neighbour that keeps its own size (the corner bars beside the distance bar).
/// </summary>
public sealed class ScaledWidth : Component
{
    /// <summary>The widget's width as laid out, reference pixels.</summary>
    public float width;
    /// <summary>How far from its anchor (reference pixels at the layout's own size) the widget and what follows it may reach.</summary>
    public float reach;
    /// <summary>Reference pixels between the anchor and the widget, and after the widget (its label).</summary>
    public float before, after;

    RectTransform? rect;
    Canvas? canvas;

    protected override void OnCreate()
    {
        rect = GetComponent<RectTransform>();
        canvas = GetComponentInParent<Canvas>();
    }

    protected override void OnLateUpdate()
    {
        if (rect == null) return;
        float w = WidthAt(canvas?.uiScale ?? 1, width, reach, before, after);
        if (rect.sizeDelta.X != w) rect.sizeDelta = rect.sizeDelta with { X = w };
    }

    /// <summary>The width at widget size <paramref name="scale"/>: as laid out while it fits, shorter when it would not.</summary>
    public static float WidthAt(float scale, float width, float reach, float before, float after) =>
        MathF.Max(0, MathF.Min(width, reach / MathF.Max(scale, 1e-3f) - before - after));
}
