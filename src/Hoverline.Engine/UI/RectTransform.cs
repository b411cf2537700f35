using System.Numerics;
using Hoverline.Engine.Core;

namespace Hoverline.Engine.UI;

/// <summary>
/// Where a widget sits inside its parent's rect. Anchors (0..1 of the parent) give a point or a
/// stretched region; the pivot (0..1 of the widget) is the point placed at the anchor plus
/// <see cref="anchoredPosition"/>; <see cref="sizeDelta"/> is the size beyond the anchor region.
/// Offsets and sizes are in the canvas's reference pixels. A root canvas's rect is the window.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchoredPosition { get; set; }
    public Vector2 sizeDelta { get; set; } = new(100, 100);

    /// <summary>The widget's rect on screen in pixels, origin bottom-left, y up.</summary>
    public Rect screenRect => Compute(out _);

    /// <summary>Screen pixels per reference pixel for this widget (its root canvas's scale).</summary>
    public float scale
    {
        get
        {
            Compute(out float s);
            return s;
        }
    }

    /// <summary>The widget's size in reference pixels.</summary>
    public Vector2 size
    {
        get
        {
            var r = Compute(out float s);
            return new Vector2(r.width / s, r.height / s);
        }
    }

    public bool Contains(Vector2 screenPoint) => screenRect.Contains(screenPoint);

    Rect Compute(out float s)
    {
        var parentRt = transform.parent?.gameObject.GetComponent<RectTransform>();
        if (parentRt == null)
        {
            // A root: a canvas fills the window; a loose widget lays out against the window at the default scale.
            var canvas = gameObject.GetComponent<Canvas>();
            s = canvas?.scaleFactor ?? Canvas.ScaleFor(Screen.width, Screen.height, Canvas.defaultReferenceResolution, 1f);
            if (canvas != null) return Canvas.screenRect;
            return Place(Canvas.screenRect, s);
        }
        var pr = parentRt.Compute(out s);
        return Place(pr, s);
    }

    /// <summary>The rect inside a parent rect at a scale (the kit's walk computes rects top-down with it).</summary>
    internal Rect PlaceIn(Rect parent, float s) => Place(parent, s);

    Rect Place(Rect parent, float s)
    {
        float ax0 = parent.x + parent.width * anchorMin.X, ay0 = parent.y + parent.height * anchorMin.Y;
        float ax1 = parent.x + parent.width * anchorMax.X, ay1 = parent.y + parent.height * anchorMax.Y;
        float w = ax1 - ax0 + sizeDelta.X * s;
        float h = ay1 - ay0 + sizeDelta.Y * s;
        float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X * s;
        float py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y * s;
        return new Rect(px - w * pivot.X, py - h * pivot.Y, w, h);
    }

    // ---- Layout helpers for scenes built in code ----

    /// <summary>Anchors to one point of the parent (its pivot too) at an offset with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = pivot = anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>Stretches between two anchors, inset by left, bottom, right and top reference pixels.</summary>
    public RectTransform Stretch(Vector2 min, Vector2 max, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = min;
        anchorMax = max;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        return this;
    }

    /// <summary>Fills the parent, inset on every side.</summary>
    public RectTransform Fill(float inset = 0) => Stretch(Vector2.Zero, Vector2.One, inset, inset, inset, inset);
}
