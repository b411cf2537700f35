using Hoverline.data;
using Hoverline.Engine.Services;

namespace Hoverline.game;

/// <summary>
/// The player's whole persistent state. Field order is the order in the save file.
/// Best-times strings hold one 8-character entry per level of a planet: seven digits of
/// milliseconds and a comma, "0000000," meaning no time.
/// </summary>
[Serializable]
public sealed class Progress
{
    public const string emptyEntry = "0000000,";
    public const int entryLength = 8;

    /// <summary>The largest time an entry can hold, in milliseconds.</summary>
    public const int maxEntryMilliseconds = 9_999_999;

    public int lastUnlockedLevel;
    public int currentlyViewedLevel = 1;
    public int version = 1;
    public bool hasRated;
    public string str_timesfq1 = "";
    public string str_timesfq2 = "";
    public string str_timesfq3 = "";
    public string str_timesfq4 = "";
    public string str_timesdq1 = "";
    public string str_timesdq2 = "";
    public string str_timesdq3 = "";
    public string str_timesdq4 = "";
    public string str_timeswq1 = "";
    public string str_timeswq2 = "";
    public string str_timeswq3 = "";
    public string str_timeswq4 = "";
    public float averageSpeed;
    public bool sound = true;
    public float soundVolume = 1.0f;
    public bool music = true;
    public float musicVolume = 1.0f;
    public int musicTrackId = -1;
    public int currentCoins;
    public int currentDiamonds;
    public int lvlHandling;
    public int lvlSpeed;
    public int lvlPower;
    public int lvlBuild;
    public int lvlLaser;
    public int selHandling;
    public int selSpeed;
    public int selPower;
    public int selBuild;
    public int selLaser;

    /// <summary>
    /// Why the save file could not be read when this record stood in for it; while set, the record
    /// is never written over that file. Not part of the file.
    /// </summary>
    [field: NonSerialized]
    public string? unreadableSave { get; set; }

    /// <summary>
    /// A stand-in a race may change but that is never written (the copy a demo race plays on, so the
    /// player's record stays as it was). Not part of the file.
    /// </summary>
    [field: NonSerialized]
    public bool neverSaved { get; set; }

    /// <summary>
    /// Why the last save of this record (or of a ghost won with it) failed; null once all is on
    /// disk. The record in memory is the player's progress meanwhile. Not part of the file.
    /// </summary>
    [field: NonSerialized]
    public WriteFailure? saveFailure { get; set; }

    /// <summary>How many saves of this record failed this run, so a watcher can tell each one. Not part of the file.</summary>
    [field: NonSerialized]
    public int failedSaves { get; set; }

    /// <summary>Ghosts of new bests whose files could not be written yet, kept for the next save. Not part of the file.</summary>
    [field: NonSerialized]
    public List<GhostRecording> unsavedGhosts { get; private set; } = [];

    /// <summary>The menu has told the player about <see cref="unreadableSave"/> this run. Not part of the file.</summary>
    [field: NonSerialized]
    public bool saveNoticeShown { get; set; }

    /// <summary>The best-times string of a planet (0 Forest, 1 Desert, 2 Winter) and quarter 1..4.</summary>
    public string GetTimes(MissionData.Planet planet, int quarter) => (planet, quarter) switch
    {
        (MissionData.Planet.Forest, 1) => str_timesfq1,
        (MissionData.Planet.Forest, 2) => str_timesfq2,
        (MissionData.Planet.Forest, 3) => str_timesfq3,
        (MissionData.Planet.Forest, 4) => str_timesfq4,
        (MissionData.Planet.Desert, 1) => str_timesdq1,
        (MissionData.Planet.Desert, 2) => str_timesdq2,
        (MissionData.Planet.Desert, 3) => str_timesdq3,
        (MissionData.Planet.Desert, 4) => str_timesdq4,
        (MissionData.Planet.Winter, 1) => str_timeswq1,
        (MissionData.Planet.Winter, 2) => str_timeswq2,
        (MissionData.Planet.Winter, 3) => str_timeswq3,
        (MissionData.Planet.Winter, 4) => str_timeswq4,
        _ => throw new ArgumentOutOfRangeException(nameof(quarter), $"no best-times string for {planet} quarter {quarter}"),
    };

    public void SetTimes(MissionData.Planet planet, int quarter, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        switch (planet, quarter)
        {
            case (MissionData.Planet.Forest, 1): str_timesfq1 = value; break;
            case (MissionData.Planet.Forest, 2): str_timesfq2 = value; break;
            case (MissionData.Planet.Forest, 3): str_timesfq3 = value; break;
            case (MissionData.Planet.Forest, 4): str_timesfq4 = value; break;
            case (MissionData.Planet.Desert, 1): str_timesdq1 = value; break;
            case (MissionData.Planet.Desert, 2): str_timesdq2 = value; break;
            case (MissionData.Planet.Desert, 3): str_timesdq3 = value; break;
            case (MissionData.Planet.Desert, 4): str_timesdq4 = value; break;
            case (MissionData.Planet.Winter, 1): str_timeswq1 = value; break;
            case (MissionData.Planet.Winter, 2): str_timeswq2 = value; break;
            case (MissionData.Planet.Winter, 3): str_timeswq3 = value; break;
            case (MissionData.Planet.Winter, 4): str_timeswq4 = value; break;
            default: throw new ArgumentOutOfRangeException(nameof(quarter), $"no best-times string for {planet} quarter {quarter}");
        }
    }

