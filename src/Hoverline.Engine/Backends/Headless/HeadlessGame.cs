using Hoverline.Engine.Core;

namespace Hoverline.Engine.Backends.Headless;

/// <summary>
/// A fresh world stepped with a fixed frame time: "step 3 frames", "run 10 s of game time".
/// Component exceptions are rethrown so a test sees them.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    /// <param name="jobs">The job executor the world pumps every frame (a manual one keeps the run deterministic).</param>
    public HeadlessGame(float frameTime = 1f / 60f, bool rethrow = true, IJobPump? jobs = null)
    {
        this.frameTime = frameTime;
        world = World.Create();
        world.rethrowComponentErrors = rethrow;
        world.jobs = jobs;
        world.sceneLoadStepsPerFrame = 1;
    }

    public World world { get; }
    public float frameTime { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) world.Tick(frameTime);
    }

    /// <summary>Runs frames until this much real (unscaled) time has passed.</summary>
    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / frameTime - 1e-4f);
        Step(frames);
    }

    /// <summary>Steps until the condition holds; false when it did not within the frame limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            world.Tick(frameTime);
        }
        return condition();
    }

    public void Dispose() => world.Shutdown();
}
