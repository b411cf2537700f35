using Hoverline.terrain;

namespace Hoverline.Tests;

/// <summary>
/// Worker jobs left running by an earlier test may take the process-wide abort flag; tests that
/// set it wait for the others to drain first.
/// </summary>
static class Workers
{
    public static void WaitIdle()
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (ThreadedDataRequester.workersRunning > 0)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"{ThreadedDataRequester.workersRunning} worker jobs still running after 30 s");
            Thread.Sleep(2);
        }
    }
}
