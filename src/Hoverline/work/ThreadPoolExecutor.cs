namespace Hoverline.work;

/// <summary>The game's executor: every job runs on a thread-pool thread as soon as one is free.</summary>
public sealed class ThreadPoolExecutor : WorkExecutor
{
    public override void Run<T>(Func<T> work, Action<T> done)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(done);
        ThreadPool.UnsafeQueueUserWorkItem(static job => RunJob(job.work, job.done), (work, done), preferLocal: false);
    }
}
