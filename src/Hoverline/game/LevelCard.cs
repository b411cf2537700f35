using System.Globalization;

namespace Hoverline.game;

/// <summary>The texts of the level card on the selection screen.</summary>
public static class LevelCard
{
    /// <summary>Shown until the route preview has measured the path.</summary>
    public const string distancePending = "Distance: ...";

    public static string LevelText(int level) => "Level " + level.ToString(CultureInfo.InvariantCulture);

    public static string RewardText(int reward) => "Reward: " + reward.ToString(CultureInfo.InvariantCulture);

    /// <summary>The measured path length with its unit ("Distance: 16.3 km").</summary>
    public static string DistanceText(float metres) => "Distance: " + Distance.Text(metres);

    /// <summary>The personal best when there is one within the limit, otherwise the time limit.</summary>
    public static string TimeText(float bestFinish, float timeToWin) =>
        bestFinish != 0 && bestFinish <= timeToWin ? "Pers. Best: " + LapTimer.FormatTime(bestFinish) : "Time Limit: " + LapTimer.FormatTime(timeToWin);
}
