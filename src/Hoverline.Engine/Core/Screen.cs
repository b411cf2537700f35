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

    /// <summary>The GL renderer drawing the window ("" without one, as in headless runs).</summary>
    public static string graphicsDeviceName => World.Current.graphicsDeviceName;

    /// <summary>True when the picture is drawn in software (llvmpipe, softpipe, SwiftShader): every pixel costs CPU.</summary>
    public static bool softwareRenderer =>
        graphicsDeviceName.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || graphicsDeviceName.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || graphicsDeviceName.Contains("swiftshader", StringComparison.OrdinalIgnoreCase);

    /// <summary>The window mode the game asked for last; the backend applies a change before the next frame.</summary>
    public static DisplayMode displayMode => World.Current.displayMode;

    /// <summary>Asks for another window mode (size, full screen, vsync); no restart needed.</summary>
    public static void SetDisplayMode(DisplayMode mode)
    {
        if (mode.width <= 0 || mode.height <= 0) throw new ArgumentOutOfRangeException(nameof(mode), $"window size {mode.width}x{mode.height} must be positive");
        var w = World.Current;
        if (w.displayMode == mode) return;
        w.displayMode = mode;
        w.displayModeChanged = true;
    }

    /// <summary>The backend's side: the mode to apply now, once per change (null when nothing changed).</summary>
    public static DisplayMode? TakeDisplayModeChange(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.displayModeChanged) return null;
        world.displayModeChanged = false;
        return world.displayMode;
    }
}
