using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;

namespace Hoverline.Engine.UI;

/// <summary>Something a widget draws (an image, a text). Drawn in hierarchy order: later siblings on top.</summary>
public abstract class Graphic : Component
{
    /// <summary>Base colour; buttons tint it by their state.</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>When true the widget catches the pointer; the topmost one under it gets the events.</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>Set by a button, slider or toggle from its state (normal, hover, pressed, disabled).</summary>
    internal Color stateTint = Color.white;

    /// <summary>Set by a button that cannot be pressed now: drawn in the flat disabled grey instead of its colour.</summary>
    internal bool greyed;

    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    protected internal override void OnCreate()
    {
        if (gameObject.GetComponent<RectTransform>() == null) gameObject.AddComponent<RectTransform>();
    }

    /// <summary>The colour actually drawn: base colour, state tint and the fade of enclosing groups.</summary>
    protected Color FinalColor(float groupAlpha)
    {
        var c = greyed ? UiTheme.disabledFill with { a = UiTheme.disabledFill.a * color.a } : color * stateTint;
        return c with { a = c.a * groupAlpha };
    }

    /// <summary>True when the screen point hits this graphic drawn in <paramref name="rect"/> (the whole rect by default).</summary>
    public virtual bool HitTest(System.Numerics.Vector2 screenPoint, Rect rect) => rect.Contains(screenPoint);

    /// <summary>Draws into <paramref name="rect"/> (screen pixels); <paramref name="scale"/> turns reference pixels into screen pixels.</summary>
    protected internal abstract void Paint(IUiPainter painter, Rect rect, float scale, float groupAlpha);
}
