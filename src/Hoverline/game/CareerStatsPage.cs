using System.Globalization;

namespace Hoverline.game;

/// <summary>The career figures in the player's words, as the stats panel and the <c>stats</c> command show them.</summary>
public static class CareerStatsPage
{
    static readonly CultureInfo inv = CultureInfo.InvariantCulture;

    public static IReadOnlyList<(string label, string value)> Figures(CareerStats s)
    {
        ArgumentNullException.ThrowIfNull(s);
        return
        [
            ("Races", s.races.ToString("N0", inv)),
            ("Wins", s.wins.ToString("N0", inv) + (s.races > 0 ? $" ({Math.Floor(100.0 * s.wins / s.races).ToString("0", inv)} %)" : "")),
            ("Time raced", Duration(s.secondsRaced)),
            ("Distance ridden", DistanceText(s.metresRidden)),
            ("Top speed", (s.topSpeed * 3.6f).ToString("0", inv) + " km/h"),
            ("Diamonds collected", s.diamonds.ToString("N0", inv)),
            ("Enemies destroyed", s.enemiesDestroyed.ToString("N0", inv)),
        ];
    }

    /// <summary>Whole seconds as hours, minutes and seconds: "52 s", "4 min 05 s", "3 h 02 min".</summary>
    public static string Duration(double seconds)
    {
        long s = double.IsFinite(seconds) && seconds > 0 ? (long)Math.Floor(Math.Min(seconds, 1e15)) : 0;
        if (s < 60) return s.ToString(inv) + " s";
        if (s < 3600) return (s / 60).ToString(inv) + " min " + (s % 60).ToString("00", inv) + " s";
        return (s / 3600).ToString("N0", inv) + " h " + (s % 3600 / 60).ToString("00", inv) + " min";
    }

    /// <summary>Metres as a distance line: below a thousand kilometres as the course shows it, past that in whole kilometres.</summary>
    public static string DistanceText(double metres) =>
        metres < 1e6 ? Distance.Text((float)metres) : Math.Floor(metres / 1000).ToString("N0", inv) + " km";
}
