using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;

namespace Hoverline.work;

/// <summary>
/// Where a world for the game is made: the launcher, one-shot commands and tests all start from the
/// same state. The game's per-run state lives in the world (the game folder's <c>GameRun</c> and the run
/// state of each folder), so a new world is a clean slate by construction.
/// </summary>
public static class GameHost
{
    /// <summary>A fresh current world for a game run.</summary>
    public static World CreateWorld() => World.Create();

    /// <summary>
    /// A fresh headless world for the game's components, stepped with a fixed frame time. Its jobs run
    /// on <paramref name="work"/>, a fresh manual executor unless given, so the run repeats frame by frame.
    /// </summary>
    public static HeadlessGame Headless(float frameTime = 1f / 60f, bool rethrow = true, WorkExecutor? work = null) =>
        new(frameTime, rethrow, work ?? new ManualExecutor());
}
