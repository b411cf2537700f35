using System.Text.Json;
using Hoverline.Engine.Core;
using Hoverline.game;

namespace Hoverline.tools;

/// <summary>
/// <c>play --autopilot --headless --races N</c>: a run of many races in one process. It outlives the
/// scenes: it says which level the next menu starts, keeps the per-race figures and prints one JSON
/// line per race.
/// </summary>
public sealed class RaceSession
{
    /// <summary>What a race of the session does, in turn: win and go on, restart mid-race, be wrecked and repaired, leave for the menu.</summary>
    public enum Plan { Win, Restart, Wreck, Menu }

    public required int races { get; init; }
    /// <summary>The level the next menu plans and starts.</summary>
    public int level { get; set; } = 1;
    public int done { get; private set; }
    public int exceptions { get; set; }
    public double managedMbAfterFifth { get; private set; } = double.NaN;
    public double managedMbAfterLast { get; private set; } = double.NaN;
    public Dictionary<string, int> poolSizes { get; } = new();
    public required Action<string> print { get; init; }
    public required Action quit { get; init; }

    /// <summary>A career run (<c>career</c>): every race is raced to win, and the career picks the levels.</summary>
    public Career? career { get; init; }

#pragma warning disable IDE1006 // named as the game was designed
    public Plan planFor(int race) => career != null ? Plan.Win : (Plan)(race % 4);
#pragma warning restore IDE1006

    public Plan current => planFor(done);

    public bool isOver => career?.isOver ?? done >= races;

    /// <summary>Records a career race: the career shops and picks the next level; the run ends with the career.</summary>
    public void RecordCareer(int raceLevel, string outcome, string why, float raceTime, float timeToWin, int repairPrice, Hoverline.bike.DamageKind wreck)
    {
        var p = SaveLoadManager.progress ??= SaveLoadManager.LoadProgress();
        done++;
        career!.Record(raceLevel, outcome, why, raceTime, timeToWin, p, repairPrice, wreck);
        SaveLoadManager.SaveProgress(p);
        level = Math.Min(career.level, LevelGenerator.highestLevel);
        RunStats.Set("races", done);
        RunStats.Set("exceptionsCaught", exceptions);
        if (isOver) quit();
    }

    /// <summary>Records one race and ends the run after the last.</summary>
    public void Record(int raceLevel, string action, string outcome, float raceTime, float timeToWin)
    {
        var p = SaveLoadManager.progress ?? new Progress();
        done++;
        double mb = Math.Round(GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0), 1);
        if (done == 5) managedMbAfterFifth = mb;
        managedMbAfterLast = mb;
        print(Hoverline.data.GameVersion.JsonLine(new Dictionary<string, object>
        {
            ["race"] = done,
            ["level"] = raceLevel,
            ["action"] = action,
            ["outcome"] = outcome,
            ["raceTime"] = Math.Round(raceTime, 3),
            ["timeToWin"] = Math.Round(timeToWin, 3),
            ["coins"] = p.currentCoins,
            ["diamonds"] = p.currentDiamonds,
            ["lastUnlockedLevel"] = p.lastUnlockedLevel,
            ["managedMb"] = mb,
            ["version"] = Hoverline.data.GameVersion.text,
        }));
        RunStats.Set("races", done);
        RunStats.Set("exceptionsCaught", exceptions);
        if (!double.IsNaN(managedMbAfterFifth)) RunStats.Set("managedMbAfterFifthRace", managedMbAfterFifth);
        RunStats.Set("managedMbAfterLastRace", managedMbAfterLast);
        RunStats.Set("poolSizes", new SortedDictionary<string, int>(poolSizes, StringComparer.Ordinal));
        if (isOver) quit();
    }
}
