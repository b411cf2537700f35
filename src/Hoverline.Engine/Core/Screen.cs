namespace Hoverline.Engine.Core;

/// <summary>The window's size in pixels and the monitor's dots per inch. Written by the backend.</summary>
public static class Screen
{
    public static int width { get; set; } = 1280;
    public static int height { get; set; } = 720;

    /// <summary>Dots per inch from the monitor's physical size; 96 when unknown.</summary>
    public static float dpi { get; set; } = 96f;
}
