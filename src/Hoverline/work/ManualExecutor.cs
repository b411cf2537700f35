namespace Hoverline.work;

/// <summary>
/// Runs jobs only when the host gives it a turn, in the order they were asked for, so a headless run
/// repeats frame by frame and a test decides when work happens.
/// </summary>
public sealed class ManualExecutor : WorkExecutor
{
    readonly Queue<Action> queue = new();

    /// <summary>Jobs waiting for their turn.</summary>
    public int pending
    {
        get
        {
            lock (queue) return queue.Count;
        }
    }

    public override void Run<T>(Func<T> work, Action<T> done)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(done);
        lock (queue) queue.Enqueue(() => RunJob(work, done));
    }

    /// <summary>Runs the jobs queued so far; jobs they ask for wait for the next turn.</summary>
    public override void RunDue()
    {
        Action[] due;
        lock (queue)
        {
            if (queue.Count == 0) return;
            due = queue.ToArray();
            queue.Clear();
        }
        foreach (var job in due) job();
    }
}
