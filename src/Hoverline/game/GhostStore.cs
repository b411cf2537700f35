using System.Globalization;
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;

namespace Hoverline.game;

/// <summary>
/// The ghosts of the personal bests, "ghosts/&lt;level&gt;.ghost" in the data folder beside the save.
/// A ghost of another version or one that cannot be decoded is moved aside and ignored; one that
/// cannot be read at all is left alone and never written over.
/// </summary>
public static class GhostStore
{
    public const string folderName = "ghosts";

    public static string PathOf(int level) => Path.Combine(DataFolder.location, folderName, level.ToString(CultureInfo.InvariantCulture) + ".ghost");

    public enum State { Missing, Loaded, SetAside, Unreadable }

    public static string FolderPath => Path.Combine(DataFolder.location, folderName);

    /// <summary>
    /// Why the ghosts folder is not used (a link, which is never followed, or anything else but a
    /// real folder), or null; a missing one is made by the first ghost written.
    /// </summary>
    public static string? FolderProblem()
    {
        var kind = SafeFile.KindOf(FolderPath);
        return kind is FileKind.Missing or FileKind.Directory ? null : $"{FolderPath} is {SafeFile.Describe(kind)}";
    }

    /// <summary>The level's ghost, or null (with why in <paramref name="state"/>).</summary>
    /// <param name="setAside">Whether a ghost that cannot be decoded is moved aside; a run that must leave the folder alone only skips it.</param>
    public static GhostRecording? Load(int level, out State state, bool setAside = true)
    {
        var path = PathOf(level);
        if (FolderProblem() is { } refused)
        {
            state = State.Unreadable;
            Log.Info($"Ghost of level {level} not read: {refused}");
            return null;
        }
        switch (SafeFile.TryRead(path, GhostRecording.MaxFileBytes + 1, out var bytes, out var problem))
        {
            case SafeFile.Outcome.Missing:
                state = State.Missing;
                return null;
            case SafeFile.Outcome.Unreadable:
                state = State.Unreadable;
                Log.Notice($"cannot read the ghost of level {level} ({problem}); it is not shown nor replaced until it is fixed ({path})");
                return null;
        }
        if (GhostRecording.TryDecode(bytes, level, out var ghost, out problem) == GhostRecording.Outcome.Loaded)
        {
            state = State.Loaded;
            return ghost;
        }
        if (!setAside)
        {
            state = State.Unreadable;
            Log.Info($"Ghost {path} not shown ({TextEscape.ControlChars(problem)})");
            return null;
        }
        var aside = DataFolder.MoveAside(path);
        state = aside != null ? State.SetAside : State.Unreadable;
        Log.Notice($"Ghost {path} ignored ({TextEscape.ControlChars(problem)}); " + (aside != null ? "kept as " + Path.GetFileName(aside) : "could not be moved aside"));
        return null;
    }

    /// <summary>
    /// Keeps <paramref name="ghost"/> as its level's ghost unless the one on disk is as fast or
    /// faster, or cannot be read. Whether the file now holds it. A ghost that cannot be written
    /// (a full disk) goes with <paramref name="record"/>, whose next save writes it.
    /// </summary>
    public static bool Keep(GhostRecording ghost, Progress? record = null)
    {
        if (TryWrite(ghost, out var failure)) return true;
        if (failure != null && record != null && !record.neverSaved)
        {
            record.unsavedGhosts.RemoveAll(g => g.level == ghost.level);
            record.unsavedGhosts.Add(ghost);
            SaveLoadManager.Failed(record, failure, $"the ghost of level {ghost.level}");
        }
        return false;
    }

    /// <summary>
    /// Writes the ghost unless the one on disk is as fast or faster, or cannot be read (then false
    /// with no failure: nothing is to be written). A failed write says why in <paramref name="failure"/>.
    /// </summary>
    public static bool TryWrite(GhostRecording ghost, out WriteFailure? failure)
    {
        ArgumentNullException.ThrowIfNull(ghost);
        failure = null;
        if (FolderProblem() is { } refused)
        {
            Log.Notice($"the ghost of level {ghost.level} is not kept: {refused}");
            return false;
        }
        var stored = Load(ghost.level, out var state);
        if (state == State.Unreadable) return false;
        if (stored != null && stored.finishTime <= ghost.finishTime) return false;
        var path = PathOf(ghost.level);
        byte[] bytes;
        try { bytes = ghost.Encode(); }
        catch (InvalidOperationException e)
        {
            Log.Info("ghost not saved: " + e.Message);
            return false;
        }
        try
        {
            DataFolder.WriteAtomically(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = WriteFailure.Of(e);
            Log.Info("ghost not saved: " + e.Message);
            return false;
        }
        Log.Info($"Saved the ghost of level {ghost.level} ({LapTimer.FormatTime(ghost.finishTime)}) to {path}");
        return true;
    }
}
