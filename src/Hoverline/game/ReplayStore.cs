using System.Globalization;
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;

namespace Hoverline.game;

/// <summary>
/// The saved replays, "replays/&lt;level&gt;-&lt;UTC time&gt;.replay" in the data folder beside the save.
/// Each is written once to a name of its own (never over another file); one of another version or
/// that cannot be decoded is moved aside when it is read, one that cannot be read is left alone.
/// </summary>
public static class ReplayStore
{
    public const string folderName = "replays";

    public static string FolderPath => Path.Combine(DataFolder.location, folderName);

    /// <summary>Why the replays folder is not used (a link, a file), or null; a missing one is made by the first replay saved.</summary>
    public static string? FolderProblem()
    {
        var kind = SafeFile.KindOf(FolderPath);
        return kind is FileKind.Missing or FileKind.Directory ? null : $"{FolderPath} is {SafeFile.Describe(kind)}";
    }

    /// <summary>The replay files in the folder, newest name first; none when the folder is not there or not used.</summary>
    public static List<string> Files()
    {
        if (FolderProblem() != null || !Directory.Exists(FolderPath)) return [];
        try
        {
            return Directory.GetFiles(FolderPath, "*" + ReplayFile.extension).Where(f => SafeFile.KindOf(f) == FileKind.Regular)
                .OrderByDescending(f => Path.GetFileName(f), StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    /// <summary>The level a replay's file name gives ("12-20270101-031500.replay" is level 12's), or null.</summary>
    public static int? LevelOfName(string fileName)
    {
        var name = Path.GetFileName(fileName);
        int dash = name.IndexOf('-');
        return dash > 0 && int.TryParse(name.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out int level) && level > 0 ? level : null;
    }

    /// <summary>
    /// Reads a replay file; null with why in <paramref name="problem"/>. A file in the replays
    /// folder that does not decode is moved aside when <paramref name="setAside"/> is on; a file
    /// named anywhere else is only refused.
    /// </summary>
    public static ReplayFile? Load(string path, int? level, out string problem, bool setAside = true)
    {
        var kind = SafeFile.KindOf(path);
        if (kind != FileKind.Regular)
        {
            problem = kind == FileKind.Missing ? "there is no such file" : $"it is {SafeFile.Describe(kind)}";
            return null;
        }
        if (SafeFile.TryRead(path, ReplayFile.MaxFileBytes + 1, out var bytes, out problem) != SafeFile.Outcome.Read) return null;
        if (ReplayFile.TryDecode(bytes, level, out var replay, out problem) == GhostRecording.Outcome.Loaded) return replay;
        problem = TextEscape.ControlChars(problem);
        bool inFolder = string.Equals(Path.GetDirectoryName(Path.GetFullPath(path)), Path.GetFullPath(FolderPath), StringComparison.Ordinal);
        // Another level's replay is not damaged: it is only not the one asked for.
        if (setAside && inFolder && (level == null || !problem.StartsWith("it is a replay of level", StringComparison.Ordinal)))
        {
            var aside = DataFolder.MoveAside(path);
            Log.Notice($"Replay {path} ignored ({problem}); " + (aside != null ? "kept as " + Path.GetFileName(aside) : "could not be moved aside"));
        }
        return null;
    }

    /// <summary>A name in the folder no file has yet, for a replay of <paramref name="level"/> saved at <paramref name="utc"/>.</summary>
    public static string FreePath(int level, DateTime utc)
    {
        var stem = level.ToString(CultureInfo.InvariantCulture) + "-" + utc.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(FolderPath, stem + ReplayFile.extension);
        for (int i = 2; SafeFile.KindOf(path) != FileKind.Missing; i++) path = Path.Combine(FolderPath, stem + "-" + i.ToString(CultureInfo.InvariantCulture) + ReplayFile.extension);
        return path;
    }

    /// <summary>Writes the replay to a new file in the folder; its path, or null with why in <paramref name="problem"/>.</summary>
    public static string? Save(ReplayFile replay, DateTime utc, out string problem)
    {
        ArgumentNullException.ThrowIfNull(replay);
        if (FolderProblem() is { } refused)
        {
            problem = refused;
            return null;
        }
        var path = FreePath(replay.level, utc);
        return Write(replay, path, out problem) ? path : null;
    }

    /// <summary>Writes the replay to <paramref name="path"/>, which must not be there yet; false with why otherwise.</summary>
    public static bool Write(ReplayFile replay, string path, out string problem)
    {
        ArgumentNullException.ThrowIfNull(replay);
        problem = "";
        if (SafeFile.KindOf(path) != FileKind.Missing)
        {
            problem = $"{path} is there already";
            return false;
        }
        try
        {
            DataFolder.WriteAtomically(path, replay.Encode());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            problem = WriteFailure.Of(e) is { diskFull: true } ? "the disk is full" : e.Message;
            return false;
        }
        Log.Info($"Saved the replay of level {replay.level} ({LapTimer.FormatTime(replay.finalTime)}) to {path}");
        return true;
    }
}
