using System.Numerics;
using Hoverline.Engine.Core;

namespace Hoverline.Engine.UI;

/// <summary>
/// The root of a widget tree drawn over the 3D picture. Layouts are authored in reference pixels
/// (1280×720 by default) and scaled to the window, so 1920×1080 shows the same layout 1.5× larger.
/// Canvases draw in <see cref="sortingOrder"/>; a higher order is drawn later and receives the pointer first.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 defaultReferenceResolution = new(1280, 720);

    internal int enableSerial;

    public int sortingOrder { get; set; }

    /// <summary>The resolution the layout was authored for.</summary>
    public Vector2 referenceResolution { get; set; } = defaultReferenceResolution;

    /// <summary>0 scales by the width ratio, 1 by the height ratio, values between blend them logarithmically.</summary>
    public float matchWidthOrHeight { get; set; } = 1f;

    /// <summary>The player's widget size on top of the fit to the window (1: as laid out); everything scales about its anchors.</summary>
    public float uiScale { get; set; } = 1f;

    /// <summary>Screen pixels per reference pixel, before <see cref="uiScale"/>.</summary>
    public float fitScale => ScaleFor(Screen.width, Screen.height, referenceResolution, matchWidthOrHeight);

    /// <summary>Screen pixels per reference pixel.</summary>
    public float scaleFactor => fitScale * uiScale;

    /// <summary>The rect of the whole canvas: the window.</summary>
    public static Rect screenRect => new(0, 0, Screen.width, Screen.height);

    public static float ScaleFor(float width, float height, Vector2 reference, float match)
    {
        if (width <= 0 || height <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float lw = MathF.Log2(width / reference.X);
        float lh = MathF.Log2(height / reference.Y);
        return MathF.Pow(2f, Mathf.LerpUnclamped(lw, lh, Mathf.Clamp01(match)));
    }

    /// <summary>The canvas's own rect; created with the canvas so children always have a parent rect.</summary>
    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    protected internal override void OnCreate()
    {
        // Children lay out against the canvas's rect, so a canvas always has one.
        if (gameObject.GetComponent<RectTransform>() == null) gameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => gameObject.world.widgets.Register(this);

    protected internal override void OnDisable() => gameObject.world.widgets.Unregister(this);
}
