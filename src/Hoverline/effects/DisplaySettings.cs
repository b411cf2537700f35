using Hoverline.Engine.Services;

namespace Hoverline.effects;

/// <summary>
/// The player's display choices, kept in the preferences (not the save file): camera motion blur
/// and the quality level. Stored values that make no sense fall back to the defaults.
/// </summary>
public sealed record DisplaySettings(bool motionBlur, GraphicsQuality quality)
{
    public const string motionBlurKey = "motionBlur";
    public const string qualityKey = "graphicsQuality";

    /// <summary>Blur on, medium quality: what a graphics card draws at full frame rate.</summary>
    public static readonly DisplaySettings defaults = new(true, GraphicsQuality.Medium);

    /// <summary>
    /// Without a stored choice a software renderer starts at low quality: measured at 1280x720 it
    /// takes about half the time per frame of medium (no blur pass, no multisampling, less distance).
    /// </summary>
    public static DisplaySettings DefaultsFor(bool softwareRenderer) =>
        softwareRenderer ? defaults with { quality = GraphicsQuality.Low } : defaults;

    public static DisplaySettings Load(bool softwareRenderer = false)
    {
        var fallback = DefaultsFor(softwareRenderer);
        bool blur = Preferences.GetInt(motionBlurKey, fallback.motionBlur ? 1 : 0) switch { 0 => false, 1 => true, _ => fallback.motionBlur };
        int q = Preferences.GetInt(qualityKey, (int)fallback.quality);
        return new DisplaySettings(blur, Enum.IsDefined((GraphicsQuality)q) ? (GraphicsQuality)q : fallback.quality);
    }

    public void Save()
    {
        Preferences.SetInt(motionBlurKey, motionBlur ? 1 : 0);
        Preferences.SetInt(qualityKey, (int)quality);
    }

    /// <summary>The quality a command line names ("low", "medium", "high"), or null.</summary>
    public static GraphicsQuality? ParseQuality(string? text) => text?.ToLowerInvariant() switch
    {
        "low" => GraphicsQuality.Low,
        "medium" => GraphicsQuality.Medium,
        "high" => GraphicsQuality.High,
        _ => null,
    };

    /// <summary>
    /// Share of the full view distance drawn (far plane, fog, scenery distances). Even low sees
    /// past 13 km of the 18: far ground is cheap to shade, and a nearer horizon shows at speed.
    /// </summary>
    public float viewDistanceScale => quality switch { GraphicsQuality.Low => 0.75f, GraphicsQuality.Medium => 0.875f, _ => 1f };

    /// <summary>How many pixels a far stand-in of a scenery model may be off from the model itself.</summary>
    public float lodPixelError => quality switch { GraphicsQuality.Low => 1.5f, GraphicsQuality.Medium => 1f, _ => 0.75f };

    /// <summary>Samples per pixel asked of the driver (it may offer fewer).</summary>
    public int msaaSamples => quality switch { GraphicsQuality.Low => 0, GraphicsQuality.Medium => 2, _ => 4 };

    /// <summary>Full-screen effects are left out at low quality, whatever the blur switch says.</summary>
    public bool blurShown => motionBlur && quality != GraphicsQuality.Low;
}
