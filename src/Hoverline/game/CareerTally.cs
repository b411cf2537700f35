using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.terrain;

namespace Hoverline.game;

/// <summary>
/// Counts what a race rides into the career stats: the clock's seconds, the metres the bike covers
/// while the clock runs, its top speed, the diamonds and enemies the scene's counters add meanwhile,
/// a win and the level's best at the finish. What was ridden goes to the file whenever the race
/// ends: at the finish, at a wreck (a repair rides on into the same race), at a restart and when
/// the race scene goes (back to the menu, the game closed). The race counts once, as soon as its
/// clock has run.
/// </summary>
public sealed class CareerTally : Component
{
    public Rigidbody? rb;
    /// <summary>The scene's running counts of diamonds picked up and enemies shot down (they only grow).</summary>
    public Func<int>? diamonds, enemiesDestroyed;

    /// <summary>Metres ridden in this scene, every race of it (the run line's <c>distanceRidden</c>).</summary>
    public double metresInScene;

    double metres;
    float topSpeed, secondsWritten, lastClock;
    int diamondsWritten, enemiesWritten;
    bool counted;

    static bool clockRunning => !LapTimer.paused && LapTimer.elapsedTime > 0 && !GameRun.Current.bikeDestroyed;

    bool riding => clockRunning && rb != null && rb.gameObject.activeInHierarchy;

    protected override void OnCreate() => RunStats.Set("distanceRidden", 0.0);

    protected override void OnEnable()
    {
        var run = GameRun.Current;
        run.OnFinished += Finished;
        run.OnHoverBikeDestroyed += Wrecked;
    }

    protected override void OnDisable()
    {
        var run = GameRun.Current;
        run.OnFinished -= Finished;
        run.OnHoverBikeDestroyed -= Wrecked;
    }

    protected override void OnFixedUpdate()
    {
        if (!riding) return;
        double step = Speed() * Time.fixedDeltaTime;
        metres += step;
        metresInScene += step;
        RunStats.Set("distanceRidden", Math.Round(metresInScene, 1));
    }

    protected override void OnUpdate()
    {
        float clock = LapTimer.elapsedTime;
        // The clock set back to nought is a restart: what the last race rode ends with it.
        if (clock < lastClock)
        {
            Write(lastClock, null);
            counted = false;
            secondsWritten = 0;
            topSpeed = 0;
        }
        lastClock = clock;
        // Sampled each frame, as the run line's top speed is.
        if (riding) topSpeed = MathF.Max(topSpeed, Speed());
    }

    /// <summary>The bike's speed, a physics glitch's fling capped at what the stats may hold.</summary>
    float Speed()
    {
        float v = rb!.velocity.Length();
        return float.IsFinite(v) ? MathF.Min(v, CareerStatsFormat.maxSpeed) : 0;
    }

    void Wrecked() => Write(LapTimer.elapsedTime, null);

    void Finished()
    {
        float finish = LapTimer.elapsedTime;
        Write(finish, finish);
    }

    protected override void OnDestroy() => Write(LapTimer.elapsedTime, null);

    /// <summary>Adds what was ridden since the last write; <paramref name="finish"/> is the finish time when the race was just finished.</summary>
    void Write(float clock, float? finish)
    {
        var race = new CareerStats();
        if (clock > 0 && !counted)
        {
            race.races = 1;
            counted = true;
        }
        race.secondsRaced = Math.Max(0, clock - secondsWritten);
        secondsWritten = Math.Max(secondsWritten, clock);
        race.metresRidden = metres;
        metres = 0;
        race.topSpeed = topSpeed;
        int d = diamonds?.Invoke() ?? 0, e = enemiesDestroyed?.Invoke() ?? 0;
        race.diamonds = Math.Max(0, d - diamondsWritten);
        race.enemiesDestroyed = Math.Max(0, e - enemiesWritten);
        diamondsWritten = d;
        enemiesWritten = e;
        if (finish is float f && f > 0 && MapGenerator.missionData is { } m)
        {
            // The race clock's rule: a finish strictly inside the limit wins.
            if (f < m.timeToWin) race.wins = 1;
            race.KeepBest(m.level, f, m.timeToWin);
        }
        // Nothing ridden since the last write (a wreck's race leaving the scene): the file is left alone.
        if (race.races == 0 && race.secondsRaced == 0 && race.metresRidden == 0 && race.diamonds == 0 && race.enemiesDestroyed == 0 && race.levels.Count == 0) return;
        CareerStatsStore.Add(race, GameRun.Current);
    }
}
