using Hoverline.Engine.Backends.Headless;
using System.Runtime.CompilerServices;
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;

namespace Hoverline.work;

/// <summary>
/// Where a world for the game is made: the launcher, one-shot commands and tests all start from the
/// same state. The game's per-run state lives in the world (the game folder's <c>GameRun</c> and the run
/// state of each folder), so a new world is a clean slate by construction.
/// </summary>
public static class GameHost
{
    // The engine learns the game's name before any of the game's code runs.
#pragma warning disable CA2255 // the game's own assembly, not a library: naming the process is its start
    [ModuleInitializer]
    internal static void NameTheProcess() => AppIdentity.Use(GameIdentity.value);
#pragma warning restore CA2255

    /// <summary>A fresh current world for a game run, its widgets in the game's colours.</summary>
    public static World CreateWorld()
    {
        var world = World.Create();
        world.Set(GameIdentity.palette);
        return world;
    }

    /// <summary>
    /// A fresh headless world for the game's components, stepped with a fixed frame time. Its jobs run
    /// on <paramref name="work"/>, a fresh manual executor unless given, so the run repeats frame by frame.
    /// </summary>
    public static HeadlessGame Headless(float frameTime = 1f / 60f, bool rethrow = true, WorkExecutor? work = null)
    {
        var game = new HeadlessGame(frameTime, rethrow, work ?? new ManualExecutor());
        game.world.Set(GameIdentity.palette);
        return game;
    }
}
