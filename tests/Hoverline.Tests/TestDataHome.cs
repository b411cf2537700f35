using System.Runtime.CompilerServices;

namespace Hoverline.Tests;

/// <summary>
/// The user data folder of the whole test run, and of the children it starts, is a temporary one:
/// a test that gives no data folder of its own (a race scene built bare) writes its stats, saves
/// and logs there, never into the player's.
/// </summary>
static class TestDataHome
{
#pragma warning disable CA2255 // a test assembly: its start is the game's start
    [ModuleInitializer]
    internal static void Use()
    {
        var home = Directory.CreateTempSubdirectory("hoverline-test-home-").FullName;
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", home);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(home, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }
#pragma warning restore CA2255
}
