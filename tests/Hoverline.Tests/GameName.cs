using System.Runtime.CompilerServices;
using Hoverline.work;
using Hoverline.Engine.Services;

namespace Hoverline.Tests;

static class GameName
{
    // Tests that reach the engine before any game code (the folder lock, the log) see the game's names too.
#pragma warning disable CA2255 // a test assembly: its start is the game's start
    [ModuleInitializer]
    internal static void Use() => AppIdentity.Use(GameIdentity.value);
#pragma warning restore CA2255
}
