namespace Hoverline.work;

/// <summary>The game's executor: every job runs on a thread-pool thread as soon as one is free.</summary>
public sealed class ThreadPoolExecutor : WorkExecutor
{
    public override bool isTimed => true;

    public override void Run<T>(Func<T> work, Action<T> done)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(done);
        // The job runs in the context of the code that asked for it, so it sees that code's world and run state.
        ThreadPool.QueueUserWorkItem(static job => RunJob(job.work, job.done), (work, done), preferLocal: false);
    }
}
