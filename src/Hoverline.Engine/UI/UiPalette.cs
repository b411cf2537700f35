using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;

namespace Hoverline.Engine.UI;

/// <summary>
/// The colours the engine's widgets are drawn in. The program puts its own in each world it makes
/// (<c>world.Set(palette)</c>); a world given none draws in the engine's plain greys and blue.
/// </summary>
public sealed class UiPalette
{
    public Color panel { get; init; } = Color.FromHex("#202020E6");
    public Color panelLight { get; init; } = Color.FromHex("#383838F0");
    public Color accent { get; init; } = Color.FromHex("#3A7BD5");
    public Color accentDark { get; init; } = Color.FromHex("#2A5A9E");
    public Color warning { get; init; } = Color.FromHex("#D9A020");
    public Color danger { get; init; } = Color.FromHex("#C83C3C");
    public Color text { get; init; } = Color.FromHex("#F0F0F0");
    public Color textDim { get; init; } = Color.FromHex("#A8A8A8");
    public Color track { get; init; } = Color.FromHex("#101010CC");
    /// <summary>A button that cannot be pressed: a flat grey fill and a dimmed label, whatever its own colour.</summary>
    public Color disabledFill { get; init; } = Color.FromHex("#3C3C3C");
    public Color disabledLabel { get; init; } = new(0.62f, 0.62f, 0.62f, 0.75f);

    /// <summary>The engine's own palette, for a world the program gave none.</summary>
    public static readonly UiPalette plain = new();

    /// <summary>The current world's palette (the plain one outside a world).</summary>
    public static UiPalette current => World.HasCurrent ? World.Current.Find<UiPalette>() ?? plain : plain;
}
