using Hoverline.Engine.Rendering;

namespace Hoverline.Engine.UI;

/// <summary>The widgets' look: flat dark panels, one accent, large touch-sized controls (reference pixels at 1280×720).</summary>
public static class UiTheme
{
    // The colours are the program's (see UiPalette); the sizes below are the engine's.
    public static Color panel => UiPalette.current.panel;
    public static Color panelLight => UiPalette.current.panelLight;
    public static Color accent => UiPalette.current.accent;
    public static Color accentDark => UiPalette.current.accentDark;
    public static Color warning => UiPalette.current.warning;
    public static Color danger => UiPalette.current.danger;
    public static Color text => UiPalette.current.text;
    public static Color textDim => UiPalette.current.textDim;
    public static Color track => UiPalette.current.track;
    /// <summary>A button that cannot be pressed: a flat grey fill and a dimmed label, whatever its own colour.</summary>
    public static Color disabledFill => UiPalette.current.disabledFill;
    public static Color disabledLabel => UiPalette.current.disabledLabel;

    /// <summary>Readable body text at 720 lines.</summary>
    public const float fontSize = 28f;
    public const float titleSize = 56f;
    public const float smallSize = 22f;

    /// <summary>Controls a thumb can hit.</summary>
    public const float controlHeight = 72f;
    public const float buttonWidth = 280f;
    public const float cornerRadius = 14f;
    public const float padding = 24f;

    /// <summary>Tints multiplied into a control's colour by state.</summary>
    public static readonly ColorBlock buttonColors = new(
        normal: Color.white,
        highlighted: new Color(1.12f, 1.12f, 1.12f),
        pressed: new Color(0.78f, 0.78f, 0.78f),
        disabled: new Color(0.55f, 0.55f, 0.55f, 0.6f));
}
