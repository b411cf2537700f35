using Hoverline.Engine.Services;

namespace Hoverline.game;

/// <summary>
/// The player's accessibility choices, kept in the preferences: a palette told apart without red and
/// green, explosions and hits without bright flashes, the size of the widgets, captions for the sounds
/// that warn, and strafe keys that switch it on and off instead of being held. A stored value that
/// makes no sense reads as its default.
/// </summary>
public sealed record AccessSettings(bool colourSafe, bool reducedFlashing, int uiScalePercent, bool soundCaptions, bool toggleStrafe)
{
    public const string colourSafeKey = "accessColourSafe", reducedFlashingKey = "accessReducedFlashing",
        uiScaleKey = "accessUiScale", soundCaptionsKey = "accessSoundCaptions", toggleStrafeKey = "accessToggleStrafe";

    /// <summary>The widget sizes offered, in per cent of the layout's own.</summary>
    public static readonly int[] uiScales = [75, 100, 125, 150];

    public static readonly AccessSettings defaults = new(false, false, 100, false, false);

    public float uiScale => uiScalePercent / 100f;

    public static bool IsScale(int percent) => Array.IndexOf(uiScales, percent) >= 0;

    public static AccessSettings Load()
    {
        int scale = Preferences.GetInt(uiScaleKey, defaults.uiScalePercent);
        return new AccessSettings(
            Flag(colourSafeKey, defaults.colourSafe),
            Flag(reducedFlashingKey, defaults.reducedFlashing),
            IsScale(scale) ? scale : defaults.uiScalePercent,
            Flag(soundCaptionsKey, defaults.soundCaptions),
            Flag(toggleStrafeKey, defaults.toggleStrafe));
    }

    static bool Flag(string key, bool fallback) => Preferences.GetInt(key, fallback ? 1 : 0) switch { 0 => false, 1 => true, _ => fallback };

    /// <summary>Writes the choices that differ from what is stored (each write saves the file).</summary>
    public void Save()
    {
        var stored = Load();
        if (stored.colourSafe != colourSafe || !Preferences.HasKey(colourSafeKey)) Preferences.SetInt(colourSafeKey, colourSafe ? 1 : 0);
        if (stored.reducedFlashing != reducedFlashing || !Preferences.HasKey(reducedFlashingKey)) Preferences.SetInt(reducedFlashingKey, reducedFlashing ? 1 : 0);
        if (stored.uiScalePercent != uiScalePercent || !Preferences.HasKey(uiScaleKey))
        {
            if (!IsScale(uiScalePercent)) throw new ArgumentOutOfRangeException(nameof(uiScalePercent), uiScalePercent, "not an offered widget size");
            Preferences.SetInt(uiScaleKey, uiScalePercent);
        }
        if (stored.soundCaptions != soundCaptions || !Preferences.HasKey(soundCaptionsKey)) Preferences.SetInt(soundCaptionsKey, soundCaptions ? 1 : 0);
        if (stored.toggleStrafe != toggleStrafe || !Preferences.HasKey(toggleStrafeKey)) Preferences.SetInt(toggleStrafeKey, toggleStrafe ? 1 : 0);
    }
}
