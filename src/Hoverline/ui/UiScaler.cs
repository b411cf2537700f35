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

    readonly Dictionary<Canvas, Vector2> needs = new();
    int shownWidth, shownHeight;
    float shownScale = float.NaN;
    long checkedAt = long.MinValue;

    protected override void OnCreate() => Apply();

    protected override void OnUpdate() => Apply();

    void Apply()
    {
        float wanted = settings().uiScale;
        bool recheck = wanted != shownScale || Screen.width != shownWidth || Screen.height != shownHeight || Time.frameCount - checkedAt >= recheckFrames;
        if (recheck)
        {
            needs.Clear();
            shownScale = wanted;
            shownWidth = Screen.width;
            shownHeight = Screen.height;
            checkedAt = Time.frameCount;
        }
        var up = UiSystem.activeCanvases;
        for (int i = 0; i < up.Count; i++)
        {
            var c = up[i];
            if (!needs.TryGetValue(c, out var need)) needs[c] = need = Need(c);
            float limit = c.GetComponent<UiScaleLimit>()?.max() ?? float.PositiveInfinity;
            c.uiScale = ScaleFor(wanted, need, c.fitScale, Screen.width, Screen.height, limit);
        }
    }

    /// <summary>
    /// The widget size a canvas takes: <paramref name="wanted"/> when smaller than laid out; larger,
    /// no more than keeps a layout needing <paramref name="need"/> reference pixels inside the window,
    /// nor than <paramref name="limit"/>, and never below 1.
    /// </summary>
    public static float ScaleFor(float wanted, Vector2 need, float fitScale, float width, float height, float limit)
    {
        if (wanted <= 1 || fitScale <= 0) return wanted;
        float fits = MathF.Min(need.X > 0 ? width / (fitScale * need.X) : float.PositiveInfinity, need.Y > 0 ? height / (fitScale * need.Y) : float.PositiveInfinity);
        return MathF.Max(1, MathF.Min(wanted, MathF.Min(fits, limit)));
    }

    /// <summary>
    /// The smallest reference size in which every widget placed on the window (through parents that
    /// fill it) stays inside: shown or hidden, so the size does not jump as overlays come and go.
    /// </summary>
    public static Vector2 Need(Canvas canvas)
    {
        var need = Vector2.Zero;
        Walk(canvas.transform, ref need);
        return need;
    }

    static void Walk(Transform parent, ref Vector2 need)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            var rt = child.gameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            if (rt.anchorMin == Vector2.Zero && rt.anchorMax == Vector2.One)
            {
                Walk(child, ref need);
                continue;
            }
            if (rt.anchorMin != rt.anchorMax) continue;
            var a = rt.anchorMin;
            // The rect's edges from its anchor point, in reference pixels.
            float x0 = rt.anchoredPosition.X - rt.sizeDelta.X * rt.pivot.X, x1 = x0 + rt.sizeDelta.X;
            float y0 = rt.anchoredPosition.Y - rt.sizeDelta.Y * rt.pivot.Y, y1 = y0 + rt.sizeDelta.Y;
            need.X = MathF.Max(need.X, Span(a.X, x0, x1));
            need.Y = MathF.Max(need.Y, Span(a.Y, y0, y1));
        }
    }

    // The least length L with 0 <= a L + lo and a L + hi <= L.
    static float Span(float a, float lo, float hi)
    {
        // A widget laid out past the window's edge at any size says nothing about the room it needs.
        float l = 0;
        if (lo < 0 && a > 0) l = -lo / a;
        if (hi > 0 && a < 1) l = MathF.Max(l, hi / (1 - a));
        return l;
    }
}
