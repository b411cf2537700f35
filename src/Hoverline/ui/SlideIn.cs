/*
 * OnEnable puts the panel below its resting place and stamps the time, OnUpdate eases it back up,
 * and OnDisable returns it to rest.
 */
using Hoverline.Engine.Core;
using Hoverline.Engine.UI;
using System.Numerics;

namespace Hoverline.ui;

/// <summary>Slides its panel in from below when shown, in real time, so it moves while the game clock stands still.</summary>
public sealed class SlideIn : Component
{
    public float seconds = 0.45f;
    public float distance = 500;
    Vector2 rest;
    bool hasRest;
    double shownAt;

    protected override void OnEnable()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        // Recorded only once: every later opening starts from this same place, so offsets can't
        // add up.
        if (!hasRest)
        {
            rest = rt.anchoredPosition;
            hasRest = true;
        }
        shownAt = Time.realtimeSinceStartup;
        rt.anchoredPosition = rest - new Vector2(0, distance);
    }

    protected override void OnDisable()
    {
        var rt = GetComponent<RectTransform>();
        if (rt != null && hasRest) rt.anchoredPosition = rest;
    }

    protected override void OnUpdate()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        float k = Math.Clamp((float)((Time.realtimeSinceStartup - shownAt) / seconds), 0, 1);
        // Cubic ease-out, fast at first and slow at the end: half way through the time, ease is 1
        // - 0.125 = 0.875, leaving 62.5 of the default 500 to go.
        float ease = 1 - (1 - k) * (1 - k) * (1 - k);
        rt.anchoredPosition = rest - new Vector2(0, distance * (1 - ease));
    }
}
