namespace Hoverline.Engine.Services;

/// <summary>
/// The user data folder: $XDG_DATA_HOME/hoverline (default ~/.local/share/hoverline) on Linux, the
/// local application data folder elsewhere, or whatever <c>--data-dir</c> names.
/// </summary>
public static class DataFolder
{
    static string? overridePath;
    static string? resolved;

    /// <summary>Points the data folder somewhere else (command line, tests).</summary>
    public static void Override(string? path)
    {
        overridePath = string.IsNullOrWhiteSpace(path) ? null : Path.GetFullPath(path);
        resolved = null;
    }

    /// <summary>Where the folder is, without creating it.</summary>
    public static string location => overridePath ?? DefaultPath();

    /// <summary>The folder, created when missing.</summary>
    public static string path
    {
        get
        {
            if (resolved != null && Directory.Exists(resolved)) return resolved;
            var p = overridePath ?? DefaultPath();
            Directory.CreateDirectory(p);
            resolved = p;
            return p;
        }
    }

    public static string Combine(string fileName) => Path.Combine(path, fileName);

    static string DefaultPath()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
                xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(xdg, "hoverline");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Hoverline");
    }

    /// <summary>
    /// Replaces <paramref name="fileName"/> in the data folder atomically: a temporary file in the
    /// same folder is written and flushed to disk, then renamed over the old one, so a crash
    /// mid-save leaves either the old or the new file, never a torn one.
    /// </summary>
    public static void WriteAtomically(string fullPath, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(fullPath))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, Path.GetFileName(fullPath) + ".tmp-" + Environment.ProcessId);
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, fullPath, overwrite: true);
    }
}
