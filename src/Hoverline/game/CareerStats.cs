namespace Hoverline.game;

/// <summary>
/// The player's career in figures, kept beside the save ("stats.json"): how many races were ridden
/// and won, how long and how far, the top speed, the diamonds picked up and the enemies shot down,
/// and each level's best finish with the time limit it was raced against (the medals follow from
/// the two). The same record holds one race's share until it is added to the file.
/// </summary>
public sealed class CareerStats
{
    public int races, wins;
    /// <summary>Seconds on the race clock, and metres the bike covered while it ran.</summary>
    public double secondsRaced, metresRidden;
    /// <summary>Metres per second, as the run line gives it.</summary>
    public float topSpeed;
    public int diamonds, enemiesDestroyed;

    /// <summary>A level's best finish and its time limit, seconds.</summary>
    public readonly record struct LevelBest(float best, float limit);

    /// <summary>By level number.</summary>
    public readonly SortedDictionary<int, LevelBest> levels = new();

    public bool IsEmpty => races == 0 && wins == 0 && secondsRaced == 0 && metresRidden == 0 && topSpeed == 0
        && diamonds == 0 && enemiesDestroyed == 0 && levels.Count == 0;

    /// <summary>Adds <paramref name="more"/> (a race, or figures not yet written): counts stop at the largest whole number instead of wrapping.</summary>
    public void Add(CareerStats more)
    {
        ArgumentNullException.ThrowIfNull(more);
        races = Sum(races, more.races);
        wins = Sum(wins, more.wins);
        secondsRaced += more.secondsRaced;
        metresRidden += more.metresRidden;
        topSpeed = MathF.Max(topSpeed, more.topSpeed);
        diamonds = Sum(diamonds, more.diamonds);
        enemiesDestroyed = Sum(enemiesDestroyed, more.enemiesDestroyed);
        foreach (var (level, b) in more.levels) KeepBest(level, b.best, b.limit);
    }

    /// <summary>Keeps <paramref name="best"/> as the level's best finish unless a faster one is kept.</summary>
    public void KeepBest(int level, float best, float limit)
    {
        if (!levels.TryGetValue(level, out var kept) || best < kept.best) levels[level] = new LevelBest(best, limit);
    }

    /// <summary>
    /// Keeps what is written inside what the file may hold, so a glitch never makes the file read as
    /// damaged: a speed past any bike's and the metres it would add are capped, a finish too long
    /// for the save's digits is not kept as a best, and a win or best whose race was counted in a
    /// file since set aside counts that race again.
    /// </summary>
    public void KeepPlausible()
    {
        topSpeed = float.IsFinite(topSpeed) ? Math.Clamp(topSpeed, 0, CareerStatsFormat.maxSpeed) : 0;
        secondsRaced = double.IsFinite(secondsRaced) ? Math.Clamp(secondsRaced, 0, CareerStatsFormat.maxSeconds) : 0;
        metresRidden = double.IsFinite(metresRidden) ? Math.Clamp(metresRidden, 0, secondsRaced * CareerStatsFormat.maxSpeed) : 0;
        foreach (var (level, b) in levels.ToArray())
            if (!(b.best > 0 && b.best <= CareerStatsFormat.maxLevelSeconds && b.limit > 0 && b.limit <= CareerStatsFormat.maxLevelSeconds)) levels.Remove(level);
        races = Math.Max(races, Math.Max(wins, levels.Count));
    }

    static int Sum(int a, int b) => (int)Math.Min(int.MaxValue, (long)a + b);

    public CareerStats Clone()
    {
        var c = new CareerStats();
        c.Add(this);
        return c;
    }
}
