namespace Hoverline.Engine.Core;

/// <summary>The current world's window size in pixels and the monitor's dots per inch. Written by the backend.</summary>
public static class Screen
{
    public static int width
    {
        get => World.Current.screenWidth;
        set => World.Current.screenWidth = value;
    }

    public static int height
    {
        get => World.Current.screenHeight;
        set => World.Current.screenHeight = value;
    }

    /// <summary>Dots per inch from the monitor's physical size; 96 when unknown.</summary>
    public static float dpi
    {
        get => World.Current.screenDpi;
        set => World.Current.screenDpi = value;
    }
}
