using System.Numerics;
using Hoverline.Engine.Core;

namespace Hoverline.Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, shown by a fill and a handle
/// and set by pressing or dragging along it. The value is always clamped, and rounded (halves to
/// even) with <see cref="wholeNumbers"/>; listeners hear only real changes.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    float min, max = 1f, current;
    bool whole;
    RectTransform? fill, handle;

    public UiEvent<float> onValueChanged { get; } = new();

    public SliderDirection direction { get; set; } = SliderDirection.LeftToRight;

    public float minValue
    {
        get => min;
        set { min = value; Set(current, true); UpdateVisuals(); }
    }

    public float maxValue
    {
        get => max;
        set { max = value; Set(current, true); UpdateVisuals(); }
    }

    public bool wholeNumbers
    {
        get => whole;
        set { whole = value; Set(current, true); UpdateVisuals(); }
    }

    public float value
    {
        get => current;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float normalizedValue
    {
        get => max == min ? 0f : Mathf.InverseLerp(min, max, current);
        set => this.value = Mathf.Lerp(min, max, value);
    }

    /// <summary>Stretched from the start of the slider to the value.</summary>
    public RectTransform? fillRect
    {
        get => fill;
        set { fill = value; UpdateVisuals(); }
    }

    /// <summary>Placed at the value; its parent's rect is the range the pointer maps onto.</summary>
    public RectTransform? handleRect
    {
        get => handle;
        set { handle = value; UpdateVisuals(); }
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    float Clamp(float v)
    {
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        if (float.IsNaN(v)) v = lo;
        v = Mathf.Clamp(v, lo, hi);
        if (whole) v = MathF.Round(v, MidpointRounding.ToEven);
        return v;
    }

    void Set(float v, bool notify)
    {
        v = Clamp(v);
        if (v == current) return;
        current = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    bool vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void UpdateVisuals()
    {
        float n = normalizedValue;
        if (fill != null)
        {
            float a = reversed ? 1f - n : 0f, b = reversed ? 1f : n;
            fill.anchorMin = vertical ? new Vector2(0, a) : new Vector2(a, 0);
            fill.anchorMax = vertical ? new Vector2(1, b) : new Vector2(b, 1);
        }
        if (handle != null)
        {
            float p = reversed ? 1f - n : n;
            handle.anchorMin = vertical ? new Vector2(0, p) : new Vector2(p, 0);
            handle.anchorMax = vertical ? new Vector2(1, p) : new Vector2(p, 1);
        }
    }

    protected internal override void OnCreate() => UpdateVisuals();

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        // A slider follows the finger from the first pixel.
        e.useDragThreshold = false;
        if (IsInteractable()) SetFromPointer(e.position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.position);
    }

    void SetFromPointer(Vector2 p)
    {
        var area = (handle?.transform.parent ?? fill?.transform.parent)?.gameObject.GetComponent<RectTransform>() ?? gameObject.GetComponent<RectTransform>();
        if (area == null) return;
        var r = area.screenRect;
        float t = vertical ? (r.height > 0 ? (p.Y - r.y) / r.height : 0) : (r.width > 0 ? (p.X - r.x) / r.width : 0);
        t = Mathf.Clamp01(t);
        if (reversed) t = 1f - t;
        normalizedValue = t;
    }
}
