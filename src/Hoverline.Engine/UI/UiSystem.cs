using System.Numerics;
using Hoverline.Engine.Core;

namespace Hoverline.Engine.UI;

/// <summary>
/// The widget kit's entry points the backends call each frame, for the current world.
/// Canvases draw in sorting order (equal orders: the one enabled later on top); inside a canvas
/// widgets draw in hierarchy order, parents first, later siblings on top. The pointer goes to the
/// topmost raycast target under it; each event then goes to the nearest object from there up that
/// handles it.
/// </summary>
public static class UiSystem
{
    static WidgetSystem widgets => World.Current.widgets;

    /// <summary>Moves that far (screen pixels) from the press before it counts as a drag.</summary>
    public static float dragThreshold
    {
        get => widgets.dragThreshold;
        set => widgets.dragThreshold = value;
    }

    /// <summary>Active canvases, bottom first.</summary>
    public static IReadOnlyList<Canvas> activeCanvases => widgets.activeCanvases;

    /// <summary>The topmost graphic that catches the pointer at a screen point, or null.</summary>
    public static Graphic? Raycast(Vector2 screenPoint) => widgets.Raycast(screenPoint);

    /// <summary>True when a widget is under the point (so a tap there is not meant for the 3D view).</summary>
    public static bool IsOverWidget(Vector2 screenPoint) => widgets.IsOverWidget(screenPoint);

    /// <summary>True when the given pointer (the mouse is 0) is over a widget.</summary>
    public static bool IsPointerOverWidget(int pointerId = 0) => widgets.IsPointerOverWidget(pointerId);

    /// <summary>The nearest object from <paramref name="o"/> upwards with an enabled component implementing T.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? o) where T : class => WidgetSystem.FindHandler<T>(o);

    /// <summary>Routes this frame's pointer input to widgets; called after input is polled, before components run.</summary>
    public static void ProcessInput()
    {
        if (World.HasCurrent) widgets.ProcessInput();
    }

    /// <summary>Draws every active canvas in sorting order, after the 3D picture.</summary>
    public static void Render(IUiPainter painter)
    {
        ArgumentNullException.ThrowIfNull(painter);
        if (World.HasCurrent) widgets.Render(painter);
    }
}
