using System.Reflection;

namespace Hoverline.data;

/// <summary>
/// The build's version, one for every place that shows it: the project file's number, with the
/// commit after a "+" in a build made from a working copy (a release build carries the number alone).
/// </summary>
public static class GameVersion
{
    /// <summary>The version as the player reads it, e.g. "1.0.0" or "1.0.0+3f2a9c1".</summary>
    public static readonly string text = Read(typeof(GameVersion).Assembly);

    /// <summary>
    /// What tells one build of the game from another: the version and the compiled game's own
    /// identity, which a deterministic build keeps for the same sources and any change of code moves.
    /// Records that only this build can reproduce (replays, author times) carry it.
    /// </summary>
    public static string buildStamp => text + " " + typeof(GameVersion).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..12];

    /// <summary>The number alone, without the commit: what archive names carry.</summary>
    public static string number => text.Split('+')[0];

    /// <summary>A JSON line with the version's "+" written as it is rather than escaped, for a person reading it.</summary>
    public static string JsonLine(object value)
    {
        using var ms = new MemoryStream();
        using (var w = new System.Text.Json.Utf8JsonWriter(ms, new System.Text.Json.JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            System.Text.Json.JsonSerializer.Serialize(w, value, value.GetType());
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    internal static string Read(Assembly assembly)
    {
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational)) return informational;
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
