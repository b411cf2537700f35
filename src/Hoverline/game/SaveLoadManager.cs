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

    public static string LastGoodPath => Path.Combine(DataFolder.location, lastGoodName);

    /// <summary>What is at the save file's place.</summary>
    public enum FileState { Missing, Loaded, OtherClass, Damaged, Unreadable }

    /// <summary>
    /// Reads and decodes the save file without changing anything on disk and without creating the
    /// data folder. <paramref name="record"/> holds the file's values as stored (not range-checked)
    /// when the state is <see cref="FileState.Loaded"/>; <paramref name="problem"/> says what is wrong otherwise.
    /// </summary>
    public static FileState Read(out Progress? record, out string problem) => Read(FilePath, out record, out problem);

    /// <summary>
    /// What the game would fall back on when the save is damaged: the last good copy's record, or
    /// null when there is none that reads whole.
    /// </summary>
    public static Progress? ReadLastGood() => Read(LastGoodPath, out var copy, out _) == FileState.Loaded ? copy : null;

    /// <summary>Reads and decodes the save file at <paramref name="path"/>, as <see cref="Read(out Progress?, out string)"/> does its own.</summary>
    public static FileState Read(string path, out Progress? record, out string problem)
    {
        record = null;
        switch (SafeFile.TryRead(path, ProgressFormat.maxFileBytes + 1, out var bytes, out problem))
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
        // Progress that could not be written yet lives only in memory: it is the record, and a
        // reload would step back to the file. Its save is tried again here.
        if (previous is { saveFailure: not null, neverSaved: false, unreadableSave: null })
        {
            SaveProgress(previous);
            return previous;
        }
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
        if (aside != null && ReadLastGood() is { } copy)
        {
            ProgressRules.Clamp(copy);
            Log.Notice($"Damaged save file {DisplayPath} ({problem}), {kept}; loaded the last good copy, {lastGoodName}");
            // Put back at once, so the next load (every race start) reads it, not a missing file.
            if (!SaveProgress(copy)) Log.Info("The last good copy is in memory only until a save goes through");
            return copy;
        }
        // A damaged file that stays in place is still the player's: never write over it.
        var fresh = aside != null ? new Progress() : new Progress { unreadableSave = "it cannot be decoded and could not be moved aside" };
        if (AlreadyTold(previous, fresh)) return fresh;
        // The player starts over: that is said on stderr too, with where the old file went.
        if (state == FileState.OtherClass)
            Log.Notice("The save file " + DisplayPath + " is not a Hoverline progress record (" + problem + "): starting new progress; the file " + (aside != null ? "is " : "") + kept);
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

    /// <summary>What the player reads while a write fails: the record is kept and written again.</summary>
    public const string DiskFullNotice = "Could not save: the disk is full. Progress is kept and saved when there is space.";

    /// <summary>The player's line for a failed write, or null for none.</summary>
    public static string? Notice(WriteFailure? failure) => failure == null ? null
        : failure.diskFull ? DiskFullNotice
        : $"Could not save: {TextEscape.ControlChars(failure.reason).TrimEnd('.')}. Progress is kept and saved at the next chance.";

    /// <summary>The write still failing for the record or the preferences, if any.</summary>
    public static WriteFailure? PendingFailure(Progress? p) => p?.saveFailure ?? Preferences.saveFailure;

    /// <summary>Writes again what failed to be written: the record with its ghosts, the preferences.</summary>
    public static void RetryPending(Progress? p)
    {
        if (p?.saveFailure != null) SaveProgress(p);
        Preferences.RetrySave();
    }

    /// <summary>
    /// Writes the record: encoded in memory first, then a temporary file in the same folder is
    /// flushed to disk and renamed over the old one, so an interrupted save never loses progress.
    /// Nothing is written while the file on disk cannot be read, so unread progress is never lost.
    /// A write that fails (a full disk, an I/O error) leaves the old file; the record says why in
    /// <see cref="Progress.saveFailure"/> and the next save writes it whole. Ghosts that could not
    /// be written before are written after it.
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
            if (state != SafeFile.Outcome.Read || !stored.AsSpan().SequenceEqual(bytes))
            {
                DataFolder.WriteAtomically(FilePath, bytes);
                KeepLastGood(bytes);
            }
            else if (SafeFile.Probe(LastGoodPath, out _) == SafeFile.Outcome.Missing) KeepLastGood(bytes);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Failed(p, WriteFailure.Of(e), "the progress record");
            return false;
        }
        Log.Info("Saved Progress to " + DisplayPath);
        for (int i = 0; i < p.unsavedGhosts.Count;)
        {
            var ghost = p.unsavedGhosts[i];
            if (GhostStore.TryWrite(ghost, out var failure) || failure == null) p.unsavedGhosts.RemoveAt(i);   // written, or no longer wanted
            else
            {
                Failed(p, failure, $"the ghost of level {ghost.level}");
                return true;
            }
        }
        if (p.saveFailure != null) Log.Notice("Progress saved after all: " + DisplayPath);
        p.saveFailure = null;
        return true;
    }

    /// <summary>
    /// The copy beside the save, written (atomically too, not flushed) after the save itself: a save
    /// that later turns out damaged falls back to it. A copy that cannot be written only costs that fallback.
    /// </summary>
    static void KeepLastGood(byte[] bytes)
    {
        try
        {
            // The save itself was just flushed; waiting for the disk a second time would double every save's stall.
            DataFolder.WriteAtomically(LastGoodPath, bytes, flushToDisk: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"The last good copy {lastGoodName} not written ({e.Message})");
        }
    }

    /// <summary>Notes a failed write of <paramref name="what"/> on the record: said on stderr once for each new trouble, logged every time.</summary>
    public static void Failed(Progress p, WriteFailure failure, string what)
    {
        ArgumentNullException.ThrowIfNull(p);
        ArgumentNullException.ThrowIfNull(failure);
        if (failure != p.saveFailure) Log.Notice($"error saving {what} ({failure.reason}); the file on disk is left as it was ({DisplayPath})");
        else Log.Info($"error saving {what} ({failure.reason})");
        p.saveFailure = failure;
        p.failedSaves++;
    }
}
