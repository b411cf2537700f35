using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;

namespace Hoverline.ui;

/// <summary>
/// Keeps the menu in proportion on screens narrower than the 16:9 it is laid out for: the widgets
/// then scale by the width instead of the height, so the level card and the upgrade panel keep
/// their room side by side, and the camera widens its vertical view so the planet keeps its size
/// and place between them. The race fits all its canvases the same way.
/// </summary>
public sealed class ScreenFit : Component
{
    public Canvas[] canvases = Array.Empty<Canvas>();
    /// <summary>Fits every canvas that is up, also those made later (the race's widgets come from many builders).</summary>
    public bool everyCanvas;
    public Camera? view;
    /// <summary>The camera's vertical field of view at the layout's own aspect, degrees.</summary>
    public float fieldOfView = 50f;

    protected override void OnCreate() => Apply();

    protected override void OnUpdate() => Apply();

    static void Fit(Canvas c, float aspect)
    {
        var reference = c.referenceResolution;
        c.matchWidthOrHeight = aspect < reference.X / reference.Y ? 0f : 1f;
    }

    void Apply()
    {
        if (Screen.width <= 0 || Screen.height <= 0) return;
        float aspect = Screen.width / (float)Screen.height;
        foreach (var c in canvases)
            if (c != null) Fit(c, aspect);
        if (everyCanvas)
        {
            var up = UiSystem.activeCanvases;
            for (int i = 0; i < up.Count; i++) Fit(up[i], aspect);
        }
        if (view == null) return;
        var layout = Canvas.defaultReferenceResolution;
        float layoutAspect = layout.X / layout.Y;
        view.fieldOfView = aspect >= layoutAspect
            ? fieldOfView
            : 2f * MathF.Atan(MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad) * layoutAspect / aspect) * Mathf.Rad2Deg;
    }
}
