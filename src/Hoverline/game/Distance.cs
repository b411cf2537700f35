using System.Globalization;

namespace Hoverline.game;

/// <summary>Distances as the player reads them: whole metres below a kilometre ("850 m"), kilometres with one decimal above ("16.3 km").</summary>
public static class Distance
{
    public static string Text(float metres)
    {
        if (!float.IsFinite(metres)) metres = 0;
        float m = MathF.Round(MathF.Abs(metres));
        // 999.6 m reads as a kilometre, not as "1000 m".
        return m < 1000
            ? m.ToString("F0", CultureInfo.InvariantCulture) + " m"
            : (m / 1000f).ToString("F1", CultureInfo.InvariantCulture) + " km";
    }
}
