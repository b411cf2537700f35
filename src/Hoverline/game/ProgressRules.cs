using System.Globalization;
using System.Reflection;
using Hoverline.Engine.Core;

namespace Hoverline.game;

/// <summary>
/// The values each progress member may hold: what the game can show and act on. Loading clamps a
/// file's values into these ranges; the command line refuses values outside them.
/// </summary>
public static class ProgressRules
{
    public const int maxUpgradeSteps = 20;
    public const int maxSelection = 21;

    /// <summary>Entries a best-times string can need: one per level of a planet.</summary>
    public const int maxEntries = (LevelGenerator.highestLevel - 1) / 3 + 1;

    /// <summary>One member brought into range: its name, the value found and the value used.</summary>
    public readonly record struct Fix(string member, object? was, object? now);

    static (int min, int max)? IntRange(string member) => member switch
    {
        nameof(Progress.lastUnlockedLevel) => (0, LevelGenerator.highestLevel),
        nameof(Progress.currentlyViewedLevel) => (1, LevelGenerator.highestLevel),
        nameof(Progress.musicTrackId) => (-1, int.MaxValue),
        nameof(Progress.currentCoins) or nameof(Progress.currentDiamonds) => (0, int.MaxValue),
        _ when member.StartsWith("lvl", StringComparison.Ordinal) => (0, maxUpgradeSteps),
        _ when member.StartsWith("sel", StringComparison.Ordinal) => (0, maxSelection),
        _ => null,
    };

    static (float min, float max, float fallback) FloatRange(string member) => member switch
    {
        nameof(Progress.soundVolume) or nameof(Progress.musicVolume) => (0f, 1f, 1f),
        _ => (float.MinValue, float.MaxValue, 0f),
    };

    static bool IsTimes(string member) => member.StartsWith("str_times", StringComparison.Ordinal);

    /// <summary>The allowed values of a member in words ("1 to 1000000"), for messages.</summary>
    public static string Describe(FieldInfo member)
    {
        var t = member.FieldType;
        if (t == typeof(int) && IntRange(member.Name) is { } r)
            return r.max == int.MaxValue ? $"{r.min} or more" : $"{r.min} to {r.max}";
        if (t == typeof(float))
        {
            var (min, max, _) = FloatRange(member.Name);
            return min == float.MinValue ? "a finite number" : $"a number from {Text(min)} to {Text(max)}";
        }
        if (IsTimes(member.Name))
            return $"up to {maxEntries} 8-character entries of 7 digits and a comma (\"0083500,\")";
        return t == typeof(bool) ? "true or false" : "any " + t.Name;
    }

    /// <summary>Null when <paramref name="value"/> may be stored in the member, else a one-line reason naming the range.</summary>
    public static string? Check(FieldInfo member, object value)
    {
        bool ok = value switch
        {
            int i => IntRange(member.Name) is not { } r || (i >= r.min && i <= r.max),
            float f => float.IsFinite(f) && f >= FloatRange(member.Name).min && f <= FloatRange(member.Name).max,
            string s => !IsTimes(member.Name) || WellFormedTimes(s),
            _ => true,
        };
        return ok ? null : $"{member.Name} must be {Describe(member)}, not {Text(value)}";
    }

    /// <summary>Whether a best-times string is whole 8-character entries of 7 digits and a comma, and not too long.</summary>
    public static bool WellFormedTimes(string s)
    {
        if (s.Length % Progress.entryLength != 0 || s.Length / Progress.entryLength > maxEntries) return false;
        for (int i = 0; i < s.Length; i++)
        {
            bool comma = i % Progress.entryLength == Progress.entryLength - 1;
            if (comma ? s[i] != ',' : !char.IsAsciiDigit(s[i])) return false;
        }
        return true;
    }

    /// <summary>
    /// Brings every member of the record into range: numbers to the nearest allowed value (a float
    /// that is not a number to its default), best-times strings entry by entry (a malformed entry
    /// becomes "no time", a partial last entry and entries past the highest level are dropped).
    /// </summary>
    /// <returns>What was changed, in member order; empty for a sound record.</returns>
    public static List<Fix> Clamp(Progress p)
    {
        var fixes = new List<Fix>();
        foreach (var m in ProgressFormat.members)
        {
            object? was = m.GetValue(p);
            object? now = was switch
            {
                int i when IntRange(m.Name) is { } r => Math.Clamp(i, r.min, r.max),
                float f => ClampFloat(m.Name, f),
                string s when IsTimes(m.Name) => RepairTimes(s),
                null when m.FieldType == typeof(string) => "",
                _ => was,
            };
            if (Equals(was, now)) continue;
            m.SetValue(p, now);
            fixes.Add(new Fix(m.Name, was, now));
        }
        return fixes;
    }

    static float ClampFloat(string member, float f)
    {
        var (min, max, fallback) = FloatRange(member);
        return float.IsNaN(f) ? fallback : Math.Clamp(f, min, max);
    }

    static string RepairTimes(string s)
    {
        if (WellFormedTimes(s)) return s;
        int entries = Math.Min(s.Length / Progress.entryLength, maxEntries);
        var sb = new System.Text.StringBuilder(entries * Progress.entryLength);
        for (int k = 0; k < entries; k++)
        {
            var entry = s.AsSpan(k * Progress.entryLength, Progress.entryLength);
            if (WellFormedTimes(entry.ToString())) sb.Append(entry);
            else sb.Append(Progress.emptyEntry);
        }
        return sb.ToString();
    }

    /// <summary>A value as the command line and the log write it.</summary>
    public static string Text(object? v) => v switch
    {
        string s => "\"" + TextEscape.ControlChars(s) + "\"",
        bool b => b ? "true" : "false",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => v?.ToString() ?? "null",
    };
}
