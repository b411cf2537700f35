using System.Globalization;
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;

namespace Hoverline.game;

/// <summary>
/// The author times, "medals/&lt;level&gt;.author" in the data folder beside the save and the ghosts.
/// A file of another version or one that cannot be decoded is moved aside and timed again; one
/// that cannot be read at all is left alone and never written over.
/// </summary>
public static class AuthorStore
{
    public const string folderName = "medals";
    public const string extension = ".author";

    public static string FolderPath => Path.Combine(DataFolder.location, folderName);

    public static string PathOf(int level) => Path.Combine(FolderPath, level.ToString(CultureInfo.InvariantCulture) + extension);

    /// <summary>Why the medals folder is not used (a link, a file), or null; a missing one is made by the first write.</summary>
    public static string? FolderProblem()
    {
        var kind = SafeFile.KindOf(FolderPath);
        return kind is FileKind.Missing or FileKind.Directory ? null : $"{FolderPath} is {SafeFile.Describe(kind)}";
    }

    /// <summary>The level's author record, or null (with why in <paramref name="state"/>).</summary>
    public static AuthorRecord? Load(int level, out GhostStore.State state)
    {
        if (FolderProblem() is { } refused)
        {
            state = GhostStore.State.Unreadable;
            Log.Info($"Author time of level {level} not read: {refused}");
            return null;
        }
        var path = PathOf(level);
        switch (SafeFile.TryRead(path, AuthorRecord.MaxFileBytes + 1, out var bytes, out var problem))
        {
            case SafeFile.Outcome.Missing:
                state = GhostStore.State.Missing;
                return null;
            case SafeFile.Outcome.Unreadable:
                state = GhostStore.State.Unreadable;
                Log.Notice($"cannot read the author time of level {level} ({problem}); it is not timed again until it is fixed ({path})");
                return null;
        }
        if (AuthorRecord.TryDecode(bytes, level, out var record, out problem) == GhostRecording.Outcome.Loaded)
        {
            state = GhostStore.State.Loaded;
            return record;
        }
        var aside = DataFolder.MoveAside(path);
        state = aside != null ? GhostStore.State.SetAside : GhostStore.State.Unreadable;
        Log.Notice($"Author time {path} ignored ({TextEscape.ControlChars(problem)}); " + (aside != null ? "kept as " + Path.GetFileName(aside) : "could not be moved aside"));
        return null;
    }

    /// <summary>
    /// Keeps <paramref name="record"/> unless a readable record is already there or the place
    /// cannot be read (then false, nothing written). A failed write is logged and returns false:
    /// the level is simply timed again another time.
    /// </summary>
    public static bool TryWrite(AuthorRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (FolderProblem() is { } refused)
        {
            Log.Notice($"the author time of level {record.level} is not kept: {refused}");
            return false;
        }
        if (Load(record.level, out var state) != null || state == GhostStore.State.Unreadable) return false;
        var path = PathOf(record.level);
        try
        {
            DataFolder.WriteAtomically(path, record.Encode());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Info($"author time of level {record.level} not saved: {e.Message}");
            return false;
        }
        Log.Info($"Saved the author time of level {record.level} ({(record.time is float t ? LapTimer.FormatTime(t) : "not won")}) to {path}");
        return true;
    }
}
