using System.Text.Json;
using System.Text.Json.Nodes;
using Hoverline.Engine.Core;

namespace Hoverline.Engine.Services;

/// <summary>
/// Key-value preferences in "prefs.json" in the data folder. Every set is written at once,
/// atomically, so a crash never loses a setting already made. A file that cannot be parsed is
/// moved aside and defaults are used; one that cannot be read at all is left alone and nothing is
/// written over it.
/// </summary>
public static class Preferences
{
    public const string FileName = "prefs.json";

    /// <summary>Far beyond what the game stores; a bigger file is not ours.</summary>
    public const int maxFileBytes = 1 << 20;

    static JsonObject? values;
    static string? loadedFrom;
    // Why the file on disk must not be replaced, when it could not be read.
    static string? unreadable;

    /// <summary>Why the last write of the preferences failed; null once they are on disk. The values stay in memory meanwhile.</summary>
    public static WriteFailure? saveFailure { get; private set; }

    static JsonObject Values
    {
        get
        {
            var file = Path.Combine(DataFolder.location, FileName);
            if (values != null && loadedFrom == file) return values;
            loadedFrom = file;
            values = new JsonObject();
            unreadable = null;
            switch (SafeFile.TryRead(file, maxFileBytes + 1, out var bytes, out var problem))
            {
                case SafeFile.Outcome.Missing:
                    break;
                case SafeFile.Outcome.Unreadable:
                    unreadable = problem;
                    Log.Notice($"cannot read the preferences ({problem}); using defaults and not saving them until it is fixed ({file})");
                    break;
                default:
                    var parsed = Parse(bytes, out problem);
                    if (parsed != null) { values = parsed; break; }
                    var aside = DataFolder.MoveAside(file);
                    if (aside == null) unreadable = problem + ", and it could not be moved aside";
                    Log.Warning($"{file}: damaged preferences ({problem}), starting from defaults; "
                        + (aside != null ? "kept as " + Path.GetFileName(aside) : "could not be moved aside"));
                    break;
            }
            return values;
        }
    }

    static JsonObject? Parse(byte[] bytes, out string problem)
    {
        problem = "";
        if (bytes.Length > maxFileBytes) { problem = $"more than {maxFileBytes} bytes"; return null; }
        try
        {
            if (JsonNode.Parse(bytes) is JsonObject o) return o;
            problem = "not a JSON object";
        }
        catch (JsonException e)
        {
            problem = e.Message;
        }
        return null;
    }

    /// <summary>Forgets the cached values (after the data folder changed).</summary>
    public static void Reload()
    {
        values = null;
        loadedFrom = null;
        unreadable = null;
        saveFailure = null;
    }

    /// <summary>Writes the preferences again when the last write failed (a disk that was full may have room now).</summary>
    public static void RetrySave()
    {
        if (saveFailure != null && values != null) Save();
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static int GetInt(string key, int fallback = 0)
        => Values[key] is JsonValue v && v.TryGetValue(out int i) ? i : fallback;

    public static float GetFloat(string key, float fallback = 0f)
        => Values[key] is JsonValue v && v.TryGetValue(out double d) && float.IsFinite((float)d) ? (float)d : fallback;

    public static string GetString(string key, string fallback = "")
        => Values[key] is JsonValue v && v.TryGetValue(out string? s) ? s : fallback;

    public static void SetInt(string key, int value) { Values[key] = value; Save(); }
    public static void SetFloat(string key, float value) { Values[key] = value; Save(); }
    public static void SetString(string key, string value) { Values[key] = value; Save(); }

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key)) Save();
    }

    static readonly JsonSerializerOptions indented = new() { WriteIndented = true };

    static void Save()
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(Values, indented);
        if (unreadable != null)
        {
            Log.Info($"Preferences not saved: the file could not be read ({unreadable})");
            return;
        }
        try
        {
            DataFolder.WriteAtomically(DataFolder.Combine(FileName), bytes);
            if (saveFailure != null) Log.Info("Preferences saved after all");
            saveFailure = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept in memory and written again at the next change or retry; said once per trouble.
            var failure = WriteFailure.Of(e);
            if (failure != saveFailure) Log.Warning($"preferences not saved: {e.Message}");
            saveFailure = failure;
        }
    }
}
