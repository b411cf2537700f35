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

    /// <summary>A medal with its time ("Gold 1:14:340"); the author's says where its timing stands until it has one.</summary>
    public static string MedalText(Medal medal, float? time, AuthorTimes.Status author)
    {
        var name = MedalTimes.Name(medal);
        if (time is float t) return name + " " + LapTimer.FormatTime(t);
        if (medal != Medal.Author) return name;
        return name + author switch
        {
            AuthorTimes.Status.Timing => " timing...",
            AuthorTimes.Status.NotWon => ": no finish",
            AuthorTimes.Status.Unavailable => ": none",
            _ => " not timed",
        };
    }

    /// <summary>The medal the best time holds, for the finish screen and the pause overlay ("Gold medal", "No medal yet").</summary>
    public static string HeldText(Medal held) => held == Medal.None ? "No medal yet" : MedalTimes.Name(held) + " medal";

    /// <summary>The medal held and the next to ride for ("Gold medal - next: Author 1:09:883").</summary>
    public static string HeldLine(MedalTimes times, Medal held)
    {
        var next = times.Next(held);
        var line = HeldText(held);
        return next == Medal.None ? line : line + "  -  next: " + MedalTimes.Name(next) + " " + LapTimer.FormatTime(times.TimeOf(next)!.Value);
    }
}
