/*
 * Turns career figures into JSON bytes and back, and checks them on the way in. CareerStatsStore
 * calls TryDecode on what it read and Encode on the merged figures before writing. Decoding runs
 * from the size and version checks through the single figures to the levels list, then compares
 * totals with each other. Count, Figure and Member report a bad value by throwing FormatException,
 * which TryDecode turns into its problem text, so a caller gets a complete record or null.
 */
using System.Globalization;
using System.Text.Json;

namespace Hoverline.game;

/// <summary>
/// "stats.json": one JSON object of version 1 holding every figure of <see cref="CareerStats"/>.
/// Decoding refuses what no race could have written: another version, a member missing or given
/// twice, a count below zero or past a whole number, more wins than races, a figure that is not a
/// finite number or far past anything a bike rides, a level that does not exist or is listed twice.
/// </summary>
public static class CareerStatsFormat
{
    /// <summary>
    /// Decoding accepts this number alone, so raising it makes existing files unreadable unless
    /// TryDecode learns to take the older one.
    /// </summary>
    public const int version = 1;
    public const int maxFileBytes = 16 * 1024 * 1024;

    /// <summary>What no career reaches: a hundred years on the clock, a bike at 2 km/s (nor further than that for so long), a finish or limit past the save's 7 digits of milliseconds.</summary>
    public const double maxSeconds = 100 * 365.25 * 86400;
    /// <summary>
    /// CareerStats.KeepPlausible holds figures to these same limits before they are written.
    /// Lowering one would make files that were written under the old limit count as damaged.
    /// </summary>
    public const float maxSpeed = 2000, maxLevelSeconds = 9999.999f;

    /// <summary>
    /// Without this a repeated key would parse and the last value would silently win; with it Parse
    /// throws a JsonException.
    /// </summary>
    static readonly JsonDocumentOptions strict = new() { AllowDuplicateProperties = false };

    /// <summary>
    /// Expects finite figures, since the JSON writer throws on NaN or infinity; the store calls
    /// KeepPlausible first. Levels come out in ascending order because the dictionary is sorted.
    /// </summary>
    public static byte[] Encode(CareerStats s)
    {
        ArgumentNullException.ThrowIfNull(s);
        using var ms = new MemoryStream();
        // The writer buffers, so it is disposed by its own block before the newline is added and
        // the stream is copied out.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", version);
            w.WriteNumber("races", s.races);
            w.WriteNumber("wins", s.wins);
            w.WriteNumber("secondsRaced", s.secondsRaced);
            w.WriteNumber("metresRidden", s.metresRidden);
            w.WriteNumber("topSpeed", s.topSpeed);
            // The key differs from the field name diamonds; TryDecode must look up the same key.
            w.WriteNumber("diamondsCollected", s.diamonds);
            w.WriteNumber("enemiesDestroyed", s.enemiesDestroyed);
            w.WriteStartArray("levels");
            foreach (var (level, b) in s.levels)
            {
                w.WriteStartObject();
                w.WriteNumber("level", level);
                w.WriteNumber("best", b.best);
                w.WriteNumber("limit", b.limit);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>The record in <paramref name="bytes"/>, or null with what is wrong in <paramref name="problem"/>.</summary>
    public static CareerStats? TryDecode(ReadOnlySpan<byte> bytes, out string problem)
    {
        problem = "";
        // Checked before ToArray copies the bytes for the parser.
        if (bytes.Length > maxFileBytes) { problem = $"more than {maxFileBytes} bytes"; return null; }
        try
        {
            using var doc = JsonDocument.Parse(bytes.ToArray(), strict);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return null; }
            // Read before the other members, so a file of another version is named as such instead
            // of failing on a member it lacks. A fraction such as 1.5 counts as no version.
            if (!root.TryGetProperty("version", out var v) || !v.TryGetInt32(out int ver)) { problem = "no version"; return null; }
            if (ver != version) { problem = $"version {ver.ToString(CultureInfo.InvariantCulture)}, this game reads {version}"; return null; }
            var s = new CareerStats
            {
                races = Count(root, "races"),
                wins = Count(root, "wins"),
                secondsRaced = Figure(root, "secondsRaced", maxSeconds),
                metresRidden = Figure(root, "metresRidden", maxSeconds * maxSpeed),
                topSpeed = (float)Figure(root, "topSpeed", maxSpeed),
                diamonds = Count(root, "diamondsCollected"),
                enemiesDestroyed = Count(root, "enemiesDestroyed"),
            };
            if (s.wins > s.races) throw new FormatException($"wins {s.wins} exceed races {s.races}");
            // The extra metre is slack above the cap KeepPlausible applies: 10 seconds allow up to
            // 20,001 metres.
            if (s.metresRidden > s.secondsRaced * maxSpeed + 1) throw new FormatException("metresRidden is more than secondsRaced could cover");
            if (!root.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Array) throw new FormatException("no levels list");
            foreach (var e in levels.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) throw new FormatException("a level that is not an object");
                int level = Count(e, "level");
                if (LevelGenerator.LevelProblem(level) is { } bad) throw new FormatException(bad);
                float best = (float)Figure(e, "best", maxLevelSeconds), limit = (float)Figure(e, "limit", maxLevelSeconds);
                // Tested after the cast to float, where a tiny number such as 1e-50 has become 0.
                if (!(best > 0 && limit > 0)) throw new FormatException($"level {level}: a time of 0");
                // The parser's duplicate check covers keys within one object, not two list entries
                // with the same level number.
                if (!s.levels.TryAdd(level, new CareerStats.LevelBest(best, limit))) throw new FormatException($"level {level} listed twice");
            }
            // A best needs a finished race, so three levels require at least three races;
            // KeepPlausible raises the race count to keep this true.
            if (s.levels.Count > s.races) throw new FormatException($"{s.levels.Count} levels' bests from {s.races} races");
            return s;
        }
        catch (JsonException e)
        {
            // The search text leaves out the first letter to match either case. LineNumber counts
            // from 0, hence the added 1.
            problem = e.Message.Contains("uplicate", StringComparison.Ordinal) ? "a key appears twice"
                : e.LineNumber is long line ? $"not valid JSON at line {line + 1}" : "not valid JSON";
        }
        catch (FormatException e)
        {
            problem = e.Message;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // Reached, for example, when version is a string, because TryGetInt32 throws on a
            // value that is not a number.
            problem = "a value that cannot be read";
        }
        return null;
    }

    static JsonElement Member(JsonElement o, string name) =>
        o.TryGetProperty(name, out var e) ? e : throw new FormatException($"no {name}");

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on other kinds; it returns false for 1.5
    /// or 3000000000, which are refused too.
    /// </summary>
    static int Count(JsonElement o, string name)
    {
        var e = Member(o, name);
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int n)) throw new FormatException($"{name} is not a whole number");
        if (n < 0) throw new FormatException($"{name} is below 0");
        return n;
    }

    /// <summary>
    /// Accepts 0 and max themselves. The finite check matters because a literal like 1e999 can
    /// parse to infinity.
    /// </summary>
    static double Figure(JsonElement o, string name, double max)
    {
        var e = Member(o, name);
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !double.IsFinite(d)) throw new FormatException($"{name} is not a finite number");
        if (d < 0) throw new FormatException($"{name} is below 0");
        if (d > max) throw new FormatException($"{name} {d.ToString("0.###", CultureInfo.InvariantCulture)} is past {max.ToString("0.###", CultureInfo.InvariantCulture)}");
        return d;
    }
}
