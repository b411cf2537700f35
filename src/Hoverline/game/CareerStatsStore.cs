using Hoverline.Engine.Core;
using Hoverline.Engine.Services;

namespace Hoverline.game;

/// <summary>
/// "stats.json" in the data folder beside the save, written the save's atomic way by the folder's
/// one writer. Each race is added to what the file holds, read just before; a file that cannot be
/// decoded is moved aside as "stats.json.damaged-&lt;UTC time&gt;" and the career starts again from the
/// race that found it; one that cannot be read at all is left alone and never written over. What
/// could not be written waits in the run (<see cref="GameRun.unsavedStats"/>) for the next race's end.
/// </summary>
public static class CareerStatsStore
{
    public const string fileName = "stats.json";

    public static string FilePath => Path.Combine(DataFolder.location, fileName);

    public enum State { Missing, Loaded, SetAside, Damaged, Unreadable }

    /// <summary>The record on disk without changing anything there: null (with why) unless <see cref="State.Loaded"/>.</summary>
    public static CareerStats? Read(out State state, out string problem)
    {
        switch (SafeFile.TryRead(FilePath, CareerStatsFormat.maxFileBytes + 1, out var bytes, out problem))
        {
            case SafeFile.Outcome.Missing:
                state = State.Missing;
                return null;
            case SafeFile.Outcome.Unreadable:
                state = State.Unreadable;
                return null;
        }
        var s = CareerStatsFormat.TryDecode(bytes, out problem);
        problem = TextEscape.ControlChars(problem);
        state = s != null ? State.Loaded : State.Damaged;
        return s;
    }

    /// <summary>
    /// The career as the game counts it: the file (a damaged one moved aside first, then nothing),
    /// or null when it cannot be read or moved aside, with why in <paramref name="problem"/>.
    /// </summary>
    public static CareerStats? Load(out State state, out string problem)
    {
        var s = Read(out state, out problem);
        switch (state)
        {
            case State.Loaded: return s;
            case State.Missing: return new CareerStats();
            case State.Unreadable: return null;
        }
        var aside = DataFolder.MoveAside(FilePath);
        if (aside == null)
        {
            problem = "it cannot be decoded and could not be moved aside";
            state = State.Unreadable;
            return null;
        }
        state = State.SetAside;
        Log.Notice($"Damaged career stats {FilePath} ({problem}), kept as {Path.GetFileName(aside)}; counting starts again");
        return new CareerStats();
    }

    /// <summary>
    /// Adds <paramref name="race"/> and what earlier races could not write to the file. Whether it
    /// is now on disk; otherwise it waits in the run's <see cref="GameRun.unsavedStats"/>.
    /// </summary>
    public static bool Add(CareerStats race, GameRun run)
    {
        ArgumentNullException.ThrowIfNull(race);
        ArgumentNullException.ThrowIfNull(run);
        var pending = run.unsavedStats ?? new CareerStats();
        pending.Add(race);
        if (pending.IsEmpty) return true;
        run.unsavedStats = pending;
        var stored = Load(out _, out var problem);
        if (stored == null)
        {
            // Said once a run: every race's end finds it again.
            if (run.statsFailure != problem) Log.Notice($"cannot read the career stats ({problem}); they are left as they are and not counted until it is fixed ({FilePath})");
            run.statsFailure = problem;
            return false;
        }
        stored.Add(pending);
        stored.KeepPlausible();
        try
        {
            DataFolder.WriteAtomically(FilePath, CareerStatsFormat.Encode(stored));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var failure = WriteFailure.Of(e);
            if (run.statsFailure != failure.reason) Log.Notice($"error saving the career stats ({failure.reason}); they are written at the next race's end ({FilePath})");
            run.statsFailure = failure.reason;
            return false;
        }
        if (run.statsFailure != null) Log.Notice("Career stats saved after all: " + FilePath);
        run.statsFailure = null;
        run.unsavedStats = null;
        Log.Info($"Saved the career stats ({stored.races} races) to {FilePath}");
        return true;
    }

    /// <summary>What the stats panel shows: the file and what still waits to be written.</summary>
    public static CareerStats Shown(GameRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var s = Load(out _, out _) ?? new CareerStats();
        if (run.unsavedStats != null) s.Add(run.unsavedStats);
        return s;
    }
}
