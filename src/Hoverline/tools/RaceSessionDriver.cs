using Hoverline.bike;
using Hoverline.Engine.Core;
using Hoverline.game;
using Hoverline.terrain;
using Hoverline.track;
using Hoverline.ui;

namespace Hoverline.tools;

/// <summary>
/// Plays the session's plan in the race scene through the same buttons a player uses: on to the
/// next level after a finish, a restart part-way, a wreck repaired with diamonds or an ad, the way
/// back to the menu. A wreck the autopilot causes is repaired the same way.
/// </summary>
public sealed class RaceSessionDriver : Component
{
    public RaceSession session = null!;
    public LapTimer timer = null!;
    public RaceClockOverlay overlay = null!;
    public PauseMenu pauseMenu = null!;
    public BikeCondition condition = null!;
    /// <summary>The start pedal, pressed again after a restart as a rider would.</summary>
    public Pedal? gas;
    public int level;
    public float timeToWin;

    bool leaving, wrecked, asked, restarted;
    double raceShownAt;
    string repairedWith = "";
    // What wrecked the bike in this race, repaired or not: the career buys for it.
    DamageKind wreck = DamageKind.Unknown;
    long pausedFrame = -1;
    World? world;
    Exception? lastError;

    protected override void OnStart()
    {
        world = World.Current;
        raceShownAt = Time.time;
        session.career?.Starting(SaveLoadManager.progress ??= SaveLoadManager.LoadProgress());
    }

    protected override void OnUpdate()
    {
        if (world?.lastComponentError is { } e && !ReferenceEquals(e, lastError))
        {
            lastError = e;
            session.exceptions++;
        }
        if (leaving || session.isOver) return;
        float t = LapTimer.elapsedTime;
        var plan = session.current;

        if (timer.outcome != null)
        {
            NotePools();
            bool won = timer.outcome == "won";
            if (session.career != null)
            {
                LeaveCareer(timer.outcome, won ? "" : FormattableString.Invariant($"{t:0.0} s against a limit of {timeToWin:0.0} s"), t);
                return;
            }
            // A win goes on to the next level; a loss tries the same level again from the menu.
            if (won && session.level == level) session.level = Math.Min(level + 1, LevelGenerator.highestLevel);
            Leave(repairedWith.Length > 0 ? "finish, repaired with " + repairedWith : "finish", timer.outcome, t);
            return;
        }
        if (BikeCondition.hasDestroyed)
        {
            if (session.career != null) RepairOrLeave(t);
            else Repair();
            return;
        }
        asked = false;
        switch (plan)
        {
            case RaceSession.Plan.Restart when t >= MathF.Min(20, timeToWin * 0.3f):
                session.Record(level, "restart mid-race", "restarted", t, timeToWin);
                overlay.ClosePauseMenu();
                pauseMenu.RestartScene();
                Reset();
                restarted = true;
                raceShownAt = Time.time;
                break;
            case RaceSession.Plan.Wreck when !wrecked && t >= timeToWin * 0.25f:
                wrecked = true;
                condition.TakeDamage(condition.bikeHitpoints + 1, DamageCause.scripted);
                break;
            case RaceSession.Plan.Menu when t >= 10:
                if (pausedFrame < 0)
                {
                    overlay.OpenPauseMenu();
                    pausedFrame = Time.frameCount;
                }
                else if (Time.frameCount - pausedFrame > 30) Leave("back to the menu", "menu", t);
                break;
        }
        // A race that cannot end (the bike stuck, no start) is left for the menu.
        if (t > timeToWin * 3 + 60 || (t == 0 && Time.time - raceShownAt > 300))
        {
            if (session.career != null) LeaveCareer("unfinished", t == 0 ? "the race never started" : "the bike did not get to the finish", t);
            else Leave("given up", "unfinished", t);
        }
        // After a restart the rider is back on the mount pedal: the slow start shows the course after a second.
        if (restarted && t == 0 && LapTimer.paused && Time.time - raceShownAt > 2 && gas != null)
        {
            restarted = false;
            gas.Release();
            gas.Press();
        }
    }

    void Repair()
    {
        var p = SaveLoadManager.progress ??= SaveLoadManager.LoadProgress();
        int price = condition.repairDiamonds?.Invoke() ?? Track.repairDiamonds;
        if (p.currentDiamonds >= price)
        {
            Note("diamonds");
            condition.OnRepairBike();
            overlay.ClosePauseMenu();
            return;
        }
        // The overlay asked for an ad when it opened; the pause menu shows it once it has loaded.
        if (!asked && pauseMenu.currentAd != null)
        {
            asked = true;
            Note("ad");
            pauseMenu.UserChoseRewAd();
        }
        else if (!asked && Time.frameCount % 600 == 0) pauseMenu.RequestRewardedAd();
    }

    int RepairPrice() => condition.repairDiamonds?.Invoke() ?? Track.repairDiamonds;

    /// <summary>A career never watches an ad: it repairs with diamonds it has, else the race is lost.</summary>
    void RepairOrLeave(float t)
    {
        var p = SaveLoadManager.progress ??= SaveLoadManager.LoadProgress();
        wreck = condition.wreckCause.kind;
        if (p.currentDiamonds >= RepairPrice())
        {
            condition.OnRepairBike();
            overlay.ClosePauseMenu();
            return;
        }
        LeaveCareer("destroyed", condition.wreckCause.WreckLine, t);
    }

    void LeaveCareer(string outcome, string why, float t)
    {
        leaving = true;
        session.RecordCareer(level, outcome, why, t, timeToWin, RepairPrice(), wreck);
        if (session.isOver) return;
        pauseMenu.LoadMainMenuSceneButtonPressed();
    }

    void Note(string how) => repairedWith = repairedWith.Length == 0 ? how : repairedWith + " and " + how;

    void Reset()
    {
        wrecked = asked = false;
        repairedWith = "";
        pausedFrame = -1;
    }

    void Leave(string action, string outcome, float t)
    {
        leaving = true;
        session.Record(level, action, outcome, t, timeToWin);
        if (session.isOver) return;
        pauseMenu.LoadMainMenuSceneButtonPressed();
    }

    void NotePools()
    {
        var pooler = ObjectPooler.GetInstance();
        if (pooler == null) return;
        foreach (var pool in pooler.pools) session.poolSizes[pool.gameObject.name] = pool.pool.Count;
    }
}
