namespace Hoverline.Engine.UI;

/// <summary>The widget kit's entry points the backends call each frame.</summary>
public static class UiSystem
{
    /// <summary>Routes this frame's pointer input to widgets; called after input is polled, before components run.</summary>
    public static void ProcessInput() { }

    /// <summary>Draws every active canvas in sorting order, after the 3D picture.</summary>
    public static void Render(IUiPainter painter) => _ = painter;
}
