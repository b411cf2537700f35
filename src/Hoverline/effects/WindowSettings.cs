using Hoverline.Engine.Core;
using Hoverline.Engine.Services;

namespace Hoverline.effects;

/// <summary>
/// The window's size, full screen and vsync, kept in the preferences. A stored size that is not one
/// of <see cref="sizes"/>, or a switch that is neither 0 nor 1, falls back to the default.
/// </summary>
public sealed record WindowSettings(int width, int height, bool fullscreen, bool vsync)
{
    public const string widthKey = "windowWidth", heightKey = "windowHeight", fullscreenKey = "fullscreen", vsyncKey = "vsync";

    /// <summary>The common window sizes offered, smallest first.</summary>
    public static readonly (int width, int height)[] sizes =
        [(1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160)];

    public static readonly WindowSettings defaults = new(1280, 720, false, true);

    public static WindowSettings Load()
    {
        int w = Preferences.GetInt(widthKey, defaults.width), h = Preferences.GetInt(heightKey, defaults.height);
        if (Array.IndexOf(sizes, (w, h)) < 0) (w, h) = (defaults.width, defaults.height);
        return new WindowSettings(w, h, Switch(fullscreenKey, defaults.fullscreen), Switch(vsyncKey, defaults.vsync));
    }

    static bool Switch(string key, bool fallback) => Preferences.GetInt(key, fallback ? 1 : 0) switch { 0 => false, 1 => true, _ => fallback };

    public void Save()
    {
        Preferences.SetInt(widthKey, width);
        Preferences.SetInt(heightKey, height);
        Preferences.SetInt(fullscreenKey, fullscreen ? 1 : 0);
        Preferences.SetInt(vsyncKey, vsync ? 1 : 0);
    }

    /// <summary>The next size of the list after this one, round to the first.</summary>
    public WindowSettings NextSize()
    {
        int i = Array.IndexOf(sizes, (width, height));
        var (w, h) = sizes[(i + 1) % sizes.Length];
        return this with { width = w, height = h };
    }

    public DisplayMode mode => new(width, height, fullscreen, vsync);

    /// <summary>Keeps the settings and puts them into effect on the window.</summary>
    public void Apply()
    {
        Save();
        Screen.SetDisplayMode(mode);
    }
}
