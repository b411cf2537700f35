using System.Globalization;

namespace Hoverline.game;

/// <summary>A diamond count as it is written in the game's texts.</summary>
public static class DiamondText
{
    /// <summary>"1 diamond", "3 diamonds", "0 diamonds".</summary>
    public static string Count(int n) => n.ToString(CultureInfo.InvariantCulture) + (n == 1 ? " diamond" : " diamonds");
}
