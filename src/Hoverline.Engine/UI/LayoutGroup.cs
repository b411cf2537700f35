using System.Numerics;
using Hoverline.Engine.Core;

namespace Hoverline.Engine.UI;

/// <summary>
/// Stacks the active children of its widget in a column (or a row) with even spacing, so a menu
/// stays tidy when buttons are shown or hidden. Each child keeps its own size along the stack;
/// across it the child is centred, or stretched with <see cref="stretchAcross"/>. Reference pixels.
/// </summary>
public sealed class LayoutGroup : Component
{
    public bool vertical { get; set; } = true;
    public float spacing { get; set; } = 16f;
    public float padding { get; set; }
    public bool stretchAcross { get; set; }

    /// <summary>Where the stack starts: the top (or left) edge, or centred in the widget.</summary>
    public bool centred { get; set; } = true;

    /// <summary>Positions the children now (the kit calls it before every hit test and drawing).</summary>
    public void Apply()
    {
        var children = transform.Children;
        float total = 0;
        int count = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = children[i].gameObject.GetComponent<RectTransform>();
            if (rt == null || !children[i].gameObject.activeInHierarchy) continue;
            total += vertical ? rt.sizeDelta.Y : rt.sizeDelta.X;
            count++;
        }
        if (count == 0) return;
        total += spacing * (count - 1);
        float cursor = centred ? total / 2f : -padding;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = children[i].gameObject.GetComponent<RectTransform>();
            if (rt == null || !children[i].gameObject.activeInHierarchy) continue;
            var size = rt.sizeDelta;
            float along = vertical ? size.Y : size.X;
            if (vertical)
            {
                float yAnchor = centred ? 0.5f : 1f;
                if (stretchAcross)
                {
                    rt.anchorMin = new Vector2(0, yAnchor);
                    rt.anchorMax = new Vector2(1, yAnchor);
                    rt.sizeDelta = new Vector2(-2 * padding, along);
                }
                else rt.anchorMin = rt.anchorMax = new Vector2(0.5f, yAnchor);
                rt.pivot = new Vector2(0.5f, 1f);
                rt.anchoredPosition = new Vector2(0, cursor);
                cursor -= along + spacing;
            }
            else
            {
                float xAnchor = centred ? 0.5f : 0f;
                if (stretchAcross)
                {
                    rt.anchorMin = new Vector2(xAnchor, 0);
                    rt.anchorMax = new Vector2(xAnchor, 1);
                    rt.sizeDelta = new Vector2(along, -2 * padding);
                }
                else rt.anchorMin = rt.anchorMax = new Vector2(xAnchor, 0.5f);
                rt.pivot = new Vector2(0f, 0.5f);
                rt.anchoredPosition = new Vector2(-cursor, 0);
                cursor -= along + spacing;
            }
        }
    }
}
