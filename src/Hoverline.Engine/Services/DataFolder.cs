using System.Globalization;
using System.Security.Cryptography;

namespace Hoverline.Engine.Services;

/// <summary>
/// The user data folder: $XDG_DATA_HOME/&lt;name&gt; (default ~/.local/share/&lt;name&gt;) on Linux, the
/// local application data folder's &lt;Name&gt; elsewhere (both from <see cref="AppIdentity"/>), or
/// whatever <c>--data-dir</c> names.
/// </summary>
public static class DataFolder
{
    // Per flow of control: the command line's choice holds for its run and the jobs it starts, and
    // tests side by side each keep a folder of their own.
    static readonly AsyncLocal<string?> overridePath = new();

    /// <summary>Points the data folder somewhere else (command line, tests) for the code that runs from here on.</summary>
    public static void Override(string? path) =>
        overridePath.Value = string.IsNullOrWhiteSpace(path) ? null : Path.GetFullPath(path);

    /// <summary>Where the folder is, without creating it.</summary>
    public static string location => overridePath.Value ?? DefaultPath();

    /// <summary>The folder, created when missing.</summary>
    public static string path
    {
        get
        {
            var p = location;
            if (!Directory.Exists(p)) Directory.CreateDirectory(p);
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
            return Path.Combine(xdg, AppIdentity.current.folderName);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppIdentity.current.displayName);
    }

    /// <summary>The marker between a file's name and the random part of its temporary files.</summary>
    public const string TempMarker = ".tmp-";

    /// <summary>Age from which a temporary file is a leftover of a killed save, not one in progress.</summary>
    public static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Replaces <paramref name="fullPath"/> atomically: a temporary file with a random name is
    /// created exclusively in the same folder (so a planted link or file at that name is never
    /// written through), flushed to disk and renamed over the old one, so a crash mid-save leaves
    /// either the old or the new file, never a torn one. The temporary file is removed on every
    /// failure.
    /// </summary>
    /// <param name="flushToDisk">
    /// False skips waiting for the disk, for a copy that only backs up a file already flushed: the
    /// rename still never shows a torn file to a running game, but a power cut may lose the copy.
    /// </param>
    public static void WriteAtomically(string fullPath, ReadOnlySpan<byte> bytes, bool flushToDisk = true)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(fullPath))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, Path.GetFileName(fullPath) + TempMarker + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)));
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk);
            }
            File.Move(tmp, fullPath, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    static void TryDelete(string file)
    {
        try
        {
            if (SafeFile.KindOf(file) is FileKind.Regular or FileKind.SymbolicLink) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the clean-up at the next start.
        }
    }

    /// <summary>
    /// Removes temporary files of <paramref name="fileNames"/> (files and links, never folders)
    /// last changed more than <paramref name="minAge"/> before <paramref name="nowUtc"/>: leftovers
    /// of saves that were killed. Younger ones may belong to a save running right now, unless the
    /// caller holds the folder's lock (then a zero age clears them all). A name may lie in a
    /// sub-folder and hold a '*' ("ghosts/*.ghost"); a sub-folder that is a link is not entered.
    /// </summary>
    /// <returns>How many were removed.</returns>
    public static int RemoveStaleTemporaryFiles(IEnumerable<string> fileNames, TimeSpan minAge, DateTime nowUtc)
    {
        var root = location;
        if (!Directory.Exists(root)) return 0;
        int removed = 0;
        foreach (var name in fileNames)
        {
            var sub = Path.GetDirectoryName(name);
            var dir = string.IsNullOrEmpty(sub) ? root : Path.Combine(root, sub);
            if (!string.IsNullOrEmpty(sub) && SafeFile.KindOf(dir) != FileKind.Directory) continue;
            string[] found;
            try { found = Directory.GetFileSystemEntries(dir, Path.GetFileName(name) + TempMarker + "*"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            foreach (var file in found)
            {
                var kind = SafeFile.KindOf(file);
                if (kind is not (FileKind.Regular or FileKind.SymbolicLink)) continue;
                var info = new FileInfo(file);
                if (nowUtc - info.LastWriteTimeUtc < minAge) continue;
                TryDelete(file);
                if (SafeFile.KindOf(file) == FileKind.Missing) removed++;
            }
        }
        return removed;
    }

    /// <summary>
    /// Moves a file that cannot be decoded out of the way as "&lt;name&gt;.damaged-&lt;UTC time&gt;", so
    /// the player's data is kept for repair. The new path, or null when it could not be moved.
    /// </summary>
    public static string? MoveAside(string fullPath)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss.fff'Z'", CultureInfo.InvariantCulture);
        var target = fullPath + ".damaged-" + stamp;
        for (int i = 1; SafeFile.KindOf(target) != FileKind.Missing; i++) target = fullPath + ".damaged-" + stamp + "-" + i;
        try
        {
            File.Move(fullPath, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
