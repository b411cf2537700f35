using Hoverline.data;

namespace Hoverline.game;

/// <summary>
/// The times that earn a level's medals: bronze is the time limit, silver and gold fractions of
/// it, and the author's is what the expert autopilot rode (none until it has been timed, or when
/// it did not win). A time earns a medal when it is no slower than the medal's time, except bronze:
/// a finish exactly at the limit is a lost race, so bronze asks for a time under it.
/// </summary>
public readonly record struct MedalTimes(float bronze, float silver, float gold, float? author)
{
    public static MedalTimes Of(float timeToWin, MedalValues values, float? author) =>
        new(timeToWin, timeToWin * values.silverFraction, timeToWin * values.goldFraction, author is > 0 ? author : null);

    /// <summary>The best medal <paramref name="time"/> earns; none for no time (0) or one over the limit.</summary>
    public Medal Earned(float time)
    {
        if (!(time > 0) || !float.IsFinite(time)) return Medal.None;
        if (author is float a && time <= a) return Medal.Author;
        if (time <= gold) return Medal.Gold;
        if (time <= silver) return Medal.Silver;
        return time < bronze ? Medal.Bronze : Medal.None;
    }

    /// <summary>The time of <paramref name="medal"/>, or null (no author time, or no medal).</summary>
    public float? TimeOf(Medal medal) => medal switch
    {
        Medal.Bronze => bronze,
        Medal.Silver => silver,
        Medal.Gold => gold,
        Medal.Author => author,
        _ => null,
    };

    /// <summary>The next medal above <paramref name="held"/> that has a time, or none when there is nothing left to win.</summary>
    public Medal Next(Medal held)
    {
        for (var m = held + 1; m <= Medal.Author; m++)
            if (TimeOf(m) != null) return m;
        return Medal.None;
    }

    public static string Name(Medal m) => m switch
    {
        Medal.Bronze => "Bronze",
        Medal.Silver => "Silver",
        Medal.Gold => "Gold",
        Medal.Author => "Author",
        _ => "No medal",
    };
}
