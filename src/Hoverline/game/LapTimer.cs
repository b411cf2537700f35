using System.Collections;
using System.Globalization;
using Hoverline.data;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.terrain;

namespace Hoverline.game;

/// <summary>
/// The race clock and the race's outcome: runs from the rider's start, records the split at each
/// quarter against the personal best, decides win or loss at the finish, unlocks the next level,
/// pays the reward and keeps new best times. What the player sees of it (the running time, the
/// pause overlay, the finish screen) listens to its events.
/// </summary>
public sealed class LapTimer : Component
{
    /// <summary>Race time in seconds; 0 before the start.</summary>
    public static float elapsedTime { get => GameRun.Current.elapsedTime; set => GameRun.Current.elapsedTime = value; }
    /// <summary>The clock does not advance: before the start, in the overlay, after a stop.</summary>
    public static bool paused { get => GameRun.Current.paused; set => GameRun.Current.paused = value; }
    /// <summary>After the finish or the bike's destruction the back key leaves the overlay alone.</summary>
    public static bool lockMenu { get => GameRun.Current.lockMenu; set => GameRun.Current.lockMenu = value; }

    public float[] times = new float[4];
    public float[] timesBest = new float[4];
    public string planetLetter = "";
    public float startTime;
    public float previousTime;
    public bool isRaceFinished;
    /// <summary>The decided race set the level's best finish (set before <see cref="RaceDecided"/>).</summary>
    public bool isNewBest;
    /// <summary>The decided race's finish time in seconds.</summary>
    public float finishTime;
    /// <summary>The decided race was won, and that win unlocked the next level.</summary>
    public bool isWon, isUnlock;
    /// <summary>The coins the decided race paid.</summary>
    public int rewardPaid;
    /// <summary>The best finish the decided race was measured against (0 for none).</summary>
    public float formerBest;
    Routine? timer;

    /// <summary>"won" or "lost" once the finish is crossed (run reports).</summary>
    public string? outcome;
    /// <summary>The limit when no mission is published (a timer on its own).</summary>
    public float timeToWin;
    public SceneObject? bike;
    public Rigidbody? rbPlayer;

    /// <summary>Raised when this race's splits were cleared and the best ones read again: at the start, on a reset, after the finish.</summary>
    public event Action? Refreshed;
    /// <summary>Raised by a reset, before <see cref="Refreshed"/>: the clock is back at 0 for a new race.</summary>
    public event Action? Reset;
    /// <summary>Raised when a quarter's split was taken, with the quarter (1–4).</summary>
    public event Action<int>? SectionTimed;
    /// <summary>Raised when the wreck has locked the menu.</summary>
    public event Action? Wrecked;
    /// <summary>Raised when the finish has decided the race, while this race's splits are still held, for the finish screen.</summary>
    public event Action? Finished;
    /// <summary>Raised once when the finish decides the race, after the clock is ready for a restart.</summary>
    public event Action<LapTimer>? RaceDecided;

    MissionData? mission => MapGenerator.missionData;
    /// <summary>The time the race must beat: the mission's, or the timer's own without one.</summary>
    public float limit => mission?.timeToWin ?? timeToWin;
    static Progress record => SaveLoadManager.progress ??= SaveLoadManager.LoadProgress();

    protected override void OnCreate()
    {
        times = new float[4];
        timesBest = new float[4];
    }

    protected override void OnEnable()
    {
        var run = GameRun.Current;
        run.OnFinished += OnRaceFinished;
        run.OnSection += OnSectionReached;
        run.OnHoverBikeDestroyed += OnBikeDestroyed;
    }

    protected override void OnDisable()
    {
        var run = GameRun.Current;
        run.OnFinished -= OnRaceFinished;
        run.OnSection -= OnSectionReached;
        run.OnHoverBikeDestroyed -= OnBikeDestroyed;
    }

    protected override void OnStart()
    {
        elapsedTime = 0;
        paused = true;
        lockMenu = false;
        if (rbPlayer != null) rbPlayer.collisionDetectionMode = CollisionDetectionMode.Continuous;
        ReadBestTimes();
    }

    public void StartLapTimer()
    {
        paused = false;
        AudioListener.volume = record.soundVolume;
        startTime = (float)Time.time;
        StopRoutine(timer);
        timer = StartRoutine(Run());
    }

