using System.Text;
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

    /// <summary>The values as read from their file, why that file must not be replaced, how the last write went.</summary>
    sealed class State
    {
        public JsonObject? values;
        public string? loadedFrom;
        public string? unreadable;
        public WriteFailure? saveFailure;
    }

    // Per flow of control, as the data folder is: tests side by side each read and write their own
    // folder's, and the jobs a flow starts share its values.
    static readonly AsyncLocal<State?> flowState = new();
    static State state => flowState.Value ??= new State();

    static JsonObject? values { get => state.values; set => state.values = value; }
    static string? loadedFrom { get => state.loadedFrom; set => state.loadedFrom = value; }
    // Why the file on disk must not be replaced, when it could not be read.
    static string? unreadable { get => state.unreadable; set => state.unreadable = value; }

    /// <summary>Why the last write of the preferences failed; null once they are on disk. The values stay in memory meanwhile.</summary>
    public static WriteFailure? saveFailure { get => state.saveFailure; private set => state.saveFailure = value; }

    static JsonObject Values
    {
        get
        {
            var file = Path.Combine(DataFolder.location, FileName);
            if (values != null && loadedFrom == file) return values;
            // Values of another folder may be shared with the flow this one came from: read into our own.
            flowState.Value = new State { saveFailure = saveFailure };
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
                    SetAside(problem);
                    break;
            }
            return values;
        }
    }

    static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    static readonly JsonDocumentOptions strict = new() { AllowDuplicateProperties = false };

    /// <summary>
    /// Decodes the whole file at once, so nothing in it can fail later when a value is read: strict
    /// UTF-8, no key twice, every string readable. Null and the reason, in words, when it is not.
    /// </summary>
    static JsonObject? Parse(byte[] bytes, out string problem)
    {
        problem = "";
        if (bytes.Length > maxFileBytes) { problem = $"more than {maxFileBytes} bytes"; return null; }
        ReadOnlySpan<byte> json = bytes;
        // A byte-order mark is what some editors put first: not damage.
        if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        try
        {
            strictUtf8.GetCharCount(json);
        }
        catch (DecoderFallbackException e)
        {
            problem = $"not UTF-8 text at byte {e.Index + 1}";
            return null;
        }
        try
        {
            if (JsonNode.Parse(json, documentOptions: strict) is not JsonObject o) { problem = "not a JSON object"; return null; }
            if (Unreadable(o) is { } bad) { problem = bad; return null; }
            return o;
        }
        catch (JsonException e)
        {
            problem = e.Message.Contains("uplicate", StringComparison.Ordinal) ? "a key appears twice"
                : e.LineNumber is long line ? $"not valid JSON at line {line + 1}, byte {e.BytePositionInLine + 1}" : "not valid JSON";
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            problem = e is ArgumentException ? "a key appears twice" : "a value that cannot be read";
        }
        return null;
    }

    /// <summary>Reads every key and string once; the first that cannot be read, or null.</summary>
    static string? Unreadable(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (key, value) in o)
                    if (Unreadable(value) is { } bad) return bad;
                return null;
            case JsonArray a:
                foreach (var item in a)
                    if (Unreadable(item) is { } bad) return bad;
                return null;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                _ = v.GetValue<string>();
                return null;
            default:
                return null;
        }
    }

    /// <summary>
    /// Checks the stored values against the kind the game keeps under each key. A value of another
    /// kind is damage like a decoding error: the file is moved aside, named in one line, and the
    /// preferences start from defaults. Keys not listed are left as they are (a newer game's).
    /// </summary>
    /// <returns>Null when the file is fine (or missing), else what was wrong.</returns>
    public static string? Validate(IReadOnlyDictionary<string, PreferenceKind> kinds)
    {
        ArgumentNullException.ThrowIfNull(kinds);
        var v = Values;
        foreach (var (key, kind) in kinds)
        {
            if (!v.TryGetPropertyValue(key, out var node)) continue;
            if (Fits(node, kind)) continue;
            var problem = $"{key} holds {Describe(node)}, not {Describe(kind)}";
            SetAside(problem);
            return problem;
        }
        return null;
    }

    static bool Fits(JsonNode? node, PreferenceKind kind) => node is JsonValue v && kind switch
    {
        PreferenceKind.Int => v.TryGetValue(out int _),
        PreferenceKind.Float => v.TryGetValue(out double d) && float.IsFinite((float)d),
        _ => v.GetValueKind() == JsonValueKind.String,
    };

    static string Describe(JsonNode? node) => node?.GetValueKind() switch
    {
        null or JsonValueKind.Null => "null",
        JsonValueKind.String => "text",
        JsonValueKind.Number => node.ToJsonString() is var n && n.Length <= 24 ? n : "a long number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Array => "a list",
        _ => "an object",
    };

    static string Describe(PreferenceKind kind) => kind switch
    {
        PreferenceKind.Int => "a whole number",
        PreferenceKind.Float => "a number",
        _ => "text",
    };

    /// <summary>Moves the file on disk aside and starts from defaults; said once on stderr and in the log.</summary>
    static void SetAside(string problem)
    {
        var file = loadedFrom!;
        values = new JsonObject();
        var aside = DataFolder.MoveAside(file);
        if (aside == null) unreadable = problem + ", and it could not be moved aside";
        Log.Notice($"damaged preferences in {file} ({problem}): starting from the default settings; "
            + (aside != null ? "the file is kept as " + Path.GetFileName(aside) : "it could not be moved aside and is not written over"));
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

    /// <summary>
    /// Writes the values. A file that would pass <see cref="maxFileBytes"/> (and so be set aside as
    /// damaged at the next start) is written without indentation; still too big, the growth is
    /// refused: the file keeps what it held and the change lasts for this run only.
    /// </summary>
    static void Save()
    {
        if (unreadable != null)
        {
            Log.Info($"Preferences not saved: the file could not be read ({unreadable})");
            return;
        }
        var bytes = JsonSerializer.SerializeToUtf8Bytes(Values, indented);
        if (bytes.Length > maxFileBytes) bytes = JsonSerializer.SerializeToUtf8Bytes(Values);
        if (bytes.Length > maxFileBytes)
        {
            Log.Warning($"preferences not saved: they would take {bytes.Length} bytes, more than the {maxFileBytes} a preferences file may hold; this change lasts for this run only");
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