    /// <summary>Best time in seconds of a level (its biomeLevel) on a planet and quarter; 0 when none is recorded.</summary>
    public float GetBestTime(MissionData.Planet planet, int quarter, int biomeLevel) =>
        ReadEntry(GetTimes(planet, quarter), biomeLevel - 1);

    /// <summary>Stores a best time in seconds for a level (its biomeLevel) on a planet and quarter.</summary>
    public void SetBestTime(MissionData.Planet planet, int quarter, int biomeLevel, float seconds) =>
        SetTimes(planet, quarter, WriteEntry(GetTimes(planet, quarter), biomeLevel - 1, seconds));

    /// <summary>
    /// Entry k of a best-times string in seconds (its digits / 1000). A missing or unreadable entry
    /// reads as 0, "no time".
    /// </summary>
    public static float ReadEntry(string times, int k)
    {
        if (k < 0 || string.IsNullOrEmpty(times)) return 0f;
        var parts = times.Split(',');
        if (k >= parts.Length) return 0f;
        return int.TryParse(parts[k], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int ms)
            ? ms / 1000f : 0f;
    }

    /// <summary>
    /// The string with entry k replaced by the time in seconds, truncated to whole milliseconds and
    /// capped at 9 999 999 ms so every entry keeps its 8 characters. A string too short for k is
    /// first padded with empty entries.
    /// </summary>
    public static string WriteEntry(string times, int k, float seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(k);
        times ??= "";
        var entry = FormatEntry(seconds);
        int start = k * entryLength;
        if (times.Length < start + entryLength)
        {
            var sb = new System.Text.StringBuilder(times, start + entryLength);
            while (sb.Length < start + entryLength) sb.Append(emptyEntry);
            times = sb.ToString();
        }
        return times.Remove(start, entryLength).Insert(start, entry);
    }

    /// <summary>The 8-character entry for a time in seconds.</summary>
    public static string FormatEntry(float seconds)
    {
        double ms = Math.Floor((double)seconds * 1000.0);
        long v = double.IsNaN(ms) || ms < 0 ? 0 : ms > maxEntryMilliseconds ? maxEntryMilliseconds : (long)ms;
        return v.ToString("D7", System.Globalization.CultureInfo.InvariantCulture) + ",";
    }

    /// <summary>Number of entries of a best-times string: its comma-split element count minus one.</summary>
    public static int EntryCount(string times) => string.IsNullOrEmpty(times) ? 0 : times.Split(',').Length - 1;

    /// <summary>
    /// Makes sure level <paramref name="level"/> has an entry: when (level − 1) / 3 is not below the
    /// entry count of the Forest quarter-1 string, one empty entry is appended to all twelve strings.
    /// </summary>
    public void EnsureEntry(int level)
    {
        if ((level - 1) / 3 < EntryCount(str_timesfq1)) return;
        str_timesfq1 += emptyEntry; str_timesfq2 += emptyEntry; str_timesfq3 += emptyEntry; str_timesfq4 += emptyEntry;
        str_timesdq1 += emptyEntry; str_timesdq2 += emptyEntry; str_timesdq3 += emptyEntry; str_timesdq4 += emptyEntry;
        str_timeswq1 += emptyEntry; str_timeswq2 += emptyEntry; str_timeswq3 += emptyEntry; str_timeswq4 += emptyEntry;
    }

    /// <summary>Pays coins: a purse at the largest value it can hold stays there rather than wrapping negative.</summary>
    public void AddCoins(long amount) => currentCoins = Purse(currentCoins, amount);

    /// <summary>Adds diamonds, saturating as <see cref="AddCoins"/>.</summary>
    public void AddDiamonds(long amount) => currentDiamonds = Purse(currentDiamonds, amount);

    /// <summary>Takes up to <paramref name="amount"/> coins, never below none; what was taken.</summary>
    public int TakeCoins(long amount) => Take(ref currentCoins, amount);

    /// <summary>Takes up to <paramref name="amount"/> diamonds, never below none; what was taken.</summary>
    public int TakeDiamonds(long amount) => Take(ref currentDiamonds, amount);

    /// <summary>A purse after a payment (negative to spend): held to 0 … int.MaxValue.</summary>
    public static int Purse(int purse, long amount) => (int)Math.Clamp(Math.Max(0, purse) + Math.Clamp(amount, -(long)int.MaxValue, int.MaxValue), 0, int.MaxValue);

    static int Take(ref int purse, long amount)
    {
        int before = Math.Max(0, purse);
        purse = Purse(before, -Math.Max(0, amount));
        return before - purse;
    }

    public Progress Clone()
    {
        var copy = (Progress)MemberwiseClone();
        copy.unsavedGhosts = [.. unsavedGhosts];
        return copy;
    }
}
