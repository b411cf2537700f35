using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Hoverline.Engine.Services;

/// <summary>A member of a JSON resource that may be left out.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class OptionalAttribute : Attribute { }

/// <summary>A resource that is missing or malformed; the message names the file and the problem.</summary>
public sealed class ResourceException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Authored data loaded by path below the content folder (shipped next to the executable).
/// JSON resources are strict: every member must be present (unless marked optional), unknown
/// members and wrong types fail, so nothing is silently defaulted.
/// </summary>
public static class Resources
{
    // Per flow of control, as the data folder is: a test reading a content folder of its own leaves
    // the shipped one to the tests beside it.
    static readonly AsyncLocal<string?> root = new();

    // Where the build's own content lies does not change while it runs: looked up once.
    static readonly Lazy<string> shipped = new(() => ContentRootFor(AppContext.BaseDirectory));

    /// <summary>The content folder; defaults to "content" beside the executable (see <see cref="ContentRootFor"/>).</summary>
    public static string contentRoot
    {
        get => root.Value ?? shipped.Value;
        set => root.Value = value;
    }

    /// <summary>
    /// Where the content of a game run from <paramref name="baseDirectory"/> lies: "content" beside
    /// the executable, or in a macOS bundle, whose executable is in Contents/MacOS, in
    /// Contents/Resources. Where neither is there the folder beside the executable is named, so a
    /// missing file's error points there.
    /// </summary>
    public static string ContentRootFor(string baseDirectory)
    {
        var beside = Path.Combine(baseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        var exeDir = new DirectoryInfo(Path.TrimEndingDirectorySeparator(baseDirectory));
        if (exeDir.Name == "MacOS" && exeDir.Parent is { Name: "Contents" } contents)
        {
            var bundled = Path.Combine(contents.FullName, "Resources", "content");
            if (Directory.Exists(bundled)) return bundled;
        }
        return beside;
    }

    public static readonly JsonSerializerOptions jsonOptions = CreateOptions();

    static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = null,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            RespectNullableAnnotations = true,
            RespectRequiredConstructorParameters = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            WriteIndented = true,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { RequireAll } },
        };
        o.Converters.Add(new JsonStringEnumConverter(allowIntegerValues: false));
        return o;
    }

    static void RequireAll(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        foreach (var p in info.Properties)
        {
            if (p.AttributeProvider?.IsDefined(typeof(OptionalAttribute), true) == true) continue;
            if (p.Set == null && !p.IsExtensionData) continue;
            p.IsRequired = true;
        }
    }

    /// <summary>Full path of a resource, refusing paths that would leave the content folder.</summary>
    public static string FullPath(string relativePath)
    {
        if (string.IsNullOrWhiteSpace(relativePath) || Path.IsPathRooted(relativePath))
            throw new ResourceException($"resource path '{relativePath}' must be relative to the content folder");
        var rootFull = Path.GetFullPath(contentRoot);
        var full = Path.GetFullPath(Path.Combine(rootFull, relativePath));
        if (!full.StartsWith(rootFull.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ResourceException($"resource path '{relativePath}' leaves the content folder");
        return full;
    }

    public static bool Exists(string relativePath) => File.Exists(FullPath(relativePath));

    public static string LoadText(string relativePath)
    {
        var full = FullPath(relativePath);
        if (!File.Exists(full)) throw new ResourceException($"unknown resource '{relativePath}' (looked for {full})");
        return File.ReadAllText(full);
    }

    public static byte[] LoadBytes(string relativePath)
    {
        var full = FullPath(relativePath);
        if (!File.Exists(full)) throw new ResourceException($"unknown resource '{relativePath}' (looked for {full})");
        return File.ReadAllBytes(full);
    }

    /// <summary>Loads a JSON resource; a ".json" extension is added when the path has none.</summary>
    public static T LoadJson<T>(string relativePath)
    {
        if (!Path.HasExtension(relativePath)) relativePath += ".json";
        var text = LoadText(relativePath);
        return ParseJson<T>(text, relativePath);
    }

    /// <summary>Parses strict JSON; <paramref name="source"/> names the file in errors.</summary>
    public static T ParseJson<T>(string text, string source)
    {
        T value;
        try
        {
            value = JsonSerializer.Deserialize<T>(text, jsonOptions)
                ?? throw new ResourceException($"{source}: the document is null");
        }
        catch (JsonException e)
        {
            var where = e.Path != null ? $" at {e.Path}" : "";
            var line = e.LineNumber.HasValue ? $" (line {e.LineNumber + 1})" : "";
            throw new ResourceException($"{source}{where}{line}: {e.Message}", e);
        }
        catch (NotSupportedException e)
        {
            throw new ResourceException($"{source}: {e.Message}", e);
        }
        RequireFinite(value, source, "$", 0);
        if (value is IValidatedResource v) v.Validate(new ResourceCheck(source));
        return value;
    }

    /// <summary>
    /// Walks what was read, member by member as JSON sees it, and refuses NaN and infinities
    /// ("NaN" strings and numbers beyond float range both read as such).
    /// </summary>
    static void RequireFinite(object? value, string source, string path, int depth)
    {
        if (value == null || depth > 32) return;
        switch (value)
        {
            case float f:
                if (!float.IsFinite(f)) throw new ResourceException($"{source} at {path}: {f.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not a finite number");
                return;
            case double d:
                if (!double.IsFinite(d)) throw new ResourceException($"{source} at {path}: {d.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not a finite number");
                return;
            case string or bool or Enum:
                return;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type == typeof(decimal)) return;
        var info = jsonOptions.GetTypeInfo(type);
        switch (info.Kind)
        {
            case JsonTypeInfoKind.Enumerable when value is System.Collections.IEnumerable items:
                int i = 0;
                foreach (var item in items) RequireFinite(item, source, $"{path}[{i++}]", depth + 1);
                return;
            case JsonTypeInfoKind.Object:
                foreach (var p in info.Properties)
                    if (p.Get != null) RequireFinite(p.Get(value), source, path + "." + p.Name, depth + 1);
                return;
        }
    }

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, jsonOptions);
}
