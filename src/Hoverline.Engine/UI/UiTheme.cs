using Hoverline.Engine.Rendering;

namespace Hoverline.Engine.UI;

/// <summary>The house look: flat dark panels, one accent, large touch-sized controls (reference pixels at 1280×720).</summary>
public static class UiTheme
{
    public static readonly Color panel = Color.FromHex("#141C28E6");
    public static readonly Color panelLight = Color.FromHex("#243247F0");
    public static readonly Color accent = Color.FromHex("#21C7A8");
    public static readonly Color accentDark = Color.FromHex("#168E78");
    public static readonly Color warning = Color.FromHex("#F2A541");
    public static readonly Color danger = Color.FromHex("#E5534B");
    public static readonly Color text = Color.FromHex("#F3F6FA");
    public static readonly Color textDim = Color.FromHex("#A9B6C8");
    public static readonly Color track = Color.FromHex("#0C121BCC");
    /// <summary>A button that cannot be pressed: a flat grey fill and a dimmed label, whatever its own colour.</summary>
    public static readonly Color disabledFill = Color.FromHex("#353C48");
    public static readonly Color disabledLabel = new(0.6f, 0.63f, 0.68f, 0.75f);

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
