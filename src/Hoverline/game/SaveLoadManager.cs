using Hoverline.Engine.Core;
using Hoverline.Engine.Services;

namespace Hoverline.game;

/// <summary>Owns the loaded progress record and reads and writes "prog.qtx" in the user data folder.</summary>
public static class SaveLoadManager
{
    public const string fileName = "prog.qtx";

    /// <summary>The copy of the last record saved whole, read when the save itself turns out damaged.</summary>
    public const string lastGoodName = "prog.qtx.last-good";

    /// <summary>The loaded record, shared by every scene; null until the first load.</summary>
    public static Progress? progress { get => GameRun.Current.progress; set => GameRun.Current.progress = value; }

    /// <summary>The save file's location as the log lines show it.</summary>
    public static string DisplayPath => DataFolder.location + "/" + fileName;

    public static string FilePath => Path.Combine(DataFolder.location, fileName);

    /// <summary>What is at the save file's place.</summary>
    public enum FileState { Missing, Loaded, OtherClass, Damaged, Unreadable }

    /// <summary>
    /// Reads and decodes the save file without changing anything on disk and without creating the
    /// data folder. <paramref name="record"/> holds the file's values as stored (not range-checked)
    /// when the state is <see cref="FileState.Loaded"/>; <paramref name="problem"/> says what is wrong otherwise.
    /// </summary>
    public static FileState Read(out Progress? record, out string problem)
    {
        record = null;
        switch (SafeFile.TryRead(FilePath, ProgressFormat.maxFileBytes + 1, out var bytes, out problem))
        {
            case SafeFile.Outcome.Missing: return FileState.Missing;
            case SafeFile.Outcome.Unreadable: return FileState.Unreadable;
        }
        var outcome = ProgressFormat.TryDecode(bytes, out record, out problem);
        problem = TextEscape.ControlChars(problem);
        return outcome switch
        {
            ProgressFormat.Outcome.Loaded => FileState.Loaded,
            ProgressFormat.Outcome.OtherClass => FileState.OtherClass,
            _ => FileState.Damaged,
        };
    }

    public static Progress LoadProgress() => LoadProgress(null);

    /// <summary>
    /// Reads the save file. Never null and never throws for what is on disk: a missing file gives
    /// defaults; values out of range are clamped (logged; the file keeps them until the next save);
    /// a file that cannot be decoded is moved aside as "prog.qtx.damaged-&lt;UTC time&gt;" and
    /// defaults are returned; a file that cannot be read at all (permissions, I/O error, a link, a
    /// folder, a FIFO) is left alone and the defaults returned are marked so they are never saved
    /// over it. A trouble <paramref name="previous"/> (the record in use) already stood for is not
    /// reported again, so a run says it once.
    /// </summary>
    public static Progress LoadProgress(Progress? previous)
    {
        var state = Read(out var loaded, out var problem);
        switch (state)
        {
            case FileState.Missing:
                Log.Info("File not found");
                return new Progress();
            case FileState.Unreadable:
                var standIn = new Progress { unreadableSave = problem };
                if (!AlreadyTold(previous, standIn))
                    Log.Notice($"cannot read the save file ({problem}); progress is not saved until it is fixed ({DisplayPath})");
                return standIn;
            case FileState.Loaded:
                var fixes = ProgressRules.Clamp(loaded!);
                Log.Info("Loaded Progress | str_timesfq1 " + Abbreviated(loaded!.str_timesfq1) + " | " + DisplayPath);
                foreach (var f in fixes)
                    Log.Info($"Out of range in {DisplayPath}: {f.member} {ProgressRules.Text(f.was)} read as {ProgressRules.Text(f.now)}");
                return loaded;
        }
        var aside = DataFolder.MoveAside(FilePath);
        var kept = aside != null ? "kept as " + Path.GetFileName(aside) : "could not be moved aside";
        // A damaged file that stays in place is still the player's: never write over it.
        var fresh = aside != null ? new Progress() : new Progress { unreadableSave = "it cannot be decoded and could not be moved aside" };
        if (AlreadyTold(previous, fresh)) return fresh;
        // The player starts over: that is said on stderr too, with where the old file went.
        if (state == FileState.OtherClass)
            Log.Notice("Loaded Progress progress null, returning new, Path " + DisplayPath + " (" + problem + "; " + kept + ")");
        else
            Log.Notice("Damaged save file " + DisplayPath + " (" + problem + "), returning new; " + kept);
        return fresh;
    }

    /// <summary>The same trouble as the record in use: the new stand-in keeps what the player was told.</summary>
    static bool AlreadyTold(Progress? previous, Progress standIn)
    {
        if (standIn.unreadableSave == null || previous?.unreadableSave != standIn.unreadableSave) return false;
        standIn.saveNoticeShown = previous.saveNoticeShown;
        return true;
    }

    static string Abbreviated(string times) =>
        times.Length <= 256 ? times : times[..256] + "… (" + Progress.EntryCount(times) + " entries)";

    /// <summary>
    /// Writes the record: encoded in memory first, then a temporary file in the same folder is
    /// flushed to disk and renamed over the old one, so an interrupted save never loses progress.
    /// Nothing is written while the file on disk cannot be read, so unread progress is never lost.
    /// </summary>
    /// <returns>Whether the file now holds the record (callers may ignore it; a failure is logged).</returns>
    public static bool SaveProgress(Progress p)
    {
        ArgumentNullException.ThrowIfNull(p);
        if (p.neverSaved) return false;
        if (p.unreadableSave != null)
        {
            Log.Info($"Progress not saved: the save file could not be read ({p.unreadableSave}), {DisplayPath}");
            return false;
        }
        var state = SafeFile.TryRead(FilePath, ProgressFormat.maxFileBytes + 1, out var stored, out var problem);
        if (state == SafeFile.Outcome.Unreadable)
        {
            Log.Info($"Progress not saved: the save file cannot be read ({problem}), {DisplayPath}");
            return false;
        }
        try
        {
            var bytes = ProgressFormat.Encode(p);
            // The menu and pickups save often with nothing changed: the file already holding these
            // bytes is left alone, which spares a flush and keeps a demo's data folder untouched.
            if (state != SafeFile.Outcome.Read || !stored.AsSpan().SequenceEqual(bytes)) DataFolder.WriteAtomically(FilePath, bytes);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Info("error saving " + e.Message);
            return false;
        }
        Log.Info("Saved Progress to " + DisplayPath);
        return true;
    }
}
