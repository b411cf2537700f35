using Hoverline.Engine.Core;

namespace Hoverline.work;

/// <summary>
/// Where worker jobs run: on the thread pool in the game, by hand when the host steps in headless
/// runs, tests and one-shot commands. One executor serves a whole run; it is installed as the
/// world's job pump, so the world gives it a turn every frame.
/// </summary>
public abstract class WorkExecutor : IJobPump
{
    /// <summary>The abort flag of this run's cancellable work (noise maps, route search, path preparation).</summary>
    public AbortFlag abort { get; } = new();

    /// <summary>
    /// Runs <paramref name="work"/> off the main loop, then <paramref name="done"/> with its result.
    /// Neither may touch engine objects: work gets copies of what it needs, and done only hands the
    /// result on to a locked queue. A job that throws is logged and its done is skipped.
    /// </summary>
    public abstract void Run<T>(Func<T> work, Action<T> done);

    public virtual void RunDue() { }

    /// <summary>
    /// True where jobs finish by the clock anyway (the thread pool), so main-thread work may be cut
    /// by time too; false where a run must repeat frame by frame (work done by hand).
    /// </summary>
    public virtual bool isTimed => false;

    /// <summary>The executor installed in <paramref name="world"/>.</summary>
    public static WorkExecutor Of(World world) =>
        world.jobs as WorkExecutor ?? throw new InvalidOperationException("the world has no work executor");

    /// <summary>The executor of the running world; main thread only.</summary>
    public static WorkExecutor current => Of(World.Current);

    protected static void RunJob<T>(Func<T> work, Action<T> done)
    {
        try
        {
            done(work());
        }
        catch (Exception e)
        {
            Log.Error("worker job failed: " + e.GetType().Name + ": " + e.Message);
        }
    }
}
