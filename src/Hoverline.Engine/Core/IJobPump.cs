namespace Hoverline.Engine.Core;

/// <summary>
/// The host's job executor as the world sees it: at the start of every frame the world gives it a
/// turn, so an executor that runs jobs by hand (headless runs, tests) runs the jobs that are due.
/// An executor with threads of its own does nothing here.
/// </summary>
public interface IJobPump
{
    /// <summary>Runs the jobs queued so far; called on the main thread.</summary>
    void RunDue();
}
