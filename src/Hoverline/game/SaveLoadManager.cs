using System.Globalization;
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;

namespace Hoverline.game;

/// <summary>Owns the loaded progress record and reads and writes "prog.qtx" in the user data folder.</summary>
public static class SaveLoadManager
{
    public const string fileName = "prog.qtx";

    /// <summary>The loaded record, shared by every scene; null until the first load.</summary>
    public static Progress? progress;

    /// <summary>The save file's location as the log lines show it.</summary>
    public static string DisplayPath => DataFolder.path + "/" + fileName;

    public static string FilePath => Path.Combine(DataFolder.path, fileName);

    /// <summary>
    /// Reads the save file. Never null: a missing file gives defaults; a file that cannot be read
    /// is moved aside as "prog.qtx.damaged-&lt;UTC time&gt;" (one log line) and defaults are returned.
    /// </summary>
    public static Progress LoadProgress()
    {
        var path = FilePath;
        if (!File.Exists(path))
        {
            Log.Info("File not found");
            return new Progress();
        }
        byte[] bytes;
        try
        {
            bytes = ReadAtMost(path, ProgressFormat.maxFileBytes + 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable now is not damaged: leave the file for the next start.
            Log.Info("Could not read " + DisplayPath + ", returning new: " + e.Message);
            return new Progress();
        }
        var outcome = ProgressFormat.TryDecode(bytes, out var loaded, out var problem);
        if (outcome == ProgressFormat.Outcome.Loaded)
        {
            Log.Info("Loaded Progress | str_timesfq1 " + loaded!.str_timesfq1 + " | " + DisplayPath);
            return loaded;
        }
        var aside = MoveAside(path);
        var kept = aside != null ? "kept as " + Path.GetFileName(aside) : "could not be moved aside";
        if (outcome == ProgressFormat.Outcome.OtherClass)
            Log.Info("Loaded Progress progress null, returning new, Path " + DisplayPath + " (" + problem + "; " + kept + ")");
        else
            Log.Info("Damaged save file " + DisplayPath + " (" + problem + "), returning new; " + kept);
        return new Progress();
    }

    /// <summary>
    /// Reads the save file without touching it (support tooling): the record, or defaults with
    /// <paramref name="status"/> saying why ("missing", "damaged: …", "other class: …").
    /// </summary>
    public static Progress PeekProgress(out string status)
    {
        var path = FilePath;
        if (!File.Exists(path)) { status = "missing"; return new Progress(); }
        var bytes = ReadAtMost(path, ProgressFormat.maxFileBytes + 1);
        switch (ProgressFormat.TryDecode(bytes, out var loaded, out var problem))
        {
            case ProgressFormat.Outcome.Loaded: status = "loaded"; return loaded!;
            case ProgressFormat.Outcome.OtherClass: status = "other class: " + problem; return new Progress();
            default: status = "damaged: " + problem; return new Progress();
        }
    }

    /// <summary>
    /// Writes the record: encoded in memory first, then a temporary file in the same folder is
    /// flushed to disk and renamed over the old one, so an interrupted save never loses progress.
    /// </summary>
    /// <returns>Whether the file now holds the record (callers may ignore it; a failure is logged).</returns>
    public static bool SaveProgress(Progress p)
    {
        ArgumentNullException.ThrowIfNull(p);
        try
        {
            var bytes = ProgressFormat.Encode(p);
            DataFolder.WriteAtomically(FilePath, bytes);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Info("error saving " + e.Message);
            return false;
        }
        Log.Info("Saved Progress to " + DisplayPath);
        return true;
    }

    static byte[] ReadAtMost(string path, int limit)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        long len = Math.Min(fs.Length, limit);
        var buf = new byte[len];
        int read = 0;
        while (read < len)
        {
            int n = fs.Read(buf, read, (int)(len - read));
            if (n == 0) break;
            read += n;
        }
        return read == buf.Length ? buf : buf[..read];
    }

    static string? MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss.fff'Z'", CultureInfo.InvariantCulture);
        var target = path + ".damaged-" + stamp;
        for (int i = 1; File.Exists(target); i++) target = path + ".damaged-" + stamp + "-" + i;
        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
