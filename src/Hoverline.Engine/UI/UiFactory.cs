using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;

namespace Hoverline.Engine.UI;

/// <summary>
/// Builds widgets in the house look from code. Each call makes one scene object (with children
/// where the widget needs them) under <c>parent</c>, centred at the default size; place it with
/// <see cref="RectTransform.Place"/>, <see cref="RectTransform.Stretch"/> or <see cref="RectTransform.Fill"/>.
/// </summary>
public static class UiFactory
{
    /// <summary>A canvas filling the window, laid out for 1280×720.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>();
        return o.AddComponent<Canvas>(c => c.sortingOrder = sortingOrder);
    }

    /// <summary>An empty widget object (a container for layout).</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2? size = null)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent<RectTransform>(r => r.sizeDelta = size ?? new Vector2(100, 100));
    }

    public static Panel Panel(Transform parent, string name, Vector2? size = null, Color? color = null)
    {
        var rt = Rect(parent, name, size ?? new Vector2(640, 480));
        return rt.gameObject.AddComponent<Panel>(p => { if (color is { } c) p.color = c; });
    }

    public static Image Image(Transform parent, string name, Vector2? size = null, Sprite? sprite = null, Color? color = null)
    {
        var rt = Rect(parent, name, size ?? new Vector2(100, 100));
        return rt.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = sprite;
            i.color = color ?? Rendering.Color.white;
        });
    }

    public static Text Text(Transform parent, string name, string text, float fontSize = UiTheme.fontSize, TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? size = null, Color? color = null)
    {
        var rt = Rect(parent, name, size ?? new Vector2(400, fontSize * 1.6f));
        return rt.gameObject.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = fontSize;
            t.alignment = alignment;
            if (color is { } c) t.color = c;
        });
    }

    /// <summary>A rounded accent button with a centred bold label (child "Text").</summary>
    public static Button Button(Transform parent, string name, string label, Action? onClick = null, Vector2? size = null, Color? color = null)
    {
        var rt = Rect(parent, name, size ?? new Vector2(UiTheme.buttonWidth, UiTheme.controlHeight));
        rt.gameObject.AddComponent<Image>(i =>
        {
            i.color = color ?? UiTheme.accent;
            i.cornerRadius = UiTheme.cornerRadius;
        });
        var text = Text(rt.transform, "Text", label, UiTheme.fontSize);
        text.bold = true;
        text.rectTransform.Fill(8);
        var b = rt.gameObject.AddComponent<Button>();
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// A horizontal slider: "Background" track, "Fill Area"/"Fill" and "Handle Slide Area"/"Handle";
    /// the whole height catches the pointer.
    /// </summary>
    public static Slider Slider(Transform parent, string name, float min = 0, float max = 1, float value = 0, bool wholeNumbers = false, Vector2? size = null)
    {
        const float handle = 40f, trackInset = 16f;
        var rt = Rect(parent, name, size ?? new Vector2(420, 56));
        // Transparent: catches the pointer over the whole control without drawing.
        rt.gameObject.AddComponent<Image>(i => i.color = Rendering.Color.clear);
        var bg = Image(rt.transform, "Background", color: UiTheme.track);
        bg.cornerRadius = 10;
        bg.raycastTarget = false;
        bg.rectTransform.Stretch(Vector2.Zero, Vector2.One, 0, trackInset, 0, trackInset);

        var fillArea = Rect(rt.transform, "Fill Area");
        fillArea.Stretch(Vector2.Zero, Vector2.One, handle / 2, trackInset, handle / 2, trackInset);
        var fill = Image(fillArea.transform, "Fill", color: UiTheme.accent);
        fill.cornerRadius = 10;
        fill.raycastTarget = false;
        // Reaches from the track's start to the handle's centre.
        fill.rectTransform.sizeDelta = new Vector2(handle / 2, 0);
        fill.rectTransform.anchoredPosition = new Vector2(-handle / 4, 0);

        var slideArea = Rect(rt.transform, "Handle Slide Area");
        slideArea.Stretch(Vector2.Zero, Vector2.One, handle / 2, 0, handle / 2, 0);
        var knob = Image(slideArea.transform, "Handle", color: UiTheme.text);
        knob.cornerRadius = handle / 2;
        knob.raycastTarget = false;
        knob.rectTransform.sizeDelta = new Vector2(handle, handle - rt.sizeDelta.Y);

        return rt.gameObject.AddComponent<Slider>(s =>
        {
            s.fillRect = fill.rectTransform;
            s.handleRect = knob.rectTransform;
            s.targetGraphic = knob;
            s.maxValue = max;
            s.minValue = min;
            s.wholeNumbers = wholeNumbers;
            s.SetValueWithoutNotify(value);
        });
    }

    /// <summary>A check box ("Background" with its "Checkmark") and a label to its right.</summary>
    public static Toggle Toggle(Transform parent, string name, string label, bool isOn = false, Vector2? size = null)
    {
        const float box = 48f;
        var rt = Rect(parent, name, size ?? new Vector2(360, UiTheme.controlHeight));
        rt.gameObject.AddComponent<Image>(i => i.color = Rendering.Color.clear);
        var bg = Image(rt.transform, "Background", new Vector2(box, box), color: UiTheme.panelLight);
        bg.cornerRadius = 10;
        bg.outlineColor = UiTheme.accent;
        bg.outlineWidth = 2;
        bg.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(box, box));
        var check = Image(bg.transform, "Checkmark", color: UiTheme.accent);
        check.cornerRadius = 6;
        check.raycastTarget = false;
        check.rectTransform.Fill(10);
        var text = Text(rt.transform, "Label", label, UiTheme.fontSize, TextAnchor.MiddleLeft);
        text.rectTransform.Stretch(Vector2.Zero, Vector2.One, box + 20, 0, 0, 0);
        return rt.gameObject.AddComponent<Toggle>(t =>
        {
            t.targetGraphic = bg;
            t.graphic = check;
            t.SetIsOnWithoutNotify(isOn);
        });
    }
}
