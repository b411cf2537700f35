namespace Hoverline.Engine.Core;

/// <summary>How the window shows: its size when windowed, full screen, and waiting for the monitor's refresh.</summary>
public readonly record struct DisplayMode(int width, int height, bool fullscreen, bool vsync)
{
    public static readonly DisplayMode defaults = new(1280, 720, false, true);
}
