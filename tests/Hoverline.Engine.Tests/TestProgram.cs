using System.Runtime.CompilerServices;
using Hoverline.Engine.Services;

namespace Hoverline.Engine.Tests;

static class TestProgram
{
    /// <summary>The name these tests run the engine under: a program of their own, not the game.</summary>
    public static readonly AppIdentity identity = new("enginetest", "Engine Test", "enginetest: ");

#pragma warning disable CA2255 // a test assembly: its start is the program's start
    [ModuleInitializer]
    internal static void Use() => AppIdentity.Use(identity);
#pragma warning restore CA2255
}
