using System.Text.Json;
using System.Text.Json.Nodes;
using Hoverline.Engine.Core;

namespace Hoverline.Engine.Services;

/// <summary>
/// Key-value preferences in "prefs.json" in the data folder. Every set is written at once,
/// atomically, so a crash never loses a setting already made.
/// </summary>
public static class Preferences
{
    public const string FileName = "prefs.json";
    static JsonObject? values;
    static string? loadedFrom;

    static JsonObject Values
    {
        get
        {
            var file = DataFolder.Combine(FileName);
            if (values != null && loadedFrom == file) return values;
            loadedFrom = file;
            values = new JsonObject();
            if (File.Exists(file))
            {
                try
                {
                    if (JsonNode.Parse(File.ReadAllText(file)) is JsonObject o) values = o;
                    else Log.Warning($"{file}: not a JSON object, preferences reset");
                }
                catch (Exception e) when (e is JsonException or IOException)
                {
                    Log.Warning($"{file}: unreadable preferences ({e.Message}), starting from defaults");
                }
            }
            return values;
        }
    }

    /// <summary>Forgets the cached values (after the data folder changed).</summary>
    public static void Reload()
    {
        values = null;
        loadedFrom = null;
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static int GetInt(string key, int fallback = 0)
        => Values[key] is JsonValue v && v.TryGetValue(out int i) ? i : fallback;

    public static float GetFloat(string key, float fallback = 0f)
        => Values[key] is JsonValue v && v.TryGetValue(out double d) ? (float)d : fallback;

    public static string GetString(string key, string fallback = "")
        => Values[key] is JsonValue v && v.TryGetValue(out string? s) ? s : fallback;

    public static void SetInt(string key, int value) { Values[key] = value; Save(); }
    public static void SetFloat(string key, float value) { Values[key] = value; Save(); }
    public static void SetString(string key, string value) { Values[key] = value; Save(); }

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key)) Save();
    }

    static void Save()
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(Values, new JsonSerializerOptions { WriteIndented = true });
        DataFolder.WriteAtomically(DataFolder.Combine(FileName), bytes);
    }
}