    public void StopLapTimer()
    {
        if (timer != null)
        {
            StopRoutine(timer);
            timer = null;
            previousTime = elapsedTime;
        }
        paused = true;
    }

    public void ResetLapTimer()
    {
        isRaceFinished = false;
        isNewBest = isWon = isUnlock = false;
        finishTime = formerBest = 0;
        rewardPaid = 0;
        outcome = null;
        elapsedTime = 0;
        previousTime = 0;
        Reset?.Invoke();
        ReadBestTimes();
    }

    /// <summary>The clock holds still (the overlay is up).</summary>
    public void Hold() => paused = true;

    /// <summary>The clock goes on, unless the race has not started yet.</summary>
    public void Resume()
    {
        if (elapsedTime > 0) paused = false;
    }

    IEnumerator Run()
    {
        while (true)
        {
            if (!paused) elapsedTime = (float)Time.time - startTime + previousTime;
            yield return null;
        }
    }

    /// <summary>This level's best splits from the record, and this race's cleared.</summary>
    public void ReadBestTimes()
    {
        var m = mission;
        if (m != null)
        {
            int planet = (int)m.planet;
            if (planet is >= 0 and <= 2)
            {
                planetLetter = planet switch { 0 => "f", 1 => "d", _ => "w" };
                for (int q = 1; q <= 4; q++) timesBest[q - 1] = record.GetBestTime(m.planet, q, m.biomeLevel);
            }
        }
        times = new float[4];
        Refreshed?.Invoke();
    }

    // ---- Splits ----

    public void OnSectionReached(int section)
    {
        if (section is < 1 or > 4) return;
        times[section - 1] = elapsedTime;
        SectionTimed?.Invoke(section);
    }

    public void OnBikeDestroyed()
    {
        lockMenu = true;
        Wrecked?.Invoke();
    }

    // ---- Finish ----

    public void OnRaceFinished()
    {
        if (isRaceFinished) return;
        var p = record;
        var m = mission;
        isRaceFinished = true;
        StopLapTimer();
        bike?.SetActive(false);
        if (rbPlayer != null)
        {
            rbPlayer.isKinematic = true;
            rbPlayer.collisionDetectionMode = CollisionDetectionMode.Continuous;
        }
        Time.timeScale = 0;
        lockMenu = true;

        float finish = finishTime = times[3];
        isWon = finish < limit;
        isUnlock = false;
        rewardPaid = 0;
        if (isWon)
        {
            rewardPaid = m?.reward ?? 0;
            if (m != null && m.level == p.lastUnlockedLevel + 1)
            {
                p.lastUnlockedLevel = m.level;
                p.currentlyViewedLevel = Math.Min(p.currentlyViewedLevel + 1, LevelGenerator.highestLevel);
                isUnlock = true;
            }
            p.AddCoins(rewardPaid);
            SaveLoadManager.SaveProgress(p);
        }

        formerBest = timesBest[3];
        isNewBest = finish < formerBest || formerBest == 0;
        outcome = isWon ? "won" : "lost";
        Finished?.Invoke();
        if (isNewBest) SaveTimes(times);
        Log.Info("Race finished in " + FormatTime(finish) + ": " + outcome);
        ReadBestTimes();
        RaceDecided?.Invoke(this);
    }

    /// <summary>Stores this race's splits as the level's best and saves them.</summary>
    public void SaveTimes(float[] t)
    {
        var m = mission;
        var p = record;
        if (m != null && planetLetter.Length == 1)
        {
            var planet = planetLetter switch { "f" => MissionData.Planet.Forest, "d" => MissionData.Planet.Desert, _ => MissionData.Planet.Winter };
            for (int q = 1; q <= 4; q++) p.SetBestTime(planet, q, m.biomeLevel, t[q - 1]);
            SaveLoadManager.SaveProgress(p);
        }
        timesBest = (float[])t.Clone();
    }

    /// <summary>
    /// Race times as minutes, two-digit seconds and three-digit milliseconds: 83.5 s is "1:23:500",
    /// 754.25 s is "12:34:250". Negative and NaN read as 0.
    /// </summary>
    public static string FormatTime(float seconds)
    {
        if (!(seconds >= 0)) seconds = 0;
        int s = (int)MathF.Floor(seconds);
        int ms = (int)MathF.Floor((seconds - s) * 1000f);
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture)
            + ":" + ms.ToString("000", CultureInfo.InvariantCulture);
    }
}
