using Hoverline.Engine.Core;
using Hoverline.work;

namespace Hoverline.game;

/// <summary>
/// The author times of one run of the game: read from the medals folder, and for a level that has
/// none timed in the background the first time it is asked for (one level at a time, the one
/// asked for last going next). The timing runs as a worker job; its result waits in a locked queue
/// until <see cref="Poll"/> on the main thread checks it, keeps it and says so.
/// </summary>
public sealed class AuthorTimes : IDisposable
{
    public enum Status { NotTimed, Timing, Timed, NotWon, Unavailable }

    /// <summary>What is known of a level's author time; <see cref="time"/> only when timed.</summary>
    public readonly record struct Entry(Status status, float? time = null, GhostRecording? ghost = null);

    readonly WorkExecutor work;
    readonly Func<int, CancellationToken, AuthorRun.Result> run;
    readonly CancellationTokenSource closing = new();
    readonly Dictionary<int, Entry> known = new();
    readonly Queue<(int level, AuthorRun.Result result)> finished = new();
    int running;
    int? next;

    /// <summary>Whether missing times are timed (the windowed game); headless runs only read what is kept.</summary>
    public bool times { get; }

    /// <summary>Raised on the main thread when a level's entry changed (its timing ended).</summary>
    public event Action<int>? Changed;

    public AuthorTimes(WorkExecutor work, bool times, Func<int, CancellationToken, AuthorRun.Result>? run = null)
    {
        this.work = work ?? throw new ArgumentNullException(nameof(work));
        this.times = times;
        this.run = run ?? AuthorRun.InChild;
    }

    /// <summary>The level's entry; a level never timed starts timing (or waits for the one timing now) unless <paramref name="startTiming"/> is off.</summary>
    public Entry Get(int level, bool startTiming = true)
    {
        // A level known untimed is read again only to time it: the race asks every frame.
        if (known.TryGetValue(level, out var e) && (e.status != Status.NotTimed || !startTiming || !times))
            return e.status == Status.NotTimed && running == level ? new Entry(Status.Timing) : e;
        var record = AuthorStore.Load(level, out var state);
        if (record != null) return known[level] = Of(record);
        if (state == GhostStore.State.Unreadable) return known[level] = new Entry(Status.Unavailable);
        if (!times) return known[level] = new Entry(Status.NotTimed);
        if (!startTiming)
        {
            known[level] = new Entry(Status.NotTimed);
            return running == level ? new Entry(Status.Timing) : known[level];
        }
        if (running != 0)
        {
            if (running != level) next = level;
            return new Entry(Status.Timing);
        }
        Start(level);
        return new Entry(Status.Timing);
    }

    /// <summary>What is known without reading or timing anything.</summary>
    public Entry Peek(int level) => known.TryGetValue(level, out var e) ? e : running == level ? new Entry(Status.Timing) : new Entry(Status.NotTimed);

    static Entry Of(AuthorRecord r) => r.time is float t ? new Entry(Status.Timed, t, r.ghost) : new Entry(Status.NotWon);

    void Start(int level)
    {
        running = level;
        var token = closing.Token;
        work.Run(() => run(level, token), r =>
        {
            lock (finished) finished.Enqueue((level, r));
        });
    }

    /// <summary>Main thread, every frame: keeps what the timing brought and starts the next level asked for.</summary>
    public void Poll()
    {
        while (true)
        {
            (int level, AuthorRun.Result result) done;
            lock (finished)
            {
                if (finished.Count == 0) break;
                done = finished.Dequeue();
            }
            running = 0;
            known[done.level] = Keep(done.level, done.result);
            Changed?.Invoke(done.level);
        }
        if (running == 0 && next is int n && !closing.IsCancellationRequested)
        {
            next = null;
            if (!known.TryGetValue(n, out var e) || e.status == Status.NotTimed) Get(n);
        }
    }

    static Entry Keep(int level, AuthorRun.Result result)
    {
        if (result.bytes == null)
        {
            Log.Info($"Level {level} not timed for its author medal: {result.problem}");
            return new Entry(Status.Unavailable);
        }
        if (AuthorRecord.TryDecode(result.bytes, level, out var record, out var problem) != GhostRecording.Outcome.Loaded)
        {
            Log.Info($"Level {level} not timed for its author medal: the timing run's record is unusable ({problem})");
            return new Entry(Status.Unavailable);
        }
        AuthorStore.TryWrite(record!);
        Log.Info($"Level {level} timed for its author medal: {(record!.time is float t ? LapTimer.FormatTime(t) : "the autopilot did not win")}");
        return Of(record);
    }

    /// <summary>Ends a timing still running (the game is closing); its child process goes with it.</summary>
    public void Dispose()
    {
        // Not disposed: a worker may still be reading the token.
        closing.Cancel();
    }
}
