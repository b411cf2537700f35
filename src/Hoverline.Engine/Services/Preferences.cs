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

    /// <summary>The values read from one file, and why the file must not be replaced when it could not be read.</summary>
    sealed class Loaded
    {
        public required string file;
        public JsonObject values = new();
        public string? unreadable;
    }

    // Per flow of control, as the data folder is: tests side by side each read their own folder's.
    static readonly AsyncLocal<Loaded?> loaded = new();

    static string? unreadable => loaded.Value?.unreadable;

    static JsonObject Values
    {
        get
        {
            var file = Path.Combine(DataFolder.location, FileName);
            if (loaded.Value is { } l && l.file == file) return l.values;
            var now = new Loaded { file = file };
            loaded.Value = now;
            ref var values = ref now.values;
            ref var unreadable = ref now.unreadable;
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
    public static void Reload() => loaded.Value = null;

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
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"preferences not saved: {e.Message}");
        }
    }
}
