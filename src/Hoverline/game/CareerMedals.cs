using Hoverline.data;
using Hoverline.Engine.Services;

namespace Hoverline.game;

/// <summary>
/// The medals of a career, by planet: for each level with a best finish, the medal the best earns
/// against the limit it was raced at and the level's author time, counted as the level card shows
/// them (a gold medal holds the silver and the bronze too).
/// </summary>
public static class CareerMedals
{
    /// <summary>Levels holding each medal, by planet (Forest, Desert, Winter) and medal (index of <see cref="Medal"/>).</summary>
    public static int[][] Count(CareerStats stats, MedalValues values, Func<int, float?> authorOf)
    {
        ArgumentNullException.ThrowIfNull(stats);
        ArgumentNullException.ThrowIfNull(values);
        ArgumentNullException.ThrowIfNull(authorOf);
        var counts = new int[3][];
        for (int p = 0; p < 3; p++) counts[p] = new int[(int)Medal.Author + 1];
        foreach (var (level, b) in stats.levels)
        {
            var held = MedalOf(level, b, values, authorOf);
            for (var m = Medal.Bronze; m <= held; m++) counts[PlanetOf(level)][(int)m]++;
        }
        return counts;
    }

    public static Medal MedalOf(int level, CareerStats.LevelBest b, MedalValues values, Func<int, float?> authorOf) =>
        MedalTimes.Of(b.limit, values, authorOf(level)).Earned(b.best);

    /// <summary>The planet of a level, as level generation deals them: Forest, Desert, Winter, Forest, …</summary>
    public static int PlanetOf(int level) => (level - 1) % 3;

    /// <summary>A level's author time as kept in the medals folder, read without moving anything (null for none, not won, or unreadable).</summary>
    public static float? KeptAuthorTime(int level)
    {
        if (AuthorStore.FolderProblem() != null) return null;
        if (SafeFile.TryRead(AuthorStore.PathOf(level), AuthorRecord.MaxFileBytes + 1, out var bytes, out _) != SafeFile.Outcome.Read) return null;
        return AuthorRecord.TryDecode(bytes, level, out var record, out _) == GhostRecording.Outcome.Loaded ? record!.time : null;
    }
}
