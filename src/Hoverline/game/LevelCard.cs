using System.Globalization;

namespace Hoverline.game;

/// <summary>The texts of the level card on the selection screen, and the race-time format they share.</summary>
public static class LevelCard
{
    /// <summary>Shown until the route preview has measured the path.</summary>
    public const string distancePending = "Distance: ...";

    public static string LevelText(int level) => "Level " + level.ToString(CultureInfo.InvariantCulture);

    public static string RewardText(int reward) => "Reward: " + reward.ToString(CultureInfo.InvariantCulture);

    /// <summary>The measured path length in kilometres, one decimal.</summary>
    public static string DistanceText(float metres) => "Distance: " + (metres / 1000f).ToString("F1", CultureInfo.InvariantCulture) + " k";

    /// <summary>The personal best when there is one within the limit, otherwise the time limit.</summary>
    public static string TimeText(float bestFinish, float timeToWin) =>
        bestFinish != 0 && bestFinish <= timeToWin ? "Pers. Best: " + FormatTime(bestFinish) : "Time Limit: " + FormatTime(timeToWin);

    /// <summary>Race times as minutes:seconds:milliseconds (1:23:500); negative and NaN read as 0.</summary>
    public static string FormatTime(float seconds)
    {
        if (!(seconds >= 0)) seconds = 0;
        int s = (int)MathF.Floor(seconds);
        int ms = (int)MathF.Floor((seconds - s) * 1000f);
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture) + ":" + ms.ToString("000", CultureInfo.InvariantCulture);
    }
}
